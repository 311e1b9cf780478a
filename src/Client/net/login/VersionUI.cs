using Engine.Scene;
using Engine.UI;

namespace HotFix;

/// <summary>The notice shown when this build may not play: downtime or a required update.</summary>
public class VersionUI : Behaviour
{
    public static readonly string ResPath = "Prefabs/VersionUI.prefab";

    public Text? Title;
    public Text? Content;
    public Button? Confirm;
    public Action? OnAction;

    protected override void Awake()
    {
        Title = UiUtil.Find<Text>(Node, "Bg/Bg/Title");
        Content = UiUtil.Find<Text>(Node, "Bg/Bg/Content");
        Confirm = UiUtil.Find<Button>(Node, "Bg/Bg/Confirm");
        UiUtil.AddClick(Confirm, OnConfirmClick);
    }

    public void Init(string title, string content, Action action)
    {
        UiUtil.SetText(Title, title);
        UiUtil.SetText(Content, content);
        OnAction = action;
    }

    /// <summary>The panel stays: the player may press again.</summary>
    public void OnConfirmClick() => OnAction?.Invoke();

    /// <summary>Pushes the notice on the current scene and fills it.</summary>
    public static void Show(string title, string content, string? confirmLabel, Action action)
    {
        var ui = SceneMgr.UIMgr?.Push<VersionUI>();
        if (ui == null)
        {
            NetLog.Error("VersionUI: no scene to show the notice on");
            return;
        }
        if (confirmLabel != null && ui.Confirm != null)
        {
            UiUtil.SetText(UiUtil.Find<Text>(ui.Confirm.Node, "Text"), confirmLabel);
        }
        ui.Init(title, content, action);
    }
}
