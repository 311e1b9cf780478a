/*
 * Paints the workshop's pictures with Skia and builds the node trees of its two screens and their
 * three cell kinds, storing everything in the content context. Collect makes three pictures for
 * each chapter, then the shared ones, then the trees with the assets they refer to. Pictures and
 * trees meet only through paths under S and through sizes: a chapter card, its grid cell and its
 * OneDraw tree are all 560 by 300, so a change to one needs the others. Grid, Filled, Clear and
 * TopStretch are the building blocks both screens or their cells draw on.
 */
using System.Numerics;
using ContentBuilder.Art;
using ContentBuilder.Layouts;
using ContentBuilder.Module;
using ContentBuilder.Story;
using Engine.Scene;
using SkiaSharp;
using static ContentBuilder.Layouts.L;
using static ContentBuilder.Art.Brush;

namespace ContentBuilder.Workshop;

/// <summary>The workshop: the blueprint grid, the making page and each chapter's pictures.</summary>
public sealed class WorkshopContent : IContentFeature
{
    /// <summary>
    /// Prefix for storing the pictures and for naming them in the trees; both sides add the same
    /// file name to it.
    /// </summary>
    public const string S = "Scene/Drawing/Sprites/";

    public void Collect(ContentContext context)
    {
        // Loaded once and shared by every picture that carries text.
        var face = Face(FontLocator.Find());
        void Layout(string path, NodeData node) => context.Add(path, ToUtf8(node), ReferencedAssets(node).Distinct());
        // Counts from 1 because the number goes straight into file names and the printed chapter
        // title.
        for (var c = 1; c <= StoryContent.Chapters; c++)
        {
            context.Add(S + $"Head/{c}.png", Head(face, c));
            // Names the chapter before this one: the picture for chapter 3 says that finishing
            // chapter 2 unlocks it.
            context.Add(S + $"Head/{c}-Tip.png", Word(face, $"完成第{c - 1}章解锁", 420, 64, 32, Palette.CocoaSoft));
            // 560 by 100 is also the size of the Name node in MakeUI's Detail panel.
            context.Add(S + $"Head/{c}-Name.png", Word(face, $"第{c}章 · {StoryPictures.ChapterName(c)}", 560, 100, 46, Palette.PrimaryOutline));
        }
        context.Add(S + "Point.png", Dot());
        context.Add(S + "Award.png", StoryPictures.Finish());
        context.Add(S + "Gift.png", Gift());
        context.Add(S + "Select.png", SelectFrame());
        context.Add(S + "Blueprint.png", Blueprint());

        Layout(global::Drawing.DrawingUI.ResPath, DrawingUI());
        Layout(global::Drawing.DrawingUI.CellPath, OneDraw());
        Layout(global::Drawing.MakeUI.ResPath, MakeUI());
        Layout(global::Drawing.MakeUI.ItemCellPath, OneMake());
        Layout(global::Drawing.MakeUI.RawCellPath, OneRaw());
    }

    private static byte[] Head(SKTypeface face, int chapter) => Painter.Png(560, 300, c =>
    {
        // The remainder starts the moods over when there are more chapters than moods, so the
        // index stays in range. With four moods, chapter 5 would get index 4 % 4 = 0, the first
        // again.
        var (sky, ground, accent) = StoryPictures.Moods[(chapter - 1) % StoryPictures.Moods.Length];
        var r = new SKRect(8, 8, 552, 288);
        Shadow(c, 280, 288, 250, 10, 50);
        // The clip keeps the background, grid and panel inside the rounded corners. It is lifted
        // before the outline is drawn, because the outline's 4-wide stroke lies half outside the
        // rectangle and would lose that half.
        c.Save();
        c.ClipRoundRect(new SKRoundRect(r, 28), antialias: true);
        using (var bg = Gradient(Palette.Mix(SKColor.Parse(sky), Palette.Ivory, 0.45f), Palette.Mix(SKColor.Parse(ground), Palette.Ivory, 0.3f), 8, 288))
        {
            c.DrawRect(r, bg);
        }
        using (var grid = Stroke(Palette.Ivory.WithAlpha(140), 2))
        {
            // Lines start on the card's left edge and run 8, 42, ... up to 518; the next would
            // fall on 552, the right edge, and is left out.
            for (var x = 8; x < 552; x += 34)
            {
                c.DrawLine(x, 8, x, 288, grid);
            }
            for (var y = 8; y < 288; y += 34)
            {
                c.DrawLine(8, y, 552, y, grid);
            }
        }
        using (var roll = Fill(SKColor.Parse(accent).WithAlpha(200)))
        {
            // The panel fills the right part of the card, and the frame inside it is split by
            // lines through its middle, (425, 130). The labels sit around x = 150, left of the
            // panel's edge at 330.
            c.DrawRoundRect(new SKRect(330, 60, 520, 200), 16, 16, roll);
        }
        using (var pen = Stroke(Palette.Ivory, 4))
        {
            c.DrawRect(new SKRect(360, 86, 490, 174), pen);
            c.DrawLine(360, 130, 490, 130, pen);
            c.DrawLine(425, 86, 425, 174, pen);
        }
        c.Restore();
        using (var o = Stroke(Palette.Outline, 4))
        {
            c.DrawRoundRect(r, 28, 28, o);
        }
        Label(c, face, $"第{chapter}章", 150, 110, 52, Palette.Cocoa, 6);
        Label(c, face, StoryPictures.ChapterName(chapter), 150, 170, 36, Palette.CocoaSoft, 5);
    });

