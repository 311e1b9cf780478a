using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;

namespace Desktop.Demo;

/// <summary>
/// A UI tree of a given number of nodes for measuring frame rates: a grid of cards, each an
/// image with a two-character label (two nodes), inside a container that slides a little
/// every frame so the whole tree is laid out and drawn anew.
/// </summary>
public sealed class BenchTreeScreen
{
    private static readonly string[] Labels = ["小屋", "金币", "钻石", "体力", "家具", "衣服", "任务", "奖励"];

    private readonly RectTransform _grid;
    private float _time;

    public BenchTreeScreen(GameHost host, int nodes)
    {
        host.ClearColor = DemoScreen.Colour(DemoArt.Cream);
        var root = host.CreateUINode("BenchTree");
        root.AddComponent<Canvas>();
        var gridNode = host.CreateUINode("Grid", root);
        _grid = gridNode.RectTransform!;
        _grid.StretchToParent();

        var art = DemoArt.Button();
        var sprite = new Sprite(host.Textures.LoadPng(art.Png, art.Name), border: new Vector4(art.BorderLeft, art.BorderBottom, art.BorderRight, art.BorderTop));
        var cards = Math.Max(1, (nodes - 2) / 2);
        var size = host.CanvasSize;
        var columns = (int)MathF.Ceiling(MathF.Sqrt(cards * size.X / size.Y));
        var rows = (cards + columns - 1) / columns;
        var cell = new Vector2(size.X / columns, size.Y / rows);
        var ink = DemoScreen.Colour(DemoArt.Cocoa);
        for (var i = 0; i < cards; i++)
        {
            var card = host.CreateUINode($"Card{i}", gridNode);
            var image = card.AddComponent<Image>();
            image.Sprite = sprite;
            card.RectTransform!.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero,
                new Vector2(i % columns * cell.X, i / columns * cell.Y), cell - new Vector2(2));
            var text = host.CreateUINode("Label", card).AddComponent<Text>();
            text.Value = Labels[i % Labels.Length];
            text.FontSize = Math.Max(8, (int)(cell.Y * 0.4f));
            text.Color = ink;
            text.Alignment = TextAnchor.MiddleCenter;
            text.RectTransform.StretchToParent();
        }

        NodeCount = 2 + cards * 2;
    }

    /// <summary>Nodes in the tree (root, grid, cards and their labels).</summary>
    public int NodeCount { get; }

    public void Update(float dt)
    {
        _time += dt;
        _grid.AnchoredPosition = new Vector2(MathF.Sin(_time * 2f) * 6f, 0);
    }
}
