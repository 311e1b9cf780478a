using Engine.Scene;
using Engine.UI;

namespace HotFix;

/// <summary>
/// The platform's authorisation dialog, drawn in the game's window. It belongs to the platform,
/// not to a scene: it sits over everything under the start-up object until the player answers.
/// </summary>
public sealed class AuthorizeUI : Behaviour
{
    public static readonly string ResPath = "UI/Platform/AuthorizeUI.prefab";

    public const string TitleText = "账号授权";
    public const string ConfirmText = "授权登录";
    public const string CancelText = "取消";

    public static string ContentText(string userName) => $"允许游戏使用平台账号「{userName}」登录吗？";

    public Text? Content;
    public Button? Confirm;
    public Button? Cancel;

    private TaskCompletionSource<bool>? answer;

    protected override void Awake()
    {
        UiUtil.SetText(UiUtil.Find<Text>(Node, "Bg/Bg/Title"), TitleText);
        Content = UiUtil.Find<Text>(Node, "Bg/Bg/Content");
        Confirm = UiUtil.Find<Button>(Node, "Bg/Bg/Confirm");
        Cancel = UiUtil.Find<Button>(Node, "Bg/Bg/Cancel");
        UiUtil.AddClick(Confirm, () => Answer(true));
        UiUtil.AddClick(Cancel, () => Answer(false));
    }

    protected override void OnDestroy() => answer?.TrySetResult(false);

    private void Answer(bool authorised)
    {
        answer?.TrySetResult(authorised);
        if (!Node.IsDestroyed)
        {
            Node.Destroy();
        }
    }

    /// <summary>Shows the dialog and completes with the player's answer; false when it cannot be shown.</summary>
    public static Task<bool> ShowAsync(string userName)
    {
        var parent = ProcessRoot.Host is { IsDestroyed: false } main ? main.Node : null;
        var go = parent == null ? null : AssetMgr.Hall.Clone(ResPath);
        if (go == null)
        {
            NetLog.Error("AuthorizeUI: the authorisation dialog cannot be shown");
            return Task.FromResult(false);
        }
        go.SetParent(parent!, false);
        var ui = go.AddComponent<AuthorizeUI>();
        UiUtil.SetText(ui.Content, ContentText(userName));
        ui.answer = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        return ui.answer.Task;
    }
}
