/*
 * Checks by reflection that a fixed list of types and members still exists in the client assembly
 * under the exact names given. One test walks the list, gathers whatever is absent and asserts
 * that nothing was, then checks a few values, field types and base classes directly. Renaming or
 * moving a listed member therefore fails here even if the rest of the client compiles.
 */
using System.Reflection;

namespace Client.Tests;

/// <summary>The members a maintainer finds under their documented names on the built client.</summary>
public class NamedMembersTests
{
    /// <summary>
    /// Private and static members count too. Without FlattenHierarchy, a static member inherited
    /// from a base class is not found, so a listed static must be declared on the type itself.
    /// </summary>
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>
    /// Any type of the client would do to reach its assembly; the names in the list are looked up
    /// in this assembly alone.
    /// </summary>
    private static readonly Assembly Client = typeof(HotFix.NetMgr).Assembly;

    // Type, then its members; a type alone when the name is the type.
    private static readonly (string Type, string[] Members)[] Named =
    [
        ("Home.BuildPage", ["ResPath", "PutBack", "OnClick2", "PartnerAfter_1", "PartnerAfter_2", "OnClick_NoneSelect", "OnClick_MainRoleSelected", "OnClick_PartnerSelect", "TakeOut"]),
        ("Home.Scene", ["buildPage"]),
        ("HotFix.MainRoleBehaviour", ["DoRandomAnim", "DoAnimation"]),
        ("Partner.Scene", []),
        ("Dispatch.Scene", []),
        ("Gacha.View.MyGridParams", ["HeaderSize", "_HeaderSize"]),
        ("Gacha.View.GachaGridAdapter", ["Parameters"]),
        ("AdvMall.CashUI",
        [
            "AdvS5", "AdvS5Mask", "AdvS5Remain", "AdvS5RemainTimer", "AdvS5Enabled",
            "AdvC500", "AdvC500Mask", "AdvC500Remain", "AdvC500RemainTimer", "AdvC500Enabled",
            "AdvD5", "AdvD5Mask", "AdvD5Remain", "AdvD5RemainTimer", "AdvD5Enabled",
            "RefreshUI_AdvS5", "RefreshUI_AdvC500", "RefreshUI_AdvD5",
            "RefreshUI_AdvS5_Allways", "RefreshUI_AdvC500_Allways", "RefreshUI_AdvD5_Allways",
            "Cancel_AdvS5Timer", "Cancel_AdvC500Timer", "Cancel_AdvD5Timer",
        ]),
        ("AdvMall.View.HomeUI", ["SpawnHomeUnit", "CreateHomeUnit_Async"]),
        ("AdvMall.View.ClothingUI", ["SpawnUnitUI", "CreateClothingUnit_Async"]),
        ("HotFix.FirstGuideUI", ["SetOpacity", "SetTextOpacity"]),
        ("Build.View.IsoData", ["isoObjectID", "isoPosition", "isoRotate"]),
        ("FreeBuild.FreeBuildPage", ["_raycastBuffer"]),
        ("Store.View.MainUI", ["RefreshFurniture", "RefreshClothing", "RefreshMaterial", "RefreshProps", "CreateMaterial", "SetContentHeight", "Clone"]),
        ("HotFix.LogoMgr", ["LoadLogoUI"]),
        ("HotFix.PinchGestureLogger", []),
        ("HotFix.Hall", ["OnNotifyBeast", "OnAdCoinResp", "OnRewardSuccessAction", "OnAdvCoinBtnClick"]),
        ("HotFix.ExcelTableMgr.StoryXMgr", ["Get", "GetOneStory", "StoryLoadDic"]),
        ("HotFix.WebSocketClient", ["Connect", "SendAsync", "Close", "OnOpen", "OnText", "OnMessage", "OnClose", "OnError"]),
        ("HotFix.Session", ["webSocket", "Open", "SendAsync", "Close", "IsOpen"]),
    ];

    /// <summary>
    /// An entry with an empty member list checks only that the type exists.
    /// </summary>
    [Fact]
    public void Every_named_member_resolves_on_the_built_client()
    {
        // Misses are collected rather than asserted one at a time, so a single failing run reports
        // them together.
        var missing = new List<string>();
        foreach (var (typeName, members) in Named)
        {
            var type = Client.GetType(typeName);
            if (type == null)
            {
                // GetType returns null for an unknown name. The type is reported once and its
                // members are skipped, as there is nothing to search them on.
                missing.Add(typeName);
                continue;
            }
            // GetMember matches fields, properties, methods and nested types alike and returns an
            // empty array when the name is absent. A miss reads like "Home.Scene.buildPage".
            missing.AddRange(members.Where(m => type.GetMember(m, All).Length == 0).Select(m => typeName + "." + m));
        }
        Assert.Empty(missing);

        // What the names stand for, where the name alone could mislead.
        Assert.Equal("Scene/Build/Page/Build.prefab", Home.BuildPage.ResPath);
        // GetField without flags sees public fields only, so this also requires buildPage to be
        // public.
        Assert.Equal(typeof(Home.BuildPage), typeof(Home.Scene).GetField("buildPage")!.FieldType);
        Assert.True(Client.GetType("Partner.Scene")!.IsSubclassOf(typeof(Base.Scene)));
        Assert.True(Client.GetType("Dispatch.Scene")!.IsSubclassOf(typeof(Base.Scene)));
        // The cast pins the number behind the enum member, which reordering the enum could change
        // without breaking a name.
        Assert.Equal(1, (int)HotFix.Session.SessionType.E_WebSocket);
        Assert.Equal(16, FreeBuild.FreeBuildPage._raycastBuffer.Length);
        Assert.Equal(50f, new Gacha.View.MyGridParams().HeaderSize);
        Assert.True(typeof(HotFix.Hall).IsSubclassOf(typeof(HotFix.Singleton<HotFix.Hall>)));
        Assert.True(typeof(HotFix.PinchGestureLogger).IsSubclassOf(typeof(Engine.Scene.Behaviour)));
    }
}
