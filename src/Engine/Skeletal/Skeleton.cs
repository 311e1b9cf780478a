using System.Numerics;

namespace Engine.Skeletal;

/// <summary>One posed instance of a skeleton: bone poses, world matrices, slot attachments, a skin.</summary>
public sealed class Skeleton
{
    internal readonly float[] BoneX, BoneY, BoneRotation, BoneScaleX, BoneScaleY;
    private readonly Matrix3x2[] _world;
    private readonly string?[] _slotAttachment;

    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        int n = data.Bones.Count;
        BoneX = new float[n];
        BoneY = new float[n];
        BoneRotation = new float[n];
        BoneScaleX = new float[n];
        BoneScaleY = new float[n];
        _world = new Matrix3x2[n];
        _slotAttachment = new string?[data.Slots.Count];
        SlotColors = new Color[data.Slots.Count];
        SetToSetupPose();
    }

    public SkeletonData Data { get; }

    public Skin? Skin { get; private set; }

    /// <summary>Tint of the whole figure (its alpha fades it).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Per-slot tints.</summary>
    public Color[] SlotColors { get; }

    /// <summary>−1 mirrors the figure left to right.</summary>
    public float ScaleX { get; set; } = 1;

    public float ScaleY { get; set; } = 1;

    /// <summary>Uses a skin of the data by name; false (and no change) when there is none.</summary>
    public bool SetSkin(string name)
    {
        var skin = Data.FindSkin(name);
        if (skin is null)
        {
            Log.Warning($"Skeleton has no skin '{name}'");
            return false;
        }
        SetSkin(skin);
        return true;
    }

    /// <summary>Uses a skin (one of the data's or built at run time); slots show their setup attachments through it.</summary>
    public void SetSkin(Skin? skin)
    {
        Skin = skin;
        SetSlotsToSetupPose();
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        for (int i = 0; i < Data.Bones.Count; i++)
        {
            var b = Data.Bones[i];
            BoneX[i] = b.X;
            BoneY[i] = b.Y;
            BoneRotation[i] = b.Rotation;
            BoneScaleX[i] = b.ScaleX;
            BoneScaleY[i] = b.ScaleY;
        }
    }

    public void SetSlotsToSetupPose()
    {
        for (int i = 0; i < Data.Slots.Count; i++)
        {
            _slotAttachment[i] = Data.Slots[i].Attachment;
            SlotColors[i] = Data.Slots[i].Color;
        }
    }

    public void SetSlotAttachment(int slot, string? name) => _slotAttachment[slot] = name;

    /// <summary>The attachment a slot draws: from the current skin, else the default skin.</summary>
    public RegionAttachment? GetAttachment(int slot, string name) =>
        Skin?.GetAttachment(slot, name) ?? Data.DefaultSkin?.GetAttachment(slot, name);

    public RegionAttachment? GetSlotAttachment(int slot) =>
        _slotAttachment[slot] is { } name ? GetAttachment(slot, name) : null;

    /// <summary>A bone's current local pose (x, y, rotation, scale x, scale y).</summary>
    public (float X, float Y, float Rotation, float ScaleX, float ScaleY) GetBonePose(int bone) =>
        (BoneX[bone], BoneY[bone], BoneRotation[bone], BoneScaleX[bone], BoneScaleY[bone]);

    /// <summary>Bone world matrices (skeleton space), parents before children.</summary>
    public void UpdateWorldTransform()
    {
        var root = Matrix3x2.CreateScale(ScaleX, ScaleY);
        for (int i = 0; i < Data.Bones.Count; i++)
        {
            var local = SkeletonData.Compose(BoneX[i], BoneY[i], BoneRotation[i], BoneScaleX[i], BoneScaleY[i]);
            int p = Data.Bones[i].Parent;
            _world[i] = local * (p >= 0 ? _world[p] : root);
        }
    }

    /// <summary>Slots in drawing order with their attachment, for callers that walk them without a delegate (every frame).</summary>
    public int SlotCount => Data.Slots.Count;

    /// <summary>The slot's attachment with its skeleton-space matrix and tint, or false when the slot shows nothing.</summary>
    public bool TryGetDrawn(int slot, out RegionAttachment attachment, out Matrix3x2 world, out Color color)
    {
        var att = GetSlotAttachment(slot);
        if (att is null)
        {
            attachment = null!;
            world = default;
            color = default;
            return false;
        }
        attachment = att;
        world = SkeletonData.Compose(att.X, att.Y, att.Rotation, att.ScaleX, att.ScaleY) * _world[Data.Slots[slot].Bone];
        color = Color * SlotColors[slot] * att.Color;
        return true;
    }
}
