/*
 * Confirms a new character with the server and enters the house on the answer. Awake wires the
 * buttons and registers the answer handler, and OnDestroy removes it, so answers are handled here
 * only during the box's lifetime. Confirming reads the nickname and outfit from the open
 * CreateRoleUI page and sends them. The answer then overwrites the user data in MainDataMgr, the
 * page is popped and FirstTime.EnterHouse runs.
 */
using Engine.Scene;
using Engine.UI;
using Google.Protobuf.Collections;
using HallPB;
using Engine.Tasks;

namespace HotFix;

/// <summary>
/// The box that confirms a new character: it sends the choice and, while it is open, handles the
/// answer itself, storing the server's outfit and nickname before the house opens.
/// </summary>
public sealed class ConfirmUI : Behaviour
{
    public static readonly string ResPath = "Scene/Home/UI/CreateRole/ConfirmUI.prefab";

    public Button? Close;
    public Button? Confirm;
    public Node? ConfirmBox;

    /// <summary>
    /// True only when Awake found a NetMgr and added the handler. RemoveHandler is given just the
    /// message code, so this keeps OnDestroy from removing a registration this box did not make.
    /// </summary>
    private bool registered;

    protected override void Awake()
    {
        ConfirmBox = Node.Find("ConfirmBox");
        Close = UiUtil.Find<Button>(ConfirmBox, "Close");
        Confirm = UiUtil.Find<Button>(ConfirmBox, "Confirm");
        UiUtil.AddClick(Close, OnCloseClick);
        UiUtil.AddClick(Confirm, OnConfirmClick);
        if (NetMgr.Instance is { } net)
        {
            net.AddHandler(ProtoCode.ECreateRoleResp, OnCreateRoleResp);
            registered = true;
        }
        if (ConfirmBox != null)
        {
            DOTweenHelper.Bloop(ConfirmBox, null);
        }
    }

    protected override void OnDestroy()
    {
        if (registered && NetMgr.Instance is { } net)
        {
            net.RemoveHandler(ProtoCode.ECreateRoleResp);
        }
        registered = false;
    }

    public void OnCloseClick() => SceneMgr.UIMgr?.TryPop();

    /// <summary>Sends the page's nickname and outfit; every tap sends again, the answer decides.</summary>
    public void OnConfirmClick()
    {
        if (SceneMgr.UIMgr?.Get<CreateRoleUI>() is not { } page)
        {
            return;
        }
        // Protobuf string fields throw on null, so a missing name is sent as an empty string.
        var message = new CreateRole { NickName = page.NameString ?? "" };
        UserDressPartList(page.userDressPartDic, message.UserDressPartDic);
        ScreenNet.Send(ProtoCode.ECreateRole, message);
    }

    /// <summary>Part to id as the message list, in the map's order, without the id that means nothing worn.</summary>
    public static void UserDressPartList(Dictionary<DressPart, int> userDressPartDic, RepeatedField<DressPartOne> userDressPartList)
    {
        foreach (var (part, id) in userDressPartDic)
        {
            if (id != DressName.Nothing)
            {
                userDressPartList.Add(new DressPartOne { DressPart = (int)part, Id = id });
            }
        }
    }

    public void OnCreateRoleResp(byte[] bytes) => ApplyCreateRoleResp(bytes).Forget();

    private static async Task ApplyCreateRoleResp(byte[] bytes)
    {
        var resp = CreateRoleResp.Parser.ParseFrom(bytes);
        if (Singleton<ProtoMgr>.Exsit())
        {
            Singleton<ProtoMgr>.Instance.OnGoodsList(resp.NotifyGoodsList);
        }
        // Without user data the storing is skipped, but the page still closes and the house still
        // opens.
        if (MainDataMgr.userDB is { } user)
        {
            user.UserSkinType = resp.UserSkinType;
            user.UserInitialDressPartDic = [];
            foreach (var piece in resp.UserInitialDressPartDic)
            {
                // Assigning by key lets a later entry for the same part replace an earlier one,
                // where Add would throw.
                user.UserInitialDressPartDic[(DressPart)piece.DressPart] = piece.Id;
            }
            // The part map, worn set and slot map come from one conversion and are replaced
            // together, so they describe the same outfit.
            var dress = DB.UserConvert.ToDressData(resp.UserDressPartDic);
            user.UserDressPartDic = dress.UserDressPartDic;
            user.UserDressHashSet = dress.UserDressHashSet;
            user.UserSlot2DressPart = dress.UserSlot2DressPart;
            user.UserAttribute.RoleNickName = resp.NickName;
            user.UserAttribute.RoleCreate = true;
        }
        SceneMgr.UIMgr?.Pop<CreateRoleUI>();
        await FirstTime.EnterHouse().ConfigureAwait(true);
    }
}
