/*
 * Maps furniture item ids to the places where a character can use the piece, each place held as an
 * offset from the furniture's position. Control runs from Init through four private methods, one
 * per group of furniture, into the Add overloads, which wrap the points in a list and store it in
 * one shared dictionary. Get only reads that dictionary, so Init has to run first: until then a
 * lookup of a usable piece gives null, the same answer as for furniture without any use. Lookups
 * hand out the stored list itself, so a caller that changes it changes the table for all later
 * readers.
 */
using System.Numerics;
using HotFix;

namespace Home;

/// <summary>One interaction point of a piece of furniture: a kind of use and its positions (offsets for facing A).</summary>
public sealed class Spoint
{
    /// <summary>
    /// Callers must read the kind of use from here, because the table doesn't record which group
    /// method added an item. Being read-only, it stays as the constructor set it, whereas the
    /// dictionary of positions below can still be altered after construction.
    /// </summary>
    public readonly InteractType SpointType;

    /// <summary>Position index (0 to 3, in the order given) to the offset from the furniture's position.</summary>
    public readonly Dictionary<int, Vector3> Index2Pos = [];

    /// <summary>
    /// The longer constructors all chain down to this one, so the kind and index 0 are set in one
    /// place and a point has at least one position. The dictionary's initialiser has already run by
    /// the time this body starts, so adding to it here is sound.
    /// </summary>
    public Spoint(InteractType type, Vector3 p0)
    {
        SpointType = type;
        Index2Pos.Add(0, p0);
    }

    /// <summary>
    /// The chained constructor runs before this body, so index 0 is already present when index 1 is
    /// added. Indices therefore stay contiguous from 0, and Count tells how many positions the
    /// point has.
    /// </summary>
    public Spoint(InteractType type, Vector3 p0, Vector3 p1)
        : this(type, p0) => Index2Pos.Add(1, p1);

    public Spoint(InteractType type, Vector3 p0, Vector3 p1, Vector3 p2)
        : this(type, p0, p1) => Index2Pos.Add(2, p2);

    /// <summary>
    /// Four positions are built by unwinding the chain: p0 goes in at 0, then p1 at 1, p2 at 2 and
    /// p3 at 3. To support a fifth, add a constructor that chains to this one and adds index 4;
    /// reusing an index would make Dictionary.Add throw.
    /// </summary>
    public Spoint(InteractType type, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
        : this(type, p0, p1, p2) => Index2Pos.Add(3, p3);
}

/// <summary>The interaction points of the furniture that characters can sit on, lie on or bathe in; built in.</summary>
public static class InteractMgr
{
    /// <summary>
    /// Keyed by item id. The reference is fixed but the contents are not: any code can add to or
    /// remove from this dictionary, and Init takes a non-empty one to mean that loading is done.
    /// </summary>
    public static readonly Dictionary<int, List<Spoint>> Item2Spoints;

    /// <summary>
    /// Runs by itself before the class is first used, so the dictionary is never null, even for a
    /// lookup made ahead of Init. It only creates the empty table; the entries come from Init.
    /// </summary>
    static InteractMgr()
    {
        Item2Spoints = [];
    }

    /// <summary>
    /// Uses Dictionary.Add rather than the indexer, so a repeated id throws ArgumentException
    /// instead of silently replacing the earlier points. An item's points must therefore all be
    /// passed in one call; a second call for the same id can't append to its list.
    /// </summary>
    public static void Add(int itemId, Spoint point) => Item2Spoints.Add(itemId, [point]);

    /// <summary>
    /// For furniture with two kinds of use. The list keeps the argument order, with point1 at 0 and
    /// point2 at 1. Two places for the same kind of use belong in a single Spoint with two
    /// positions instead.
    /// </summary>
    public static void Add(int itemId, Spoint point1, Spoint point2) => Item2Spoints.Add(itemId, [point1, point2]);

    /// <summary>The points of an item (one or two), or null when it offers no use.</summary>
    public static List<Spoint>? Get(int itemId) => Item2Spoints.GetValueOrDefault(itemId);

    /// <summary>Fills the table; start-up calls it once while the tables load. A second call finds it filled and does nothing.</summary>
    public static void Init()
    {
        // Without this check a second run would throw at the first sofa, whose id is already a
        // key. The test is on the count alone, so a single entry added from outside before Init
        // would also make it skip the whole built-in table.
        if (Item2Spoints.Count > 0)
        {
            return;
        }
        // The order of these four calls doesn't matter, because no id appears in more than one
        // group. Keep it so when adding furniture: a repeated id throws out of Init, and the rows
        // and groups after it are not loaded.
        Add_Sofa();
        Add_Chair();
        Add_Bed();
        Add_Bath();
    }