    /// <summary>
    /// Places one line of text in the middle of a w by h picture. The y is lowered by 0.36 of the
    /// font size, so a 64-high picture at size 32 uses 32 + 11.52 = 43.52. The text is not measured
    /// here, so a longer one needs a larger w or a smaller size.
    /// </summary>
    private static byte[] Word(SKTypeface face, string text, int w, int h, int size, SKColor color) => Painter.Png(w, h, c =>
        Label(c, face, text, w / 2f, (h / 2f) + (size * 0.36f), size, color, 6));

    private static byte[] Dot() => Painter.Png(40, 40, c => Circle(c, 20, 20, 15, Palette.Rose, Palette.Ivory, 4));

    /// <summary>
    /// Painted from back to front: shadow, box, lid, ribbon, bow. The lid is 6 wider than the box
    /// on each side and overlaps its top from 46 to 54, so drawing it earlier would let the box
    /// cover its lower edge.
    /// </summary>
    private static byte[] Gift() => Painter.Png(120, 120, c =>
    {
        Shadow(c, 60, 108, 40, 8);
        Round(c, new SKRect(18, 46, 102, 108), 10, Palette.Rose, Palette.Shade(Palette.Rose, 0.7f));
        Round(c, new SKRect(12, 32, 108, 54), 8, Palette.Mix(Palette.Rose, Palette.Ivory, 0.2f), Palette.Shade(Palette.Rose, 0.7f));
        Round(c, new SKRect(52, 32, 68, 108), 2, Palette.Gold);
        using var bow = Stroke(Palette.Gold, 7);
        c.DrawOval(44, 24, 14, 10, bow);
        c.DrawOval(76, 24, 14, 10, bow);
    });

    /// <summary>
    /// The 8-wide stroke is centred on the rectangle and covers 2 to 10 from each edge, so nothing
    /// is cut off. The curved corners end at 6 + 24 = 30, inside the 40-wide slices OneMake uses,
    /// so stretching the frame does not bend them.
    /// </summary>
    private static byte[] SelectFrame() => Painter.Png(120, 120, c =>
    {
        using var o = Stroke(Palette.PrimaryBottom, 8);
        c.DrawRoundRect(new SKRect(6, 6, 114, 114), 24, 24, o);
    });

    /// <summary>
    /// Exactly half of MakeUI's 2340 by 1080 reference page in each direction, so it keeps that
    /// shape when scaled up behind both screens.
    /// </summary>
    private static byte[] Blueprint() => Painter.Png(1170, 540, c =>
    {
        using (var bg = Gradient(SKColor.Parse("#E5ECFA"), Palette.Cream, 0, 540))
        {
            c.DrawRect(0, 0, 1170, 540, bg);
        }
        using var grid = Stroke(Palette.Ivory.WithAlpha(200), 2);
        for (var x = 0; x < 1170; x += 40)
        {
            c.DrawLine(x, 0, x, 540, grid);
        }
        for (var y = 0; y < 540; y += 40)
        {
            c.DrawLine(0, y, 1170, y, grid);
        }
    });

