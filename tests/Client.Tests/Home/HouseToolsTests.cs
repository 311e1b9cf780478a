/*
 * Tests the tools that identify, build and turn furniture in a house, the table of interaction
 * points, and the naming of walking animations. Piece builds an object the way the turning code
 * expects it, with sprite children under fixed names, and the turning tests then read facing,
 * size, position, layer and enabled sprites back from it. The id, table and move tests need no
 * scene and compare static lookups with fixed values. Each test case gets its own HeadlessDriver,
 * which Dispose closes.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Iso;
using Engine.Scene;
using Engine.Testing;
using Engine.World;
using HotFix;
using Home;

namespace Client.Tests.Houses;

/// <summary>Identification, quarter turns and the interaction table of the house tools.</summary>
public sealed class HouseToolsTests : IDisposable
{
    private readonly HeadlessDriver _driver = new();

    public void Dispose() => _driver.Dispose();

    /// <summary>
    /// The rows sit on the borders: 1001 to 9998 are partners and ids from 100001 are items, while
    /// 1000, 9999 and 100000 belong to neither.
    /// </summary>
    [Theory]
    [InlineData(1000, null)]
    [InlineData(1001, IconType.Partner)]
    [InlineData(9998, IconType.Partner)]
    [InlineData(9999, null)]
    [InlineData(100000, null)]
    [InlineData(100001, IconType.Item)]
    public void Ids_tell_partners_from_items_and_anything_else_throws(int id, IconType? expected)
    {
        if (expected is { } type)
        {
            Assert.Equal(type, BuilderTool.GetIconType(id));
            return;
        }
        // ThrowsAny accepts subclasses of ArgumentException. The exact message comparison also
        // means no parameter name may be passed to the exception, since .NET would append it to
        // the message.
        var e = Assert.ThrowsAny<ArgumentException>(() => BuilderTool.GetIconType(id));
        Assert.Equal("GetIconType isoObjectID == " + id, e.Message);
    }

    /// <summary>A piece with its sprites: two ("…A" and "…C", the C one off) or one, or a brick-wall piece's "-A"/"-B".</summary>
    private IsoObject Piece(string name, int layer, Vector3 size, int sprites)
    {
        var node = _driver.Host.CreateNode(name);
        node.Layer = layer;
        var iso = node.AddComponent<IsoObject>();
        iso.Size = size;
        node.AddComponent<IsoBoxCollider>().Size = size;
        var texture = _driver.Host.Textures.CreateBlank(4, 4, name);
        // The layer wins over the sprites argument: on ItemBrickRight there are two children named
        // after the piece, whatever count is passed.
        string[] children = layer == Layer.ItemBrickRight ? [name + "-A", name + "-B"] : sprites == 2 ? ["SpriteA", "SpriteC"] : ["SpriteA"];
        for (var i = 0; i < children.Length; i++)
        {
            var child = new Node(children[i], node);
            var sr = child.AddComponent<SpriteRenderer>();
            sr.Sprite = new Sprite(texture);
            // Only the first child starts enabled, which makes the new piece face A or, for a wall
            // piece, show its right-wall picture.
            sr.Enabled = i == 0;
        }
        return iso;
    }

    [Fact]
    public void A_two_sprite_piece_turns_through_B_C_D_and_back_to_A()
    {
        var piece = Piece("100090", Layer.ItemBrick, new Vector3(2, 1, 1), sprites: 2);
        Assert.Equal(IsoRotate.A, BuilderTool.ItemIsoRotate(piece));
        var seen = new List<IsoRotate>();
        for (var i = 0; i < 4; i++)
        {
            BuilderTool.DoIsoRotate(piece);
            seen.Add(BuilderTool.ItemIsoRotate(piece));
        }
        Assert.Equal([IsoRotate.B, IsoRotate.C, IsoRotate.D, IsoRotate.A], seen);
        // A full circle must restore the nodes themselves, not just the reported facing: SpriteA
        // shown and unmirrored, SpriteC hidden.
        var a = piece.Node.FindChild("SpriteA")!;
        Assert.True(a.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.True(a.LocalScale.X > 0);
        Assert.False(piece.Node.FindChild("SpriteC")!.GetComponent<SpriteRenderer>()!.Enabled);
        // NextIsoRotate only computes the next facing and leaves the piece as it is. None counts
        // as a start and leads to A.
        Assert.Equal([IsoRotate.B, IsoRotate.C, IsoRotate.D, IsoRotate.A, IsoRotate.A],
            new[] { IsoRotate.A, IsoRotate.B, IsoRotate.C, IsoRotate.D, IsoRotate.None }.Select(r => BuilderTool.NextIsoRotate(piece, r)));
    }

    [Fact]
    public void A_turn_goes_about_the_centre_and_swaps_the_size_and_collider()
    {
        var piece = Piece("100022", Layer.ItemBrick, new Vector3(2, 1, 1), sprites: 1);
        piece.Node.GetComponent<IsoBoxCollider>()!.Offset = new Vector3(0.1f, 0.3f, 0);
        BuilderTool.DoIsoRotate(piece);
        // The position shifts by half the change in size: (2 - 1) / 2 = 0.5 on x and (1 - 2) / 2 =
        // -0.5 on y. Position plus half the size is (1, 0.5) before and after, so the centre stays
        // put.
        Assert.Equal(new Vector3(0.5f, -0.5f, 0), piece.Position);
        Assert.Equal(new Vector3(1, 2, 1), piece.Size);
        var collider = piece.Node.GetComponent<IsoBoxCollider>()!;
        // The collider swaps x and y of both size and offset, so (0.1, 0.3) becomes (0.3, 0.1).
        Assert.Equal((new Vector3(1, 2, 1), new Vector3(0.3f, 0.1f, 0)), (collider.Size!.Value, collider.Offset));
        // One sprite: the facings alternate A and B.
        Assert.Equal(IsoRotate.B, BuilderTool.ItemIsoRotate(piece));
        Assert.Equal(IsoRotate.A, BuilderTool.NextIsoRotate(piece, IsoRotate.B));
        BuilderTool.DoIsoRotate(piece);
        Assert.Equal(IsoRotate.A, BuilderTool.ItemIsoRotate(piece));
    }

    /// <summary>
    /// Wall pieces do not go through the four facings. A turn moves them between the right-wall and
    /// left-wall layers and swaps which of the two pictures is enabled, so two turns restore the
    /// start.
    /// </summary>
    [Fact]
    public void A_brick_wall_piece_changes_wall_layer_and_sprite_on_each_turn()
    {
        var window = Piece("110001", Layer.ItemBrickRight, new Vector3(0.1f, 2.854f, 2.2f), sprites: 2);
        SpriteRenderer Sprite(string suffix) => window.Node.FindChild("110001" + suffix)!.GetComponent<SpriteRenderer>()!;
        BuilderTool.DoIsoRotate(window);
        Assert.Equal((Layer.ItemBrickLeft, false, true), (window.Node.Layer, Sprite("-A").Enabled, Sprite("-B").Enabled));
        Assert.Equal(IsoRotate.None, BuilderTool.ItemIsoRotate(window)); // the left-wall picture is named "-B"
        BuilderTool.DoIsoRotate(window);
        Assert.Equal((Layer.ItemBrickRight, true, false), (window.Node.Layer, Sprite("-A").Enabled, Sprite("-B").Enabled));
    }

    [Fact]
    public void A_stored_piece_facing_D_is_built_facing_A_turned_three_times_and_placed_last()
    {
        var piece = Piece("100090", Layer.ItemBrick, new Vector3(2, 1, 1), sprites: 2);
        BuilderTool.IsoObjectAfter(IconType.Item, piece, new Vector3(4, 5, 0), IsoRotate.D);
        Assert.Equal(IsoRotate.D, BuilderTool.ItemIsoRotate(piece));
        // Each turn shifts the position by half a cell on both axes, so the stored position must
        // be set after the turns. Placing first and turning three times would end at (4.5, 4.5,
        // 0).
        Assert.Equal(new Vector3(4, 5, 0), piece.Position);
        // An odd number of turns leaves x and y swapped: (2, 1), (1, 2), (2, 1), (1, 2).
        Assert.Equal(new Vector3(1, 2, 1), piece.Size);
        var partner = Piece("1001", Layer.PartnerFree, Vector3.One, sprites: 1);
        BuilderTool.IsoObjectAfter(IconType.Partner, partner, new Vector3(1, 1, 0), IsoRotate.B);
        Assert.Equal(IsoRotate.A, BuilderTool.ItemIsoRotate(partner)); // partners are not turned
    }

    [Fact]
    public void The_interaction_table_answers_by_item()
    {
        InteractMgr.Init();
        InteractMgr.Init(); // a second call leaves the table as it was
        // The count pins the size of the table, so adding or removing an item means updating this
        // number. An unknown id answers null, not an empty list.
        Assert.Equal(109, InteractMgr.Item2Spoints.Count);
        Assert.Null(InteractMgr.Get(123456));
        var lie = Assert.Single(InteractMgr.Get(120130)!);
        Assert.Equal(InteractType.Lie_Bed, lie.SpointType);
        // The order of an item's points is part of the expectation, as are the index keys of the
        // long sofa below.
        Assert.Equal([InteractType.Sit_Bed, InteractType.Lie_Bed], InteractMgr.Get(100051)!.Select(p => p.SpointType));
        var longSofa = Assert.Single(InteractMgr.Get(180137)!);
        Assert.Equal([0, 1, 2, 3], longSofa.Index2Pos.Keys);
        Assert.Equal(new Vector3(-0.6f, 3.1f, 0), longSofa.Index2Pos[0]);
        Assert.Equal(2, InteractMgr.Get(180102)!.Single().Index2Pos.Count);
    }

    /// <summary>
    /// The larger of the two axis distances decides whether a move is short: (2, 2) turns although
    /// it is about 2.83 long, while (1, 2.5) walks at about 2.69. On a tie such as (3, -3) the x
    /// direction gives the name. With mustStand set, even a distance of 5 gives the turn.
    /// </summary>
    [Theory]
    [InlineData(3, -3, false, MainAnim.appear_4)]
    [InlineData(-3, 3, false, MainAnim.appear_2)]
    [InlineData(1, 2.5f, false, MainAnim.appear_3)]
    [InlineData(1, -2.5f, false, MainAnim.appear_1)]
    [InlineData(2, 2, false, "1/appear-5")]
    [InlineData(5, 0, true, "1/appear-5")]
    public void Moves_are_named_by_their_main_direction_and_short_or_standing_moves_turn(float dx, float dy, bool mustStand, string name)
    {
        // Starting from (1, 1, 0) proves that the difference between the points counts, not the
        // target itself.
        Assert.Equal(name, MainAnim.GetMoveName(new Vector3(1, 1, 0), new Vector3(1 + dx, 1 + dy, 0), mustStand));
        Assert.Equal(dx > 0, MainAnim.IsRight(Vector3.Zero, new Vector3(dx, 0, 0)));
        // Partners have just a left and a right walk, chosen by the sign of dx; dy and the
        // distance play no part.
        Assert.Equal(dx > 0 ? PartnerAnim.Appear_R : PartnerAnim.Appear_L, PartnerAnim.GetMoveName(Vector3.Zero, new Vector3(dx, dy, 0)));
    }
}
