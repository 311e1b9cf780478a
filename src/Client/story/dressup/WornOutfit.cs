using System.Globalization;
using HotFix;
using HotFix.ExcelTableMgr;

namespace MainRole;

/// <summary>Where the outfit rules show or hide the worn mark of a piece (the open wardrobe grid).</summary>
public interface IWornMarks
{
    void SetWorn(int clothingId, bool worn);
}

/// <summary>Pieces worn by default, put back so that taking off a base part never leaves it bare.</summary>
public static class OutfitDefaults
{
    public const int Nothing = DressName.Nothing;
    public const int DefaultBeauty = DressName.DefaultBeauty;
    public const int DefaultJacket = DressName.DefaultJacket;
    public const int DefaultHairStyle = DressName.DefaultHairStyle;
    public const int DefaultPants = DressName.DefaultPants;
    public const int DefaultShoe = DressName.DefaultShoe;

    /// <summary>The (part, piece) pairs put back when <paramref name="emptied"/> is taken off; none for accessories.</summary>
    public static IEnumerable<(DressPart Part, int Id)> For(DressPart emptied)
    {
        switch (emptied)
        {
            case DressPart.HairStyle:
                yield return (DressPart.HairStyle, DefaultHairStyle);
                break;
            case DressPart.Jacket:
                yield return (DressPart.Jacket, DefaultJacket);
                break;
            case DressPart.Pants:
                yield return (DressPart.Pants, DefaultPants);
                break;
            case DressPart.Suit:
                yield return (DressPart.Jacket, DefaultJacket);
                yield return (DressPart.Pants, DefaultPants);
                break;
            case DressPart.Beauty:
                yield return (DressPart.Beauty, DefaultBeauty);
                break;
            case DressPart.Shoe:
                yield return (DressPart.Shoe, DefaultShoe);
                break;
        }
    }
}

/// <summary>
/// A worn outfit as its three views kept together (part to piece, piece to part, skeleton slot to
/// piece) and the rules that put pieces on and take them off. Pieces that need a slot another piece
/// holds push that piece off, so no slot is ever claimed twice.
/// </summary>
public sealed class WornOutfit
{
    public WornOutfit(Dictionary<DressPart, int> byPart, Dictionary<int, DressPart> byId, Dictionary<int, long> bySlot)
    {
        ByPart = byPart;
        ById = byId;
        BySlot = bySlot;
    }

    public WornOutfit()
        : this([], [], [])
    {
    }

    public Dictionary<DressPart, int> ByPart { get; }

    public Dictionary<int, DressPart> ById { get; }

    public Dictionary<int, long> BySlot { get; }

    /// <summary>Told of every mark change; none when no grid is open.</summary>
    public IWornMarks? Marks { get; set; }

    /// <summary>An outfit built piece by piece from part to id, so clashing slots are settled at once.</summary>
    public static WornOutfit FromParts(IEnumerable<KeyValuePair<DressPart, int>> parts)
    {
        var outfit = new WornOutfit();
        foreach (var (part, id) in parts)
        {
            if (id != OutfitDefaults.Nothing && id != 0)
            {
                outfit.AddDressPart(part, id);
            }
        }
        return outfit;
    }

    public bool IsWorn(int clothingId) => ById.ContainsKey(clothingId);

