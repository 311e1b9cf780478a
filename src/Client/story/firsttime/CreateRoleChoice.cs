using HotFix.ExcelTableMgr;
using MainRole;

namespace HotFix;

/// <summary>
/// The starting outfit chosen on the creation page. Each section holds at most one chosen option;
/// choosing it again brings its part's default back. The outfit rules settle shared slots, so a
/// choice never leaves two pieces on one slot.
/// </summary>
public sealed class CreateRoleChoice
{
    /// <summary>The style groups offered, in this order; the first is the default outfit.</summary>
    public static readonly int[] OfferedGroups = [1001, 1002, 1003, 1004];
    public const int DefaultGroup = 1001;

    public CreateRoleChoice(Dictionary<DressPart, int> start, IWornMarks? marks)
    {
        Outfit = WornOutfit.FromParts(start);
        Outfit.Marks = marks;
    }

    public WornOutfit Outfit { get; }

    public Dictionary<DressPart, int> userDressPartDic => Outfit.ByPart;

    /// <summary>Offered clothing ids by part (hair, suit, face, shoes; the accessory list stays empty) and the accessories.</summary>
    public static (Dictionary<DressPart, List<int>> DressPart2List, List<int> AccList) Options()
    {
        var byPart = new Dictionary<DressPart, List<int>> { [DressPart.HairAcc] = [] };
        var acc = new List<int>();
        foreach (var group in OfferedGroups)
        {
            if (!ClothingMgr.ClothingClassifyDic.TryGetValue(group, out var rows))
            {
                continue;
            }
            foreach (var row in rows.Values)
            {
                switch ((DressPart)row.MType)
                {
                    case DressPart.HairStyle or DressPart.Suit or DressPart.Beauty or DressPart.Shoe:
                        if (!byPart.TryGetValue((DressPart)row.MType, out var list))
                        {
                            byPart[(DressPart)row.MType] = list = [];
                        }
                        list.Add(row.Id);
                        break;
                    case DressPart.HeadAcc or DressPart.HandAcc:
                        acc.Add(row.Id);
                        break;
                }
            }
        }
        return (byPart, acc);
    }

    /// <summary>True when an option gets a cell: the default group's pieces are what an unchosen section shows.</summary>
    public static bool HasCell(int clothingId) => ClothingMgr.Get(clothingId) is { } row && row.SkinId != DefaultGroup;

    public void OnHairClick(int id) => Single(DressPart.HairStyle, OutfitDefaults.DefaultHairStyle, id);

    public void OnFaceClick(int id) => Single(DressPart.Beauty, OutfitDefaults.DefaultBeauty, id);

    public void OnShoeClick(int id) => Single(DressPart.Shoe, OutfitDefaults.DefaultShoe, id);

    private void Single(DressPart part, int defaultId, int id)
    {
        var cur = Outfit.ByPart.GetValueOrDefault(part);
        Outfit.RemoveDressPart(part);
        Outfit.AddDressPart(part, id == cur ? defaultId : id);
    }

    public void OnClothingClick(int id)
    {
        var cur = Outfit.ByPart.GetValueOrDefault(DressPart.Suit);
        Outfit.RemoveDressPart(DressPart.Suit);
        if (id == cur)
        {
            Outfit.AddDressPart(DressPart.Jacket, OutfitDefaults.DefaultJacket);
            Outfit.AddDressPart(DressPart.Pants, OutfitDefaults.DefaultPants);
            return;
        }
        Outfit.RemoveDressPart(DressPart.Jacket);
        Outfit.RemoveDressPart(DressPart.Pants);
        Outfit.AddDressPart(DressPart.Suit, id);
    }

    /// <summary>A head or hand accessory, always kept under the hair-accessory part.</summary>
    public void OnAccessoriesClick(int id)
    {
        var cur = Outfit.ByPart.GetValueOrDefault(DressPart.HairAcc);
        Outfit.RemoveDressPart(DressPart.HairAcc);
        if (id != cur)
        {
            Outfit.AddDressPart(DressPart.HairAcc, id);
        }
    }
}
