using System.Numerics;
using ContentBuilder.Art;
using Engine.Scene;
using SkiaSharp;
using static ContentBuilder.Layouts.L;

namespace ContentBuilder.Layouts;

/// <summary>Layout pieces several feature screens share: a top-anchored box, a scroll list, a close button, a one-anchor rectangle, a clear hit area and a picture button.</summary>
public static class ScreenParts
{
    public static R Top(float w, float h, float y = 0) => new(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(w, h));

    /// <summary>A vertical scroll list: "ScrollView/Viewport/Content" with a column layout that fits its rows.</summary>
    public static NodeData ScrollList(string name, R rect, string rootPath, float width, float spacing, Vector4 padding, bool fit = true) =>
        Node(name, rect,
            new Comp("ScrollRect", ("horizontal", false), ("vertical", true), ("content", rootPath + "/Viewport/Content"), ("viewport", rootPath + "/Viewport")),
            Node("Viewport", Stretch(), Image(Sprites.White, SKColors.White.WithAlpha(0)), new Comp("RectMask"),
                Node("Content", Top(width, 0),
                    new Comp("VerticalLayoutGroup", ("spacing", spacing), ("padding", padding), ("childAlignment", "UpperCenter")),
                    fit ? new Comp("ContentSizeFitter", ("verticalFit", "PreferredSize")) : Array.Empty<object>())));

    public static NodeData CloseButton(R rect) =>
        Node("Close", rect, Image(Sprites.ButtonSecondary, slice: PillSlice), Button(),
            Node("Text", Stretch(), Text("×", 48, Palette.Ivory)));

    public static R Rect(Vector2 anchor, Vector2 pos, Vector2 size) => new(anchor, anchor, anchor, pos, size);

    public static Comp Clear() => Image(Sprites.White, SKColors.White.WithAlpha(0));

    public static NodeData IconButton(string name, R rect, string sprite, params object[] children) =>
        Node(name, rect, Image(sprite), Button(), children);
}
