using System.Numerics;
using Engine.Graphics;
using Engine.Iso;
using Engine.Scene;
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
    private long _nextId = 10001;

    public RoleInteractTests()
    {
        InteractMgr.Init();
        _page = _driver.Host.CreateNode("Build").AddComponent<BuildPage>();
        _page.MainRoleInfo = new RoleInfo(BuildPage.MainRoleId, Vector3.Zero);
    }

    public void Dispose() => _driver.Dispose();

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
        for (var i = 1; i < (int)facing; i++)
        {
            BuilderTool.DoIsoRotate(iso);
        }
        iso.Position = position;
        var id = _nextId++;
        _page.Id2IsoObjectDic[id] = iso;
        _page.IsoObject2IdDic[iso] = id;
        return iso;
    }

    private void Seat(int partnerId, IsoObject furniture, InteractType type, int index) =>
        _page.Partner2InfoDic[partnerId] = new RoleInfo(partnerId, Vector3.Zero) { ItemId = _page.IsoObject2IdDic[furniture], InteractType = type, InteractIndex = index };

    [Fact]
    public void A_seat_is_the_offset_for_facing_A_and_the_offset_with_x_and_y_exchanged_for_B()
    {
        var sofa = Furniture(100090, new Vector3(10, 5, 0));
        var point = InteractMgr.Get(100090)![0];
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
        Assert.Equal(1, _page.RoleInteract(ObjectType.MainRole, null, Furniture(100090, Vector3.Zero, IsoRotate.C)).Result);
        Assert.Equal(1, _page.RoleInteract(ObjectType.MainRole, null, Furniture(100020, Vector3.Zero)).Result);
    }
}
