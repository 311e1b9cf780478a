/*
 * Describes four screens shown around login as NodeData trees: VersionUI, AuthorizeUI and
 * AdVideoUI here, with HomeBackground naming a picture path. All yields each tree with the ResPath
 * its client class declares, and HallModule.Collect serialises the pairs and records the pictures
 * they reference as dependencies. Fixed captions come from the HotFix classes where these declare
 * them, while texts that have no fixed wording are left empty.
 */
using Engine.Scene;
using SkiaSharp;
using static ContentBuilder.Layouts.L;
using ContentBuilder.Art;

namespace ContentBuilder.Layouts;

/// <summary>
/// The layouts of the login road's own screens: the version notice, the platform's authorisation
/// dialog, the stand-in "video" cover and the stand-in home. Child names are the ones the client finds.
/// </summary>
public static class NetLayouts
{
    /// <summary>
    /// HallModule.Collect draws this picture as Painter.Room(2) in its loop over Bg_1 to Bg_5, so
    /// the number in the name has to stay within that range.
    /// </summary>
    public const string HomeBackground = "UI/Loading/Raw/Bg_2.png";

    public static IEnumerable<(string Path, NodeData Layout)> All()
    {
        yield return (HotFix.VersionUI.ResPath, VersionUI());
        yield return (HotFix.AuthorizeUI.ResPath, AuthorizeUI());
        yield return (HotFix.AdVideoUI.ResPath, AdVideoUI());
    }

    /// <summary>
    /// Two nested nodes are both called Bg: the outer one dims the full screen and the inner one is
    /// the 1000 by 560 window, so a lookup by path has to go through both.
    /// </summary>
    private static NodeData VersionUI() =>
        Node("VersionUI", Stretch(), Canvas(),
            Node("Bg", Stretch(), Dim(),
                Node("Bg", At(0, 0, 1000, 560), Image(Sprites.PanelHeader, slice: HeaderPanelSlice),
                    Node("Title", Anchored(0.5f, 1, 0, -18, 860, 64), Text("", 40, Palette.Cocoa)),
                    Node("Content", At(0, 30, 840, 260), Text("", 34, Palette.Cocoa, align: "UpperLeft")),
                    PillButton("Confirm", At(0, -190, 360, 104), "前往更新"))));

    // Over the waiting cover, under the window box and the tap layer.
    private static NodeData AuthorizeUI() =>
        Node("AuthorizeUI", Stretch(), Canvas(870),
            Node("Bg", Stretch(), Dim(),
                Node("Bg", At(0, 0, 980, 580), Image(Sprites.PanelHeader, slice: HeaderPanelSlice),
                    Node("Title", Anchored(0.5f, 1, 0, -18, 800, 64), Text(HotFix.AuthorizeUI.TitleText, 40, Palette.Cocoa)),
                    Node("Content", At(0, 40, 840, 200), Text("", 36, Palette.Cocoa)),
                    PillButton("Cancel", At(-210, -190, 340, 104), HotFix.AuthorizeUI.CancelText, primary: false),
                    PillButton("Confirm", At(210, -190, 340, 104), HotFix.AuthorizeUI.ConfirmText))));

    /// <summary>
    /// Ring and Count share the position (0, -40), and Count comes later, so its digits are centred
    /// over the spinning ring.
    /// </summary>
    private static NodeData AdVideoUI() =>
        Node("AdVideoUI", Stretch(), Canvas(880),
            Node("Bg", Stretch(), Image(Sprites.White, Palette.Cocoa.WithAlpha(235)),
                Node("Title", At(0, 130, 1000, 90), Text(HotFix.AdVideoUI.TitleText, 56, Palette.Ivory)),
                Node("Ring", At(0, -40, 200, 200), Image(Sprites.Spinner, raycast: false), Behaviour("Spin")),
                Node("Count", At(0, -40, 200, 120), Text("", 64, Palette.Gold)),
                PillButton("Skip", Anchored(1, 1, -40, -40, 220, 96), HotFix.AdVideoUI.SkipText, primary: false, size: 32)));
}
