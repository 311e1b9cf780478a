using PB = HallPB;

namespace LocalServer;

/// <summary>
/// The furnished first house of a new player: pieces with instance ids above 10000 (and the matching last
/// id), a vase standing on a table in the stacking tree, two partners (one standing, one on the sofa),
/// and furniture in the warehouse for the build editor. No camera is saved, so the layout's default applies.
/// </summary>
public static class StarterHome
{
    public const int HouseId = 1001;

    private static readonly (long Id, int Item, float X, float Y, float Z, int Rotate)[] Pieces =
    [
        // The living room (x from -2.854 to 12.843, y from -9.989 to 0).
        (10001, 100090, 11.416f, -7.5f, 0, 1),   // sofa against the right wall, seats facing the room
        (10002, 100040, 3.5f, -7.8f, 0, 1),      // round rug
        (10003, 100020, 6.2f, -5.3f, 0, 1),      // round table
        (10004, 220008, 6.9f, -5.0f, 1.4f, 1),   // a bouquet in a vase, standing on the table
        (10005, 100030, 8.0f, -1.427f, 0, 1),    // television against the left wall
        (10006, 110009, -2.4f, -1.3f, 0, 1),     // monstera in the corner
        (10007, 110001, 12.743f, -9.5f, 1.6f, 1),// window on the right wall
        (10008, 110005, 12.743f, -2.4f, 2.3f, 1),// star hanging on the right wall
        (10009, 110006, 2.2f, -0.1f, 2.4f, 1),   // picture frames on the left wall
        (10010, 110007, 10.9f, -1.1f, 0, 1),     // mushroom lamp
        (10011, 100022, 1.0f, -5.0f, 0, 1),      // chair by the table
        (10012, 100161, 0.2f, -2.9f, 0, 2),      // two-seat sofa turned along the left wall
        // The bedroom (x from -11.416 to -2.854, y from 0 to 11.416).
        (10013, 100051, -5.9f, 3.0f, 0, 1),      // bed
        (10014, 100010, -4.3f, 7.8f, 0, 1),      // bookcase
        (10015, 100041, -10.2f, 1.0f, 0, 1),     // checked rug
        (10016, 110010, -3.9f, 0.4f, 0, 1),      // sunflower pot
        (10017, 110003, -2.954f, 9.5f, 0, 1),    // door on the wall between the rooms
        // The bathroom (x from -19.978 to -11.416, y from 5.708 to 11.416).
        (10018, 100202, -15.9f, 7.1f, 0, 1),     // bathtub
        (10019, 100005, -13.0f, 6.3f, 0, 1),     // strawberry cushion
        // The study at the back (x from -18.551 to -2.854, y from 11.416 to 17.124).
        (10020, 100021, -8.8f, 15.5f, 0, 1),     // desk against the back wall
        (10021, 100045, -9.0f, 13.6f, 0, 1),     // rattan chair at the desk
        (10022, 110012, -8.0f, 15.8f, 1.4f, 1),  // globe on the desk
        (10023, 110002, -14.5f, 17.024f, 1.6f, 2),// arched window on the back wall
        (10024, 110014, -4.2f, 15.9f, 0, 1),     // guitar leaning by the wall
    ];

    /// <summary>What stands on what: child id, parent id.</summary>
    private static readonly (long Child, long Parent)[] Tree = [(10004, 10003), (10022, 10020)];

    private static readonly (long Item, int Count)[] Warehouse =
    [
        (100161, 1), (100040, 2), (110010, 2), (100022, 2), (220008, 1), (100109, 1), (100230, 1), (110007, 1), (110005, 2), (100012, 1),
    ];

    /// <summary>Fills the house record and the partner and warehouse records of a new player.</summary>
    public static void Furnish(PB.HouseDB house, PB.PartnerDB partners, PB.StoreDB store)
    {
        ArgumentNullException.ThrowIfNull(house);
        ArgumentNullException.ThrowIfNull(partners);
        ArgumentNullException.ThrowIfNull(store);
        if (house.HouseId != HouseId)
        {
            return;
        }
        house.CameraInfo = null;
        house.MainRoleInfo = null;
        foreach (var (id, item, x, y, z, rotate) in Pieces)
        {
            house.IsoDataList.Add(new PB.IsoData { Id = id, IsoObjectID = item, IsoPosition = new PB.IsoPosition { X = x, Y = y, Z = z }, IsoRotate = rotate });
        }
        foreach (var (child, parent) in Tree)
        {
            var c = Pieces.First(p => p.Id == child);
            var p = Pieces.First(q => q.Id == parent);
            house.IsoTreeDic[child] = new PB.TreeNode { ParentId = parent, RelativePos = new PB.IsoPosition { X = c.X - p.X, Y = c.Y - p.Y, Z = c.Z - p.Z } };
        }
        house.LastId = Pieces.Max(p => p.Id);

        foreach (var id in new[] { 1001, 1002 })
        {
            partners.PartnerList.Add(new PB.OnePartner { PartnerId = id, Level = 1, Star = 1 });
        }
        var placed = new PB.HousePartner { HouseId = HouseId };
        placed.PartnerInfoDic["1001"] = new PB.RoleInfo { RoleId = 1001, IsoPosition = new PB.IsoPosition { X = 4.2f, Y = -9.0f, Z = 0 }, IsoRotate = 1 };
        // Seated on the sofa 10001 at its first seat.
        placed.PartnerInfoDic["1002"] = new PB.RoleInfo { RoleId = 1002, ItemId = 10001, InteractType = 0, InteractIndex = 0, IsoPosition = new PB.IsoPosition { X = 11.116f, Y = -4.98f, Z = 0 }, IsoRotate = 1 };
        partners.HousePartnerDic[HouseId.ToString(System.Globalization.CultureInfo.InvariantCulture)] = placed;

        foreach (var (item, count) in Warehouse)
        {
            store.FurnitureList.Add(new PB.Id2Number { Key = item, Number = count });
        }
    }
}