    /// <summary>
    /// Each entry here has one point of kind Sit_Sofa, with one position per seat. Where a piece
    /// has two seats, the one with the larger y comes first and so gets index 0.
    /// </summary>
    private static void Add_Sofa()
    {
        // With the furniture at (10, 5, 0) and facing A, index 0 is at (9.7, 7.52, 0) and index 1
        // at (9.7, 6, 0).
        Add(100090, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.3f, 2.52f, 0), new Vector3(-0.3f, 1.0f, 0)));
        Add(100109, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.4f, 0.9f, 0)));
        Add(100148, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.6f, -0.05f, 0)));
        Add(100161, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.5f, 1.7f, 0), new Vector3(-0.5f, 0.3f, 0)));
        // This id and the next four have equal offsets, but each gets its own Spoint and list, so
        // adjusting one row leaves the other pieces as they are.
        Add(100231, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.6f, -0.35f, 0)));
        Add(180163, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.6f, -0.35f, 0)));
        Add(180007, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.6f, -0.35f, 0)));
        Add(180011, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.6f, -0.35f, 0)));
        Add(180055, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.6f, -0.35f, 0)));
        Add(100232, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.6f, 0.65f, 0)));
        Add(100287, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.6f, 0.5f, 0)));
        Add(180010, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.6f, 0.5f, 0)));
        Add(120068, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.6f, 0.2f, 0)));
        Add(180009, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.6f, 0.2f, 0)));
        Add(120071, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.65f, 1.3f, 0), new Vector3(-0.65f, 0.35f, 0)));
        Add(120126, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.65f, 1.2f, 0), new Vector3(-0.65f, 0.1f, 0)));
        // The seats of one piece need not share an x: here it is -0.4 for index 0 and -0.5 for
        // index 1. Give each position its full offset rather than deriving one from another.
        Add(120129, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.4f, 1.65f, 0), new Vector3(-0.5f, -0.1f, 0)));
        Add(180044, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.6f, -0.1f, 0)));
        Add(180079, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.6f, -0.1f, 0)));
        Add(180053, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.45f, 0.8f, 0)));
        Add(180080, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.45f, 0.3f, 0)));
        Add(180105, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.6f, -0.3f, 0)));
        Add(180106, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.6f, -0.3f, 0)));
        Add(100335, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.6f, -0.3f, 0)));
        Add(120009, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.6f, -0.3f, 0)));
        Add(120023, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.6f, -0.3f, 0)));
        Add(120024, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.6f, -0.3f, 0)));
    }

    /// <summary>
    /// Mixes two kinds, Sit_Sofa and Sit_Cushion, so the kind has to be chosen row by row. It can't
    /// be inferred from this method's name, nor from the id.
    /// </summary>
    private static void Add_Chair()
    {
        Add(120152, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.6f, -0.3f, 0)));
        Add(120153, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.6f, -0.3f, 0)));
        Add(180121, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.6f, -0.3f, 0)));
        Add(180122, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.6f, -0.3f, 0)));
        Add(200033, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.6f, 1.0f, 0)));
        // The one entry with four positions. Its seats are 1.1 apart in y, going down from 3.1 at
        // index 0 through 2.0 and 0.9 to -0.2 at index 3, all at the same x.
        Add(180137, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.6f, 3.1f, 0), new Vector3(-0.6f, 2.0f, 0), new Vector3(-0.6f, 0.9f, 0), new Vector3(-0.6f, -0.2f, 0)));
        Add(180142, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.6f, -0.2f, 0)));
        Add(180149, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.6f, 0.05f, 0)));
        Add(180173, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.4f, 1.9f, 0), new Vector3(-0.4f, 0.4f, 0)));
        Add(180176, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.4f, 0.3f, 0)));
        Add(120239, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.4f, 1.4f, 0), new Vector3(-0.4f, 0.3f, 0)));
        // The x offset may have either sign: this cushion's position is at positive x, while the
        // Sit_Sofa rows all use negative values.
        Add(100005, new Spoint(InteractType.Sit_Cushion, new Vector3(0.2f, 0.2f, 0)));
        Add(100022, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.5f, -0.2f, 0)));
        Add(100045, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.5f, -0.35f, 0)));
        Add(100061, new Spoint(InteractType.Sit_Cushion, new Vector3(-0.7f, -0.35f, 0)));
        Add(100069, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.35f, 0.05f, 0)));
        Add(100092, new Spoint(InteractType.Sit_Cushion, new Vector3(0.1f, -0.1f, 0)));
        Add(100128, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.5f, -0.1f, 0)));
        Add(100130, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.6f, 1.3f, 0), new Vector3(-0.6f, 0.2f, 0)));
        Add(100145, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.3f, 0.05f, 0)));
        Add(100187, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.3f, -0.1f, 0)));
        Add(100242, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.5f, -0.3f, 0)));
        Add(100250, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.5f, 0.95f, 0), new Vector3(-0.5f, -0.15f, 0)));
        Add(100267, new Spoint(InteractType.Sit_Cushion, new Vector3(-0.4f, -0.6f, 0)));
        Add(100268, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.7f, 1.2f, 0), new Vector3(-0.7f, 0.1f, 0)));
        Add(100271, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.55f, -0.1f, 0)));
        Add(100332, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.2f, 0.0f, 0)));
        Add(120030, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.7f, -0.45f, 0)));
        Add(120031, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.7f, -0.45f, 0)));
        Add(200023, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.7f, -0.45f, 0)));
        Add(200024, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.7f, -0.45f, 0)));
        Add(200025, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.7f, -0.45f, 0)));
        Add(200026, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.7f, -0.45f, 0)));
        Add(120069, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.7f, -0.4f, 0)));
        Add(240029, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.7f, -0.4f, 0)));
        Add(240030, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.7f, -0.4f, 0)));
        Add(240031, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.7f, -0.4f, 0)));
        Add(120111, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.5f, -0.25f, 0)));
        Add(200001, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.5f, -0.25f, 0)));
        Add(120114, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.4f, -0.15f, 0)));
        Add(120115, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.4f, -0.15f, 0)));
        Add(140162, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.7f, -0.5f, 0)));
        Add(140163, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.7f, -0.5f, 0)));
        Add(180042, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.6f, 2.4f, 0)));
        Add(180067, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.7f, -0.25f, 0)));
        Add(180068, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.7f, -0.25f, 0)));
        Add(180082, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.6f, -0.15f, 0)));
        Add(180104, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.6f, 0.4f, 0)));
        Add(200012, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.8f, -0.25f, 0)));
        Add(200065, new Spoint(InteractType.Sit_Cushion, new Vector3(-0.7f, -0.4f, 0)));
        Add(200066, new Spoint(InteractType.Sit_Cushion, new Vector3(-0.7f, -0.4f, 0)));
        Add(200067, new Spoint(InteractType.Sit_Cushion, new Vector3(-0.7f, -0.4f, 0)));
        Add(200068, new Spoint(InteractType.Sit_Cushion, new Vector3(-0.7f, -0.4f, 0)));
        Add(120199, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.5f, -0.15f, 0)));
        Add(120200, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.7f, 0.7f, 0), new Vector3(-0.7f, -0.4f, 0)));
        Add(180189, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.7f, -0.35f, 0)));
        Add(260012, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.7f, -0.35f, 0)));
        Add(260013, new Spoint(InteractType.Sit_Sofa, new Vector3(-0.7f, -0.35f, 0)));
    }

    /// <summary>
    /// Beds usually carry two points, Sit_Bed at list index 0 and Lie_Bed at 1, each with a single
    /// position. Keep that order in new rows, but pick a point by its SpointType, since not every
    /// bed has both.
    /// </summary>
    private static void Add_Bed()
    {
        Add(100051, new Spoint(InteractType.Sit_Bed, new Vector3(0.45f, -0.5f, 0)), new Spoint(InteractType.Lie_Bed, new Vector3(0.37f, -0.75f, 0)));
        Add(100230, new Spoint(InteractType.Sit_Bed, new Vector3(0.6f, -0.35f, 0)), new Spoint(InteractType.Lie_Bed, new Vector3(0.63f, -0.55f, 0)));
        Add(100306, new Spoint(InteractType.Sit_Bed, new Vector3(0.3f, -0.5f, 0)), new Spoint(InteractType.Lie_Bed, new Vector3(0.18f, -0.8f, 0)));
        Add(100334, new Spoint(InteractType.Sit_Bed, new Vector3(0.2f, -0.6f, 0)), new Spoint(InteractType.Lie_Bed, new Vector3(0.4f, -0.9f, 0)));
        Add(120058, new Spoint(InteractType.Sit_Bed, new Vector3(0.3f, -0.7f, 0)), new Spoint(InteractType.Lie_Bed, new Vector3(0.3f, -0.9f, 0)));
        Add(120066, new Spoint(InteractType.Sit_Bed, new Vector3(0.2f, -0.6f, 0)), new Spoint(InteractType.Lie_Bed, new Vector3(0.0f, -0.9f, 0)));
        Add(120089, new Spoint(InteractType.Sit_Bed, new Vector3(0.3f, -0.65f, 0)), new Spoint(InteractType.Lie_Bed, new Vector3(0.0f, -0.9f, 0)));
        Add(120101, new Spoint(InteractType.Sit_Bed, new Vector3(0.47f, -0.55f, 0)), new Spoint(InteractType.Lie_Bed, new Vector3(0.14f, -0.7f, 0)));
        Add(120105, new Spoint(InteractType.Sit_Bed, new Vector3(0.17f, -0.55f, 0)), new Spoint(InteractType.Lie_Bed, new Vector3(0.1f, -0.9f, 0)));
        // Offers lying only, so its list has one element and element 0 is Lie_Bed, not Sit_Bed.
        // Code that takes the second element of a bed's list without checking would fail on this
        // item.
        Add(120130, new Spoint(InteractType.Lie_Bed, new Vector3(0.14f, -0.7f, 0)));
        Add(120132, new Spoint(InteractType.Sit_Bed, new Vector3(0.35f, -0.55f, 0)), new Spoint(InteractType.Lie_Bed, new Vector3(0.14f, -0.9f, 0)));
        Add(180006, new Spoint(InteractType.Sit_Bed, new Vector3(0.2f, -0.55f, 0)), new Spoint(InteractType.Lie_Bed, new Vector3(0.2f, -0.9f, 0)));
        Add(180099, new Spoint(InteractType.Sit_Bed, new Vector3(0.15f, -0.5f, 0)), new Spoint(InteractType.Lie_Bed, new Vector3(0.0f, -0.8f, 0)));
        Add(200002, new Spoint(InteractType.Sit_Bed, new Vector3(0.15f, -0.5f, 0)), new Spoint(InteractType.Lie_Bed, new Vector3(0.1f, -0.8f, 0)));
        Add(220009, new Spoint(InteractType.Sit_Bed, new Vector3(0.3f, -0.5f, 0)), new Spoint(InteractType.Lie_Bed, new Vector3(0.35f, -0.85f, 0)));
        Add(180148, new Spoint(InteractType.Sit_Bed, new Vector3(0.5f, -0.35f, 0)), new Spoint(InteractType.Lie_Bed, new Vector3(0.35f, -0.65f, 0)));
        Add(180170, new Spoint(InteractType.Sit_Bed, new Vector3(0.2f, -0.5f, 0)), new Spoint(InteractType.Lie_Bed, new Vector3(0.2f, -0.3f, 0)));
        Add(120238, new Spoint(InteractType.Sit_Bed, new Vector3(0.2f, -0.7f, 0)), new Spoint(InteractType.Lie_Bed, new Vector3(0.2f, -0.8f, 0)));
    }

    /// <summary>
    /// Each bath has a single Take_Bath point, so its list has one element, however many positions
    /// that point holds.
    /// </summary>
    private static void Add_Bath()
    {
        Add(100202, new Spoint(InteractType.Take_Bath, new Vector3(-0.59f, 0.35f, 0)));
        Add(100326, new Spoint(InteractType.Take_Bath, new Vector3(-0.07f, -0.81f, 0)));
        Add(120037, new Spoint(InteractType.Take_Bath, new Vector3(-0.6f, -0.21f, 0)));
        Add(120154, new Spoint(InteractType.Take_Bath, new Vector3(-0.97f, -0.6f, 0)));
        // Two positions within one point, not two points: the list's Count is 1 and
        // Index2Pos.Count is 2. They differ in both x and y, from (-0.91, 0.55) at index 0 to
        // (0.34, -0.77) at index 1.
        Add(180102, new Spoint(InteractType.Take_Bath, new Vector3(-0.91f, 0.55f, 0), new Vector3(0.34f, -0.77f, 0)));
        Add(180175, new Spoint(InteractType.Take_Bath, new Vector3(0.36f, 0.28f, 0)));
    }
}
