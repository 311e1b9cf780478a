/*
 * Builds the screen shown when start-up throws: a canvas with a panel that holds a title, the
 * cause and a quit button. Main.RunStart calls Show from its catch block, and Show takes its
 * message from Describe. The backgrounds are plain colours with no sprite loaded.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;

namespace HotFix;

/// <summary>
/// What the player sees when start-up fails: the cause and a button that ends the game.
/// Built from plain engine elements, since the module itself may be what is missing.
/// </summary>
public static class StartupFailure
{
    /// <summary>
    /// Stays null until Show has built the whole tree, since it is assigned last.
    /// </summary>
    public static Node? Shown { get; private set; }

    public static Node Show(Behaviour owner, Exception error)
    {
        var host = owner.Host;
        var root = host.CreateUINode("StartupFailure");
        root.RectTransform!.StretchToParent();
        root.AddComponent<Canvas>().SortingOrder = 10000;
        var bg = root.AddComponent<Image>();
        bg.Color = new Color(1f, 0.965f, 0.914f);

        var panel = host.CreateUINode("Panel", root);
        // With anchors and pivot equal, the last two vectors are offset and size. Measured from
        // the panel's centre (half height 320), the title spans 290 to 210, the message 180 to
        // -120 and the button -160 to -270, so the three do not overlap.
        panel.RectTransform!.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(1500, 640));
        panel.AddComponent<Image>().Color = new Color(1f, 0.992f, 0.969f);

        var title = host.CreateUINode("Title", panel);
        title.RectTransform!.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(1400, 80));
        var titleText = title.AddComponent<Text>();
        titleText.Value = "游戏启动失败";
        titleText.FontSize = 56;
        titleText.Color = new Color(0.42f, 0.29f, 0.23f);
        titleText.Alignment = TextAnchor.MiddleCenter;

        var message = host.CreateUINode("MessageInfo", panel);
        message.RectTransform!.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 30), new Vector2(1360, 300));
        var text = message.AddComponent<Text>();
        text.Value = Describe(error);
        text.FontSize = 32;
        text.Color = new Color(0.61f, 0.48f, 0.40f);
        text.Alignment = TextAnchor.MiddleCenter;

        var quit = host.CreateUINode("QuitBtn", panel);
        quit.RectTransform!.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(420, 110));
        quit.AddComponent<Image>().Color = new Color(1f, 0.58f, 0.40f);
        var button = quit.AddComponent<Button>();
        // The delegate is read at the tap, so one set after this screen was built is still used.
        button.OnClick.AddListener(() => Main.QuitApplication());
        var label = host.CreateUINode("Text", quit);
        label.RectTransform!.StretchToParent();
        var labelText = label.AddComponent<Text>();
        labelText.Value = "退出游戏";
        labelText.FontSize = 40;
        labelText.Color = new Color(1f, 0.992f, 0.969f);
        labelText.Alignment = TextAnchor.MiddleCenter;
        // The label covers the whole button, so it lets taps through to the button's image.
        labelText.RaycastTarget = false;

        Shown = root;
        return root;
    }

    /// <summary>A short cause for the player: the innermost message, without the stack.</summary>
    public static string Describe(Exception error)
    {
        var e = error;
        // Only aggregate wrappers are opened, following the first inner exception each time. An
        // aggregate around an IOException shows the IOException's message, while another exception
        // type keeps its own message even if it has an inner one.
        while (e is AggregateException { InnerException: { } inner })
        {
            e = inner;
        }
        return "请检查游戏文件是否完整后重新启动。\n" + e.Message;
    }
}