    /// <summary>The skeleton slots a piece fills, in its row's order; none for an unknown piece.</summary>
    public static List<int> SlotsOf(int clothingId)
    {
        var result = new List<int>();
        if (ClothingMgr.Get(clothingId) is not { } row)
        {
            return result;
        }
        foreach (var text in ClothingMgr.GetSlots(row))
        {
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var slot))
            {
                result.Add(slot);
            }
        }
        return result;
    }

    /// <summary>The part a piece is worn under when put on from the wardrobe: its row's part.</summary>
    public static DressPart PartOf(int clothingId) => ClothingMgr.Get(clothingId) is { } row ? (DressPart)row.MType : DressPart.None;

    /// <summary>Empties one part without putting anything back; the id that was there, 0 when it was empty.</summary>
    public int RemoveDressPart(DressPart part)
    {
        if (!ByPart.TryGetValue(part, out var id))
        {
            return 0;
        }
        Marks?.SetWorn(id, false);
        ByPart.Remove(part);
        ById.Remove(id);
        foreach (var slot in SlotsOf(id))
        {
            // Only the slots this piece really holds; another piece may have taken one since.
            if (BySlot.TryGetValue(slot, out var holder) && holder == id)
            {
                BySlot.Remove(slot);
            }
        }
        return id;
    }

    /// <summary>Puts a piece under a part; the pieces it pushed off through shared slots, in slot order.</summary>
    public List<int> AddDressPart(DressPart part, long clothingId)
    {
        var id = (int)clothingId;
        var pushed = new List<int>();
        // A part holds one piece and a piece is worn once: clear both places first.
        if (ByPart.TryGetValue(part, out var there) && there != id)
        {
            pushed.Add(RemoveDressPart(part));
        }
        if (ById.TryGetValue(id, out var oldPart))
        {
            RemoveDressPart(oldPart);
        }
        var slots = SlotsOf(id);
        foreach (var slot in slots)
        {
            if (BySlot.TryGetValue(slot, out var holder) && ById.TryGetValue((int)holder, out var holderPart))
            {
                pushed.Add(RemoveDressPart(holderPart));
            }
        }
        foreach (var slot in slots)
        {
            BySlot[slot] = id;
        }
        ByPart[part] = id;
        ById[id] = part;
        Marks?.SetWorn(id, true);
        return pushed;
    }

    /// <summary>
    /// Takes a worn piece off and puts back the defaults of its part. Returns the pieces the defaults
    /// pushed off; null when the piece is not worn (already pushed off earlier in the same step).
    /// </summary>
    public List<int>? TakeOff(int clothingId)
    {
        if (!ById.TryGetValue(clothingId, out var part))
        {
            return null;
        }
        RemoveDressPart(part);
        var pushed = new List<int>();
        foreach (var (defaultPart, defaultId) in OutfitDefaults.For(part))
        {
            pushed.AddRange(AddDressPart(defaultPart, defaultId));
        }
        return pushed;
    }

    /// <summary>Puts a piece on under its row's part with the suit rules; every id it removed, in order.</summary>
    public List<int> PutOn(int clothingId)
    {
        var removed = new List<int>();
        var part = PartOf(clothingId);
        if (part == DressPart.None)
        {
            return removed;
        }
        if (ByPart.ContainsKey(part))
        {
            removed.Add(RemoveDressPart(part));
        }
        if (part is DressPart.Jacket or DressPart.Pants && ByPart.ContainsKey(DressPart.Suit))
        {
            removed.Add(RemoveDressPart(DressPart.Suit));
            removed.AddRange(part == DressPart.Pants
                ? AddDressPart(DressPart.Jacket, OutfitDefaults.DefaultJacket)
                : AddDressPart(DressPart.Pants, OutfitDefaults.DefaultPants));
        }
        else if (part == DressPart.Suit)
        {
            if (ByPart.ContainsKey(DressPart.Jacket))
            {
                removed.Add(RemoveDressPart(DressPart.Jacket));
            }
            if (ByPart.ContainsKey(DressPart.Pants))
            {
                removed.Add(RemoveDressPart(DressPart.Pants));
            }
        }
        removed.AddRange(AddDressPart(part, clothingId));
        return removed;
    }

    /// <summary>The outfit as it stands, to come back to exactly.</summary>
    public List<KeyValuePair<DressPart, int>> Snapshot() => [.. ByPart];

    /// <summary>
    /// Brings the outfit back to a snapshot: pieces it lacks are taken off without defaults, the
    /// missing ones put on under their recorded parts.
    /// </summary>
    public void RestoreTo(List<KeyValuePair<DressPart, int>> snapshot)
    {
        var wanted = new Dictionary<int, DressPart>();
        foreach (var (part, id) in snapshot)
        {
            wanted[id] = part;
        }
        foreach (var (part, id) in ByPart.ToList())
        {
            if (!wanted.TryGetValue(id, out var p) || p != part)
            {
                RemoveDressPart(part);
            }
        }
        foreach (var (part, id) in snapshot)
        {
            if (!ByPart.TryGetValue(part, out var now) || now != id)
            {
                AddDressPart(part, id);
            }
        }
    }
}
