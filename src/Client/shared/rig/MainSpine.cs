using Engine.Scene;
using Engine.Skeletal;
using HotFix.ExcelTableMgr;

namespace HotFix;

/// <summary>Dresses a main-character figure from a skin colour and a worn outfit.</summary>
public static class MainSpine
{
    /// <summary>The slots every figure takes from its skin colour, in this order.</summary>
    public static readonly Slot[] BodySlots =
    [
        Slot.Head_S, Slot.L_Boom_S_2, Slot.L_Boom_S, Slot.R_Boom_S_2, Slot.R_Boom_S, Slot.L_Forearm_S, Slot.R_Forearm_S,
        Slot.Body_S_2, Slot.Body_S, Slot.L_Thigh_S, Slot.R_Thigh_S, Slot.L_Shank_S, Slot.R_Shank_S,
    ];

    private static readonly string[] SlotNames = Enum.GetNames<Slot>();

    public static string SlotName(int slot) => slot >= 0 && slot < SlotNames.Length ? SlotNames[slot] : slot.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The skin of a skin colour's body: "0/n".</summary>
    public static string BodySkinName(HallPB.SkinType skinType) => "0/" + ((int)skinType).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The style skin of a clothing style: group/SkinId with group = (SkinId − 1001) / 20 + 1.</summary>
    public static string StyleSkinName(int skinId) =>
        FormattableString.Invariant($"{((skinId - 1001) / 20) + 1}/{skinId}");

    /// <summary>
    /// Builds a fresh skin from the body of the skin colour and every worn piece, sets it and shows it in
    /// the current pose. A piece naming a slot the new skin already holds refuses the whole dressing: the
    /// figure keeps its previous skin and the answer is false.
    /// </summary>
    public static bool ApplySkin(HallPB.SkinType skinType, Node? go, Skeleton skeleton, SkeletonData skeletonData, AnimationState? animationState, Dictionary<DressPart, int>? userDressPartDic)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        ArgumentNullException.ThrowIfNull(skeletonData);
        if (go != null)
        {
            ZeroLayoutRects(go);
        }
        var skin = new Skin("Skin");
        var body = skeletonData.FindSkin(BodySkinName(skinType));
        if (body == null)
        {
            FrameworkLog.Error("ApplySkin: no body skin " + BodySkinName(skinType));
        }
        foreach (var slot in BodySlots)
        {
            var name = slot.ToString();
            if (body?.GetAttachment((int)slot, name) is { } attachment)
            {
                skin.AddAttachment((int)slot, name, attachment);
            }
        }
        foreach (var clothingId in userDressPartDic?.Values ?? Enumerable.Empty<int>())
        {
            var row = ClothingMgr.Get(clothingId);
            if (row == null)
            {
                // An id the table does not know dresses nothing rather than failing the outfit.
                FrameworkLog.Warning("ApplySkin: no Clothing row " + clothingId);
                continue;
            }
            if (row.Id == DressName.Nothing)
            {
                continue;
            }
            var source = skeletonData.FindSkin(StyleSkinName(row.SkinId));
            if (source == null)
            {
                FrameworkLog.Warning("ApplySkin: no skin " + StyleSkinName(row.SkinId) + " for clothing " + row.Id);
                continue;
            }
            foreach (var text in ClothingMgr.GetSlots(row))
            {
                if (!int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var slot) || slot < 0 || slot >= skeletonData.Slots.Count)
                {
                    continue;
                }
                var name = SlotName(slot);
                if (source.GetAttachment(slot, name) is not { } attachment)
                {
                    continue;
                }
                if (!skin.AddAttachment(slot, name, attachment))
                {
                    FrameworkLog.Error("ApplySkin: clothing " + row.Id + " names slot " + name + " that another piece or the body already fills");
                    return false;
                }
            }
        }
        skeleton.SetSkin(skin);
        skeleton.SetSlotsToSetupPose();
        animationState?.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        return true;
    }

    private static void ZeroLayoutRects(Node node)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }
        if (node.RectTransform is { } rect && rect.Enabled)
        {
            rect.SizeDelta = System.Numerics.Vector2.Zero;
        }
        foreach (var child in node.Children)
        {
            ZeroLayoutRects(child);
        }
    }
}
