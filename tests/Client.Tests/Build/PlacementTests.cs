/*
 * Checks where the house editor puts a dragged piece and which spots it refuses. SnapTests call
 * Builder's static snapping sums with plain numbers, while PlacementTests run a Builder against a
 * generated Room: OnBegin takes up a piece, DropAt or SetPosition moves it by screen point, and
 * the piece, Builder's state and the PageProbe are then read back. Where a test goes on to a
 * second piece after OnEnd, it first sets the earlier piece's collider by hand. Vec3Tolerance
 * absorbs the float error of going from isometric to screen points and back.
 */
using System.Numerics;
using Build;
using Engine.Iso;
using HotFix;
using Home;
using Houses;

namespace Client.Tests.Build;

public sealed class SnapTests
{
    /// <summary>
    /// The cell is the hit minus half the piece, divided by the 1.427 brick width, rounded to the
    /// nearest whole with ties to even, then held between 0 and bricks - 1. So 2.5 gives 2 and 3.5
    /// gives 4, while a hit of 40 gives about 27.5, cut to 10 on 11 bricks and to 0 on a single
    /// one.
    /// </summary>
    public static TheoryData<float, float, int, int> Cells => new()
    {
        // hit, half piece, bricks, cell
        { 0.7135f + 2.5f * 1.427f, 0.7135f, 11, 2 },  // a tie goes to the even cell
        { 0.7135f + 3.5f * 1.427f, 0.7135f, 11, 4 },
        { 0.7135f + 1.49f * 1.427f, 0.7135f, 11, 1 },
        { -5f, 0.7135f, 11, 0 },                       // before the first brick: clamped
        { 40f, 0.7135f, 11, 10 },                      // past the last brick: clamped
        { 40f, 0.7135f, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Cells))]
    public void Floor_cells_round_in_single_precision_and_clamp(float hit, float half, int count, int cell) =>
        Assert.Equal(cell, Builder.Cell(hit, 0, half, count));

    [Fact]
    public void A_tie_that_double_precision_would_round_up_stays_on_the_even_cell()
    {
        float hit = 0.7135f + 2.5f * 1.427f;
        // The float sum, widened to double, lies a hair above 2.5 bricks, so double arithmetic
        // rounds it to 3. This assertion proves that the sample can tell the two precisions apart;
        // SnapFloor must stay in float to reach cell 2.
        Assert.Equal(3, (int)Math.Round((hit - 0.7135) / 1.427, MidpointRounding.ToEven));

        var centre = Builder.SnapFloor(new Vector3(hit, 0.7135f, 0), Vector3.Zero, new Vector3(1.427f, 1.427f, 1), new GroundData(11, 7));

        // SnapFloor returns the piece's centre, so half its width comes off to get the edge: cell
        // 2 starts at 2 x 1.427 = 2.854.
        Assert.Equal(2.854f, centre.X - 0.7135f, 4);
    }

    [Fact]
    public void A_wall_piece_sits_on_its_brick_short_of_the_edge_with_its_bottom_on_the_base()
    {
        var size = new Vector3(0.1f, 1.427f, 3);
        // Along the wall (4.0 - 0.7135) / 1.427 is about 2.3, so the piece takes cell 2 at 2.854
        // and stands 0.02 short of it, at 2.834. The hit's height of 2 is not used as the centre:
        // that comes back as 1.5, half of the piece's 3, which puts the bottom at 0.
        var centre = Builder.SnapRightWall(new Vector3(20, 4.0f, 2), new Vector3(20, 0, 0), size, 7);
        var position = new Vector3(20 - size.X, centre.Y - size.Y / 2, centre.Z - size.Z / 2);

        Assert.Equal(19.9f, position.X, 4);
        Assert.Equal(2.834f, position.Y, 4);
        Assert.Equal(0f, position.Z, 4);

        // The left wall runs along X, so the same sums apply with X and Y exchanged, again 2.854 -
        // 0.02.
        var left = Builder.SnapLeftWall(new Vector3(4.0f, 20, 2), new Vector3(0, 20, 0), new Vector3(1.427f, 0.1f, 3), 11);
        Assert.Equal(2.834f, left.X - 1.427f / 2, 4);
    }
}