    /// <summary>
    /// Full width of the parent, hung from its top edge. The pivot is at the top too, so a scroll
    /// content that gets taller grows downwards and its first row stays in place.
    /// </summary>
    private static R TopStretch(float height) => new(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, height));

    /// <summary>
    /// The column count is fixed, so the cells must fit the width they are given. DrawingUI needs 3
    /// * 560 + 2 * 50 = 1780 of 1900, and MakeUI 4 * 280 + 3 * 30 = 1210 of 1260, before padding.
    /// </summary>
    private static Comp Grid(Vector2 cell, Vector2 spacing, int columns, Vector4 padding) =>
        new("GridLayoutGroup", ("cellSize", cell), ("spacing", spacing), ("constraint", "FixedColumnCount"), ("constraintCount", columns), ("padding", padding), ("childAlignment", "UpperCenter"));

    /// <summary>
    /// The moving part of a progress bar, laid over a Track image. It starts at fillAmount 0, so a
    /// bar shows empty until something sets the amount.
    /// </summary>
    private static Comp Filled() => new("Image", ("sprite", Sprites.TrackFill + "?border=18,0,18,0"), ("type", "Filled"), ("fillMethod", "Horizontal"), ("fillAmount", 0f), ("raycastTarget", false), ("color", Palette.Hex(SKColors.White)));

    /// <summary>
    /// An image with alpha 0: nothing is seen, but the node still has a graphic. Unlike the
    /// decorative pictures it does not turn raycast off, which is what lets invisible buttons and
    /// viewports be hit.
    /// </summary>
    private static Comp Clear() => Image(Sprites.White, SKColors.White.WithAlpha(0));

    /// <summary>
    /// The ScrollRect finds its content and viewport by path from below the root, so renaming a
    /// node on the way breaks the link. The list's -200 height shifted by -60 leaves 160 above for
    /// the title and 40 below.
    /// </summary>
    private static NodeData DrawingUI() =>
        Node("DrawingUI", Stretch(), Canvas(),
            Node("Bg", Backdrop(), Image(S + "Blueprint.png"), Behaviour("ScreenAdapt")),
            Node("Title", Anchored(0, 1, 340, -24, 420, 100), Text("图纸工坊", 56, Palette.Cocoa)),
            // As tall as the window allows (880 at the reference size), so a taller window shows more cards.
            Node("Drawing", new R(new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(0, -60), new Vector2(1900, -200)),
                Node("ScrollView", Stretch(),
                    new Comp("ScrollRect", ("content", "Drawing/ScrollView/Viewport/Content"), ("viewport", "Drawing/ScrollView/Viewport"), ("horizontal", false), ("vertical", true)),
                    Node("Viewport", Stretch(), Clear(), new Comp("RectMask"),
                        Node("Content", TopStretch(1000), Grid(new Vector2(560, 300), new Vector2(50, 36), 3, new Vector4(20, 20, 24, 24)))))));

    /// <summary>
    /// The card's own image starts empty. The progress bar and the lock cover turn raycast off so
    /// they do not take hits from the card-wide Button beneath them, while Gift has a button of its
    /// own. Tip's 368 by 56 shows a 420 by 64 picture at seven eighths of its size.
    /// </summary>
    private static NodeData OneDraw() =>
        Node("OneDraw", At(0, 0, 560, 300), Image(null),
            Node("Button", Stretch(), Clear(), Button()),
            Node("Progress", Anchored(0.5f, 0, -60, 34, 360, 32), Image(Sprites.Track, slice: TrackSlice, raycast: false),
                Node("Core", Stretch(), Filled()),
                Node("Data", Anchored(1, 0.5f, 136, 0, 112, 44), Text("", 30, Palette.Cocoa))),
            Node("OneLock", Stretch(8), Image(Sprites.Round, Palette.Cocoa.WithAlpha(110), slice: RoundSlice, raycast: false),
                Node("Tip", At(0, -54, 368, 56), Image(null, raycast: false))),
            Node("Gift", Anchored(1, 1, -70, -70, 110, 110), Image(S + "Gift.png"), Button(),
                Node("Point", Anchored(1, 1, -8, -8, 40, 40), Image(S + "Point.png", raycast: false)),
                Node("Award", At(0, 0, 80, 80), Image(S + "Award.png", raycast: false))));

    /// <summary>
    /// Everything but the background hangs under Make, so the scroll paths begin with "Make/" here.
    /// RawRoot is 860 wide and holds three OneRaw cells: 3 * 260 + 2 * 30 = 840. A fourth would
    /// need 1130.
    /// </summary>
    private static NodeData MakeUI() =>
        Node("MakeUI", Stretch(), Canvas(),
            Node("Bg", Backdrop(), Image(S + "Blueprint.png"), Behaviour("ScreenAdapt")),
            // The reference-sized page, centred, so a taller window keeps its parts together.
            Node("Make", At(0, 0, 2340, 1080),
                Node("Detail", Anchored(0, 0.5f, 150, -30, 760, 880), Image(Sprites.Panel, slice: PanelSlice),
                    Node("Name", Anchored(0.5f, 1, 0, -70, 560, 100), Image(null, raycast: false)),
                    Node("DetailBg", At(0, 20, 520, 480), Image(Sprites.White, Palette.Mix(Palette.Peach, Palette.Ivory, 0.6f), raycast: false),
                        Node("Icon", At(0, 0, 400, 400), Image(null, raycast: false))),
                    Node("Bottom", Anchored(0.5f, 0, 0, 90, 640, 100),
                        Node("Icon", Anchored(0, 0.5f, 40, 0, 131, 80), Image(null, raycast: false)),
                        Node("Name", At(80, 0, 400, 70), Text("", 42, Palette.Cocoa)))),
                Node("Progress", Anchored(1, 1, -260, -200, 900, 36), Image(Sprites.Track, slice: TrackSlice, raycast: false),
                    Node("Core", Stretch(), Filled()),
                    Node("Text", At(0, 50, 500, 50), Text("", 34, Palette.Cocoa))),
                Node("ScrollView", Anchored(1, 1, -80, -260, 1260, 520),
                    new Comp("ScrollRect", ("content", "Make/ScrollView/Viewport/Content"), ("viewport", "Make/ScrollView/Viewport"), ("horizontal", false), ("vertical", true)),
                    Node("Viewport", Stretch(), Clear(), new Comp("RectMask"),
                        Node("Content", TopStretch(520), Grid(new Vector2(280, 240), new Vector2(30, 24), 4, new Vector4(10, 10, 10, 10))))),
                Node("RawRoot", Anchored(1, 0, -480, 50, 860, 230),
                    new Comp("HorizontalLayoutGroup", ("padding", new Vector4(0, 0, 0, 0)), ("spacing", 30), ("childAlignment", "MiddleCenter"))),
                PillButton("Making", Anchored(1, 0, -100, 110, 300, 120), "制作", size: 44)));

    /// <summary>
    /// The same 280 by 240 as the cells of MakeUI's grid. The clear Button comes last and covers
    /// the whole cell; the pictures below it have raycast off.
    /// </summary>
    private static NodeData OneMake() =>
        Node("OneMake", At(0, 0, 280, 240), Image(Sprites.Panel, slice: PanelSlice),
            Node("Icon", At(0, 10, 160, 160), Image(null, raycast: false)),
            Node("Tag", Anchored(1, 1, -30, -30, 60, 60), Image(S + "Award.png", raycast: false)),
            Node("Select", Stretch(2), Image(S + "Select.png", slice: [40, 40, 40, 40], raycast: false)),
            Node("Button", Stretch(), Clear(), Button()));

    /// <summary>
    /// The bottom text is put together by hand because it sets richText, so markup in the string is
    /// applied as style. Here the button sits on the root, whose panel image takes the hits.
    /// </summary>
    private static NodeData OneRaw() =>
        Node("OneRaw", At(0, 0, 260, 210), Image(Sprites.Panel, slice: PanelSlice), Button(),
            Node("Icon", At(0, 8, 96, 96), Image(null, raycast: false)),
            Node("Name", Anchored(0.5f, 1, 0, -12, 240, 36), Text("", 26, Palette.CocoaSoft)),
            Node("RawBottom", Anchored(0.5f, 0, 0, 10, 220, 44), Image(Sprites.White, Palette.Mix(Palette.Peach, Palette.Ivory, 0.5f), raycast: false),
                Node("Text", Stretch(), new Comp("Text", ("text", ""), ("font", Font), ("fontSize", 32), ("color", Palette.Hex(Palette.Cocoa)), ("alignment", "MiddleCenter"), ("raycastTarget", false), ("richText", true)))));
}
