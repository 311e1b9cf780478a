using System.Numerics;
using Engine.Scene;
using Engine.UI;

namespace Engine.Skeletal;

/// <summary>What both figures share: the skeleton, its animation state, and the per-frame update.</summary>
internal static class FigureCore
{
    public static void Draw(Skeleton skeleton, UIDrawer drawer, in Matrix3x2 toWorld)
    {
        // A plain loop: a visiting closure here would be allocated for every figure every frame.
        for (int i = 0; i < skeleton.SlotCount; i++)
        {
            if (!skeleton.TryGetDrawn(i, out var att, out var local, out var color)) continue;
            if (att.Sprite is not { } sprite || att.Width == 0 || att.Height == 0) continue;
            drawer.DrawQuad(sprite.Texture, sprite.Rect, new Rect(-att.Width / 2, -att.Height / 2, att.Width, att.Height), color, local * toWorld);
        }
    }
}

/// <summary>
/// A skeletal figure in the world. Pixels of the data become world units through <see cref="Scale"/>;
/// drawn with the sprites (same sorting rules: <see cref="SortingOrder"/>, then farther z first).
/// </summary>
public sealed class SkeletonAnimation : Behaviour, World.IWorldDrawable
{
    private SkeletonData? _data;

    public SkeletonData? SkeletonData
    {
        get => _data;
        set
        {
            _data = value;
            Skeleton = value is null ? null : new Skeleton(value);
            AnimationState = value is null ? null : new AnimationState(value);
        }
    }

    public Skeleton? Skeleton { get; private set; }

    public AnimationState? AnimationState { get; private set; }

    /// <summary>World units per data pixel.</summary>
    public float Scale { get; set; } = 0.01f;

    public int SortingOrder { get; set; }

    protected override void Update()
    {
        if (Skeleton is null || AnimationState is null) return;
        AnimationState.Update(Host.Time.DeltaTime);
        AnimationState.Apply(Skeleton);
        Skeleton.UpdateWorldTransform();
    }

    void World.IWorldDrawable.DrawWorld(UIDrawer drawer, in Matrix3x2 view)
    {
        if (Skeleton is null) return;
        var m = Matrix3x2.CreateScale(Scale) * Node.WorldMatrix * view;
        FigureCore.Draw(Skeleton, drawer, m);
    }
}

/// <summary>A skeletal figure in the UI, in canvas units (<see cref="Scale"/> per data pixel); its colour's alpha fades it.</summary>
public sealed class SkeletonGraphic : Graphic
{
    private SkeletonData? _data;

    public SkeletonGraphic()
    {
        RaycastTarget = false;
    }

    public SkeletonData? SkeletonData
    {
        get => _data;
        set
        {
            _data = value;
            Skeleton = value is null ? null : new Skeleton(value);
            AnimationState = value is null ? null : new AnimationState(value);
        }
    }

    public Skeleton? Skeleton { get; private set; }

    public AnimationState? AnimationState { get; private set; }

    public float Scale { get; set; } = 1f;

    protected override void Update()
    {
        if (Skeleton is null || AnimationState is null) return;
        AnimationState.Update(Host.Time.DeltaTime);
        AnimationState.Apply(Skeleton);
        Skeleton.UpdateWorldTransform();
    }

    protected internal override void OnDraw(UIDrawer drawer)
    {
        if (Skeleton is null) return;
        var tint = Skeleton.Color;
        Skeleton.Color = tint * Color;
        try
        {
            FigureCore.Draw(Skeleton, drawer, Matrix3x2.CreateScale(Scale) * Node.WorldMatrix);
        }
        finally
        {
            Skeleton.Color = tint;
        }
    }
}