public sealed class PlacementTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so room, probe and builder start
    /// fresh and no piece or turn count carries over.
    /// </summary>
    private readonly Room room = new();
    private readonly PageProbe probe = new();
    private readonly Builder builder;

    public PlacementTests() => builder = new Builder(room, probe);

    public void Dispose() => room.Dispose();

    /// <summary>Drags the piece so that its footprint's centre is over an isometric floor point.</summary>
    private bool DropAt(IsoObject piece, Vector3 centre) => builder.SetPosition(room.Screen(centre) - builder.Origin2Center(piece), false);

    [Fact]
    public void A_brick_piece_snaps_to_the_brick_floor_and_not_to_free_floor()
    {
        // Two bricks by one. The first drop gives (4.1 - 1.427) / 1.427, about 1.87, along X and
        // (2.2 - 0.7135) / 1.427, about 1.04, along Y, so the piece goes to cells 2 and 1.
        var sofa = room.Piece(100101, Layer.ItemBrick, new Vector3(1.427f * 2, 1.427f, 1));
        builder.OnBegin(sofa, null, null, null);

        Assert.True(DropAt(sofa, new Vector3(4.1f, 2.2f, 0)));
        Assert.Equal(new Vector3(1.427f * 2, 1.427f * 1, 0), sofa.Position, new Vec3Tolerance());
        Assert.True(builder.isoObjectOK);

        // This point lies on the free floor "GB", which spans Y 11 to 19. A refused piece is set
        // to NotPlaceHeight and flagged as not OK instead of staying at its last good height.
        Assert.False(DropAt(sofa, new Vector3(5, 15, 0)));
        Assert.Equal(Builder.NotPlaceHeight, sofa.PositionZ, 3);
        Assert.False(builder.isoObjectOK);
    }

    [Fact]
    public void A_placed_piece_is_never_refused_the_spot_it_stood_on_and_a_new_piece_is()
    {
        // A lamp stored half over a carpet, which no new placement would allow.
        room.Piece(100104, Layer.Carpet, new Vector3(3, 3, 0.05f), new Vector3(2, 12, 0));
        // The carpet covers X 2 to 5 and Y 12 to 15, the lamp X 4.5 to 5.5 and Y 13.5 to 15.5, so
        // they share a strip half a unit wide.
        var lamp = room.Piece(100105, Layer.ItemFree, new Vector3(1, 2, 1), new Vector3(4.5f, 13.5f, 0));
        // The lamp goes through AddItem before OnBegin and the fresh piece further down does not;
        // that is what lets the one return to this spot while the other is refused it.
        builder.AddItem(lamp, IsoRotate.A);
        var home = lamp.Center with { Z = 0 };
        builder.OnBegin(lamp, null, null, null);

        Assert.True(DropAt(lamp, new Vector3(9, 15, 0)));
        Assert.True(DropAt(lamp, home));
        Assert.Equal(new Vector3(4.5f, 13.5f, 0), lamp.Position, new Vec3Tolerance());

        // Turned (onto the carpet: refused) and turned back: its own spot again, and valid.
        builder.IsoObjectRotate();
        Assert.False(builder.isoObjectOK);
        builder.IsoObjectRotate();
        Assert.True(builder.isoObjectOK);
        Assert.Equal(new Vector3(4.5f, 13.5f, 0), lamp.Position, new Vec3Tolerance());
        builder.OnEnd();
        Builder.SetCollider(lamp, true);
        builder.AddItem(lamp, IsoRotate.A);

        var fresh = room.Piece(100106, Layer.ItemFree, new Vector3(1, 2, 1));
        // With the lamp's collider off, the carpet is what remains to refuse the new piece of the
        // same size. Otherwise the lamp itself would block the spot and the refusal would prove
        // nothing about the carpet.
        Builder.SetCollider(lamp, false);
        builder.OnBegin(fresh, null, null, null);
        Assert.False(DropAt(fresh, home));
    }

    [Fact]
    public void Brick_pieces_may_not_overlap_but_may_touch()
    {
        var one = room.Piece(100101, Layer.ItemBrick, new Vector3(1.427f, 1.427f, 1), new Vector3(1.427f, 1.427f, 0));
        var two = room.Piece(100102, Layer.ItemBrick, new Vector3(1.427f, 1.427f, 1));
        builder.OnBegin(two, null, null, null);

        Assert.False(DropAt(two, one.Center with { Z = 0 }));
        // One brick to the left puts the piece over X 0 to 1.427, its side exactly on the other's.
        // A shared edge must not count as overlap, or neighbouring bricks could not both be
        // filled.
        Assert.True(DropAt(two, one.Center with { X = one.Center.X - 1.427f, Z = 0 }));
        Assert.Equal(0f, two.PositionX, 4);
        // The piece tested against must keep its collider on after a refusal and a good drop, or
        // it would stop blocking later pieces.
        Assert.True(one.GetComponent<IsoBoxCollider>()!.Enabled);
    }

    [Fact]
    public void A_carpet_lies_under_furniture_but_not_over_a_carpet()
    {
        Room.Box(room.data.groundRoot!, "GA", Layer.GroundA, new Vector3(0, 0, -0.1f), new Vector3(15, 9, 0.1f));
        room.Piece(100103, Layer.ItemBrick, new Vector3(1, 1, 1), new Vector3(2, 2, 0));
        var carpet = room.Piece(100104, Layer.Carpet, new Vector3(2, 2, 0.05f));
        builder.OnBegin(carpet, null, null, null);
        // The carpet spans 1.5 to 3.5 both ways and so runs under the whole piece standing at 2 to
        // 3.
        Assert.True(DropAt(carpet, new Vector3(2.5f, 2.5f, 0)));
        builder.OnEnd();
        // Without its collider the first carpet would not stand in the second one's way.
        Builder.SetCollider(carpet, true);

        var second = room.Piece(100105, Layer.Carpet, new Vector3(2, 2, 0.05f));
        builder.OnBegin(second, null, null, null);
        // A span of 2 to 4 both ways cuts into the first carpet's 1.5 to 3.5. The next drop, over
        // X 7 to 9 and Y 5 to 7, is clear of it.
        Assert.False(DropAt(second, new Vector3(3, 3, 0)));
        Assert.True(DropAt(second, new Vector3(8, 6, 0)));
    }

    [Fact]
    public void A_free_item_stands_on_a_pedestal_only_inside_its_top()
    {
        // The top is at height 1 and spans X 3 to 6 and Y 12 to 14. A vase one unit wide fits when
        // centred at X 4.5, but at 5.7 it would reach 6.2.
        var table = room.Piece(100106, Layer.ItemPedestal, new Vector3(3, 2, 1), new Vector3(3, 12, 0));
        var vase = room.Piece(100107, Layer.ItemFree, new Vector3(1, 1, 1));
        builder.OnBegin(vase, null, null, null);

        Assert.True(DropAt(vase, new Vector3(4.5f, 13, 1)));
        Assert.Equal(1f, vase.PositionZ, 4);
        Assert.Same(table, builder.isoParent);

        Assert.False(DropAt(vase, new Vector3(5.7f, 13, 1)));  // hangs over the edge
        Assert.Same(table, builder.isoParent);                  // kept from the last good spot

        // Plain floor is a good spot without a pedestal, so the parent is cleared here, although
        // the refusal before left it alone.
        Assert.True(DropAt(vase, new Vector3(10, 15, 0)));
        Assert.Null(builder.isoParent);
    }

    [Fact]
    public void Top_items_hang_in_the_air_at_fifteen()
    {
        var lamp = room.Piece(100108, Layer.ItemTop, new Vector3(1, 1, 1));
        builder.OnBegin(lamp, null, null, null);

        Assert.True(builder.SetPosition(new Vector2(300, 200), true));
        Assert.Equal(Builder.SkyHeight, lamp.PositionZ);
    }

    [Fact]
    public void A_wall_piece_dragged_across_the_corner_turns_to_the_other_wall_and_back()
    {
        var picture = room.Piece(100109, Layer.ItemRight, new Vector3(0.1f, 1.5f, 1.5f));
        builder.OnBegin(picture, null, null, null);

        // The aimed point is the centre of a piece 0.1 thick, hence 0.05 in front of the wall at X
        // 20.
        Assert.True(builder.SetPosition(room.Screen(new Vector3(19.95f, 5, 3)) - builder.Origin2Center(picture), true));
        Assert.Equal(Layer.ItemRight, picture.Node.Layer);
        Assert.Equal(20 - 0.1f, picture.PositionX, 4);

        // Over the left wall: one automatic turn and it hangs there.
        Assert.True(builder.SetPosition(room.Screen(new Vector3(8, 19.95f, 3)), true));
        Assert.Equal(Layer.ItemLeft, picture.Node.Layer);
        Assert.Equal(20 - picture.SizeY, picture.PositionY, 4);
        Assert.Equal(1, probe.AutoRotates);
        Assert.Equal(IsoRotate.B, builder.isoRotate);

        // Over open floor neither wall takes it: turned and turned back, still a left-wall piece.
        Assert.False(builder.SetPosition(room.Screen(new Vector3(6, 6, 0)), true));
        Assert.Equal(Layer.ItemLeft, picture.Node.Layer);
        // The count runs on from 1: one turn to try the right wall and one back make 3.
        Assert.Equal(3, probe.AutoRotates);
        Assert.False(builder.isoObjectOK);
    }

    [Fact]
    public void A_partner_stands_on_free_floor_but_not_on_an_obstacle_top()
    {
        // The top is at height 3 over X 10 to 12 and Y 14 to 16. The second drop aims at its
        // middle, so the refusal comes from the surface and not from an overhanging edge.
        Room.Box(room.data.obstacleRoot!, "Cupboard", Layer.Obstacle, new Vector3(10, 14, 0), new Vector3(2, 2, 3));
        var partner = room.Partner(1001, new Vector3(0, 0, 30));
        builder.OnBegin(partner, null, null, null);

        Assert.True(DropAt(partner, new Vector3(4, 14, 0)));
        Assert.False(DropAt(partner, new Vector3(11, 15, 3)));
        Assert.Equal(Builder.NotPlaceHeight, partner.PositionZ, 3);
    }

    [Fact]
    public void Turning_a_pedestal_swaps_its_items_offsets_and_leaves_characters_alone()
    {
        var table = room.Piece(100106, Layer.ItemPedestal, new Vector3(3, 2, 1), new Vector3(3, 12, 0));
        var a = room.Piece(100107, Layer.ItemFree, new Vector3(1, 1, 1), new Vector3(3.5f, 12.2f, 1));
        var b = room.Piece(100110, Layer.ItemFree, new Vector3(0.5f, 0.5f, 1), new Vector3(5, 12.5f, 1));
        var partner = room.Partner(1002, new Vector3(4, 13, 1));
        // The item list starts with the pedestal itself. Offsets are measured from its corner at
        // (3, 12): item a at (3.5, 12.2) has (0.5, 0.2) and after the turn (0.2, 0.5), while b
        // goes from (2, 0.5) to (0.5, 2).
        builder.OnBegin(table, null, [table, a, b], [partner]);

        builder.DoIsoObjectRotate();

        Assert.Equal(new Vector3(0.2f, 0.5f, 1), builder.isoChildren![a].position, new Vec3Tolerance());
        Assert.Equal(new Vector3(0.5f, 2f, 1), builder.isoChildren![b].position, new Vec3Tolerance());
        Assert.Equal(new Vector3(1, 1, 1), builder.isoRoleSet![partner].position, new Vec3Tolerance());
        Assert.Equal(new Vector3(2, 3, 1), table.Size);
        // An item carried along has its collider off while its pedestal is held, so it cannot get
        // in the way of the piece it stands on.
        Assert.False(a.GetComponent<IsoBoxCollider>()!.Enabled);
    }

    [Fact]
    public void A_tap_on_a_partners_picture_over_a_wardrobe_behind_it_names_the_partner()
    {
        var wardrobe = room.Piece(100107, Layer.ItemFree, new Vector3(1, 1, 6), new Vector3(5, 15, 0));
        var partner = room.Partner(1001, new Vector3(4, 14, 0));
        var picture = partner.Node.AddComponent<Engine.World.WorldPointerTarget>();
        picture.Area = new Engine.Rect(-0.6f, 0, 1.2f, 4);
        picture.Enabled = false;
        room.Driver.Frames(1);
        // Above the partner's thin box, over its picture: the ray alone meets the wardrobe.
        var head = room.Screen(partner.Position + new Vector3(0.3f, 0.3f, 3));
        Assert.Equal((ObjectType.Item, wardrobe), builder.OnClick(head.X, head.Y));

        // Nothing moves between the two taps: switching the picture on is enough to make it win
        // over the wardrobe that the ray meets.
        picture.Enabled = true;
        Assert.Equal((ObjectType.Partner, partner), builder.OnClick(head.X, head.Y));
    }

    [Fact]
    public void A_tap_on_the_main_character_names_no_object()
    {
        var main = room.MainRole();
        main.Position = new Vector3(4, 14, 0);

        var (type, o) = builder.OnClick(room.Screen(main.Center).X, room.Screen(main.Center).Y);

        Assert.Equal(ObjectType.MainRole, type);
        // The type alone carries the answer, so a caller has to look at it before using the
        // object.
        Assert.Null(o);
    }
}

public sealed class Vec3Tolerance : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;

    /// <summary>
    /// Vectors that count as equal must share a hash code, and with a tolerance only a constant
    /// guarantees that.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}

