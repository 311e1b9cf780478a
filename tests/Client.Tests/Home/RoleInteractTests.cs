/*
 * Tests how BuildPage chooses a place on a piece of furniture for a character, and how that
 * character is then drawn. The constructor gives each test its own headless driver and page;
 * Furniture and Seat write straight into the page's dictionaries, so a test sets up the state
 * first and then calls RoleInteract, an animation method or FindChildren. In the answers, Result 0
 * is an offered place, -1 means no room for this character and 1 means the furniture offers no
 * use. Figure builds the skeleton whose scale shows the facing.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Iso;
using Engine.Scene;
using Engine.Skeletal;
using Engine.Testing;
using Engine.World;
using HotFix;
using HotFix.DB;
using Home;
using ObjectType = Build.ObjectType;

namespace Client.Tests.Houses;

/// <summary>Choosing a furniture position for a character, on a page with a few pieces and placed characters.</summary>
public sealed class RoleInteractTests : IDisposable
{
    private readonly HeadlessDriver _driver = new();
    private readonly BuildPage _page;
    /// <summary>
    /// Instance ids are counted up apart from item ids, so two pieces of the same item keep
    /// separate entries in the page's dictionaries.
    /// </summary>
    private long _nextId = 10001;

    public RoleInteractTests()
    {
        // The points are read by item id from InteractMgr, so they are set up before a test asks
        // for a place.
        InteractMgr.Init();
        _page = _driver.Host.CreateNode("Build").AddComponent<BuildPage>();
        _page.MainRoleInfo = new RoleInfo(BuildPage.MainRoleId, Vector3.Zero);
    }

    public void Dispose() => _driver.Dispose();

    /// <summary>
    /// Builds a placed piece whose node is named by its item id, and enters it in both page
    /// dictionaries under a fresh instance id. Both lookups are needed: Seat goes from object to
    /// id.
    /// </summary>
    private IsoObject Furniture(int itemId, Vector3 position, IsoRotate facing = IsoRotate.A)
    {
        var node = _driver.Host.CreateNode(itemId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        node.Layer = Layer.ItemBrick;
        var iso = node.AddComponent<IsoObject>();
        iso.Position = position;
        var texture = _driver.Host.Textures.CreateBlank(4, 4, "p");
        foreach (var name in new[] { "SpriteA", "SpriteC" })
        {
            var sr = new Node(name, node).AddComponent<SpriteRenderer>();
            sr.Sprite = new Sprite(texture);
            sr.Enabled = name == "SpriteA";
        }
        // Makes (int)facing - 1 turns, so a facing with value 1 stays as built and one with value
        // 3 is turned twice.
        for (var i = 1; i < (int)facing; i++)
        {
            BuilderTool.DoIsoRotate(iso);
        }
        // Set again after the turns, so the piece ends at the asked position even if turning moved
        // it.
        iso.Position = position;
        var id = _nextId++;
        _page.Id2IsoObjectDic[id] = iso;
        _page.IsoObject2IdDic[iso] = id;
        return iso;
    }

    /// <summary>
    /// Records a partner as using one point of a piece. The record holds the instance id, so the
    /// piece must come from Furniture first or the lookup throws.
    /// </summary>
    private void Seat(int partnerId, IsoObject furniture, InteractType type, int index) =>
        _page.Partner2InfoDic[partnerId] = new RoleInfo(partnerId, Vector3.Zero) { ItemId = _page.IsoObject2IdDic[furniture], InteractType = type, InteractIndex = index };

    [Fact]
    public void A_seat_is_the_offset_for_facing_A_and_the_offset_with_x_and_y_exchanged_for_B()
    {
        var sofa = Furniture(100090, new Vector3(10, 5, 0));
        var point = InteractMgr.Get(100090)![0];
        // Taking the position (10, 5) away leaves the offset (-0.3, 2.52) for A. Exchanged for B
        // it is (2.52, -0.3), which gives (12.52, 4.7).
        Assert.Equal(new Vector3(9.7f, 7.52f, 0), BuildPage.InteractPosition(sofa, IsoRotate.A, point, 0));
        Assert.Equal(new Vector3(12.52f, 4.7f, 0), BuildPage.InteractPosition(sofa, IsoRotate.B, point, 0));
        var turned = Furniture(100090, new Vector3(10, 5, 0), IsoRotate.B);
        Assert.Equal(IsoRotate.B, _page.RoleInteract(ObjectType.MainRole, null, turned).Rotation);
    }

    [Fact]
    public void A_two_seat_sofa_with_one_seat_taken_offers_the_other_and_none_when_both_are()
    {
        var sofa = Furniture(100090, new Vector3(10, 5, 0));
        Seat(1001, sofa, InteractType.Sit_Sofa, 0);
        // Asked ten times, so a choice that varied from call to call would show up; with index 0
        // taken, index 1 must come back each time.
        for (var i = 0; i < 10; i++)
        {
            var r = _page.RoleInteract(ObjectType.MainRole, null, sofa);
            Assert.Equal((0, 1, InteractType.Sit_Sofa), (r.Result, r.Index, r.Point!.SpointType));
        }
        Seat(1002, sofa, InteractType.Sit_Sofa, 1);
        Assert.Equal(-1, _page.RoleInteract(ObjectType.MainRole, null, sofa).Result);
        Assert.Equal(-1, _page.RoleInteract(ObjectType.Partner, null, sofa).Result);
    }

    [Fact]
    public void A_lie_only_bed_refuses_partners_and_lays_the_main_character_down()
    {
        var bed = Furniture(120130, Vector3.Zero);
        Assert.Equal(-1, _page.RoleInteract(ObjectType.Partner, null, bed).Result);
        var r = _page.RoleInteract(ObjectType.MainRole, null, bed);
        Assert.Equal((0, InteractType.Lie_Bed), (r.Result, r.Point!.SpointType));
    }

    [Fact]
    public void The_main_character_lying_on_a_bed_that_tapped_again_switches_to_sitting_while_partners_get_no_room()
    {
        var bed = Furniture(100051, Vector3.Zero);
        // Writes the lying record directly instead of playing a first tap. The next tap must then
        // offer sitting at index 0, though the character already holds that index.
        _page.MainRoleInfo!.ItemId = _page.IsoObject2IdDic[bed];
        _page.MainRoleInfo.InteractType = InteractType.Lie_Bed;
        _page.MainRoleInfo.InteractIndex = 0;
        var r = _page.RoleInteract(ObjectType.MainRole, null, bed);
        Assert.Equal((0, InteractType.Sit_Bed, 0), (r.Result, r.Point!.SpointType, r.Index));
        Assert.Equal(-1, _page.RoleInteract(ObjectType.Partner, null, bed).Result);
    }

    [Fact]
    public void Partners_are_offered_no_bath_and_furniture_turned_C_or_without_points_offers_no_use()
    {
        var bath = Furniture(100202, Vector3.Zero);
        Assert.Equal(-1, _page.RoleInteract(ObjectType.Partner, null, bath).Result);
        Assert.Equal(0, _page.RoleInteract(ObjectType.MainRole, null, bath).Result);
        // Result 1 differs from the -1 above: the bath has a use that is closed to partners, while
        // these two pieces have none for the main character either.
        Assert.Equal(1, _page.RoleInteract(ObjectType.MainRole, null, Furniture(100090, Vector3.Zero, IsoRotate.C)).Result);
        Assert.Equal(1, _page.RoleInteract(ObjectType.MainRole, null, Furniture(100020, Vector3.Zero)).Result);
    }

    /// <summary>
    /// The animation sits on a child node, so the scale read later is the child's. Distinct drops
    /// repeated names, because the main character's list joins Idles with single animations that
    /// may be among them.
    /// </summary>
    private SkeletonAnimation Figure(Node parent, string name, IEnumerable<string> animations)
    {
        var data = new SkeletonData();
        data.AddBone("root");
        foreach (var a in animations.Distinct())
        {
            data.AddAnimation(new SkeletonAnimationData(a, 1f, [], []));
        }
        var anim = new Node(name, parent).AddComponent<SkeletonAnimation>();
        anim.SkeletonData = data;
        return anim;
    }

    /// <summary>
    /// At the same facing, partner rows are the opposite of the main character's. Sit_Bed and
    /// Take_Bath also swap the result against the sofa, whereas Lie_Bed at A matches it.
    /// </summary>
    public static TheoryData<bool, IsoRotate, InteractType, bool> Facings => new()
    {
        // main character?, furniture facing, use, drawn mirrored (negative x scale)?
        { true, IsoRotate.B, InteractType.Sit_Sofa, false },
        { true, IsoRotate.A, InteractType.Sit_Sofa, true },
        { true, IsoRotate.A, InteractType.Lie_Bed, true },
        { true, IsoRotate.B, InteractType.Sit_Bed, true },
        { true, IsoRotate.A, InteractType.Sit_Bed, false },
        { true, IsoRotate.B, InteractType.Take_Bath, true },
        { true, IsoRotate.A, InteractType.Take_Bath, false },
        { false, IsoRotate.B, InteractType.Sit_Sofa, true },
        { false, IsoRotate.A, InteractType.Sit_Sofa, false },
        { false, IsoRotate.B, InteractType.Sit_Bed, false },
        { false, IsoRotate.A, InteractType.Sit_Bed, true },
    };

    [Theory]
    [MemberData(nameof(Facings))]
    public void A_character_in_use_of_furniture_faces_by_the_furnitures_facing_with_beds_and_baths_turned_once_more(
        bool main, IsoRotate facing, InteractType use, bool mirrored)
    {
        var root = _driver.Host.CreateNode("1001");
        SkeletonAnimation anim;
        if (main)
        {
            anim = Figure(root, TagMgr.MainRole, [.. MainAnim.Idles, MainAnim.idle_1, MainAnim.sit_down_1, MainAnim.sit_down_1_cycle_1, MainAnim.sit_down_3,
                MainAnim.sit_down_3_cycle_1, MainAnim.lie_down_1, MainAnim.lie_down_1_cycle_1, MainAnim.wash_1, MainAnim.wash_1_cycle_1]);
            // MainInteractAnim is given only facing and use, so the figure must be stored in the
            // page beforehand; the partner's method is handed its object instead.
            _page.MainSkeAnim = anim;
            _page.MainInteractAnim(facing, use);
        }
        else
        {
            anim = Figure(root, "1001", PartnerAnim.All);
            _page.PartnerInteractAnim(root.AddComponent<IsoObject>(), facing, use);
        }
        var scale = anim.Node.LocalScale;
        // Mirroring shows only in the sign of X, so the size is compared separately through its
        // absolute value.
        Assert.Equal(mirrored, scale.X < 0);
        Assert.Equal(main ? BuilderTool.MainRoleScale : BuilderTool.PartnerScale, MathF.Abs(scale.X), 3);
    }

    [Fact]
    public void A_sofa_in_use_carries_the_characters_in_it_but_not_what_is_stacked_on_it()
    {
        var sofa = Furniture(100090, new Vector3(10, 5, 0));
        var cushion = Furniture(100109, new Vector3(10.5f, 5.5f, 1));
        // Stacks the cushion on the sofa by instance ids. The offset (0.5, 0.5, 1) is the
        // cushion's position less the sofa's.
        _page.IsoParentDic[_page.IsoObject2IdDic[cushion]] = new TreeNode(new Vector3(0.5f, 0.5f, 1), _page.IsoObject2IdDic[sofa]);
        var partner = _driver.Host.CreateNode("1001").AddComponent<IsoObject>();
        _page.Partner2IsoObjectDic[1001] = partner;
        _page.IsoObject2PartnerDic[partner] = 1001;
        Seat(1001, sofa, InteractType.Sit_Sofa, 0);
        var main = _driver.Host.CreateNode(TagMgr.MainRole).AddComponent<IsoObject>();
        _page.MainIsoObject = main;
        _page.MainRoleInfo = new RoleInfo(BuildPage.MainRoleId, Vector3.Zero) { ItemId = _page.IsoObject2IdDic[sofa], InteractType = InteractType.Sit_Sofa, InteractIndex = 1 };

        _page.FindChildren(sofa, out var children, out var roles);

        Assert.Empty(children!);
        // False sorts before true, so the partner comes first whatever order FindChildren
        // returned.
        Assert.Equal([partner, main], roles!.OrderBy(r => r.Node.Name == TagMgr.MainRole));

        // Nobody in it: the same sofa carries the cushion.
        _page.Partner2InfoDic.Clear();
        // The main character's record must be released too, or the sofa would still count as in
        // use. Ids here start at 10001, so 0 matches no piece.
        _page.MainRoleInfo.ItemId = 0;
        _page.FindChildren(sofa, out children, out roles);
        Assert.Equal([cushion], children!);
        Assert.Empty(roles!);
    }
}
