/*
 * Supplies the login screen's share of the module. HallModule finds the class by reflection and
 * calls Collect, which adds three drawn pictures and then each layout with the distinct assets it
 * references. The screen holds an empty LoginButton node, and the four button layouts are separate
 * prefabs of the same size as that node.
 */
using ContentBuilder.Art;
using ContentBuilder.Layouts;
using ContentBuilder.Module;
using Engine.Scene;
using SkiaSharp;
using static ContentBuilder.Layouts.L;

namespace ContentBuilder.Login;

/// <summary>The login screen: its backdrop, title and button pictures, and its layouts.</summary>
public sealed class LoginContent : IContentFeature
{
    public void Collect(ContentContext context)
    {
        context.Add(Sprites.LoginBg, Painter.Room(1, login: true));
        // The 136 equals the button height used in LoginButton and in the LoginButton node of
        // LoginUI; change them together.
        context.Add(Sprites.ButtonLogin, Painter.Pill(Palette.PrimaryTop, Palette.PrimaryBottom, Palette.PrimaryOutline, 136));
        // Drawn at 1100 by 294, the exact size of the Title node, so the lettering is shown
        // without stretching.
        context.Add(Sprites.LoginTitle, context.Painter.Title("温馨小屋", 1100, 294));
        foreach (var (path, layout) in Layouts())
        {
            context.Add(path, ToUtf8(layout), ReferencedAssets(layout).Distinct());
        }
    }

    private static IEnumerable<(string Path, NodeData Layout)> Layouts()
    {
        yield return (HotFix.LoginUI.ResPath, LoginUI());
        yield return ("Scene/Login/UI/TapLogin.prefab", LoginButton("TapLogin", "开始游戏"));
        yield return ("Scene/Login/UI/AcountLogin.prefab", LoginButton("AcountLogin", "账号登录"));
        yield return ("Scene/Login/UI/GoogleLogin.prefab", LoginButton("GoogleLogin", "登录游戏"));
        yield return ("Scene/Login/UI/AppleLogin.prefab", LoginButton("AppleLogin", "登录游戏"));
    }

    private static NodeData LoginUI() =>
        Node("LoginUI", Stretch(), Canvas(),
            Node("Bg", Backdrop(), Image(Sprites.LoginBg), Behaviour("ScreenAdapt")),
            Node("Title", Anchored(0.5f, 1, 0, -70, 1100, 294), Image(Sprites.LoginTitle, raycast: false)),
            Node("LoginButton", Anchored(0.5f, 0, 0, 130, 560, 136)),
            Node("Notice", Anchored(0.5f, 0, 0, 40, 1600, 48), Text("抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。", 24, Palette.CocoaSoft)),
            Node("Mask", Stretch(), Image(Sprites.White, SKColors.White.WithAlpha(0))));

    /// <summary>
    /// All four buttons share one picture and differ only in node name and label.
    /// </summary>
    private static NodeData LoginButton(string name, string label) =>
        PillButton(name, At(0, 0, 560, 136), label, size: 48, sprite: Sprites.ButtonLogin);
}
