using Engine;
using Engine.Backend;
using Engine.Raylib.Text;

namespace Desktop.Demo;

/// <summary>A screen full of small cards and labels for measuring frame rates: half the nodes images, half texts.</summary>
public sealed class BenchTreeScreen
{
    private static readonly string[] Labels = ["小屋", "金币", "钻石", "体力", "家具", "衣服", "任务", "奖励"];

    private readonly (ArtImage Art, TextureId Id) _card;
    private readonly TextPainter _text;
    private readonly int _nodes;
    private float _time;

    public BenchTreeScreen(ITextureStore textures, GlyphAtlas atlas, int nodes)
    {
        var art = DemoArt.Button();
        _card = (art, textures.CreateFromPng(art.Png).Id);
        _text = new TextPainter(atlas);
        _nodes = nodes;
    }

    public void Update(float dt) => _time += dt;

    public void Build(DrawList list)
    {
        list.ClearColor = Color.FromBytes(DemoArt.Cream.R, DemoArt.Cream.G, DemoArt.Cream.B);
        var cards = (_nodes + 1) / 2;
        var columns = (int)MathF.Ceiling(MathF.Sqrt(cards * list.Width / (float)Math.Max(1, list.Height)));
        var rows = (cards + columns - 1) / columns;
        var cw = list.Width / (float)columns;
        var ch = list.Height / (float)Math.Max(1, rows);
        var size = Math.Max(6, (int)(ch * 0.45f));
        var ink = Color.FromBytes(DemoArt.Cocoa.R, DemoArt.Cocoa.G, DemoArt.Cocoa.B);
        for (var i = 0; i < cards; i++)
        {
            var x = i % columns * cw;
            var y = i / columns * ch;
            var wobble = MathF.Sin(_time * 3f + i * 0.37f) * ch * 0.05f;
            list.AddQuad(_card.Id, new Rect(0, 0, _card.Art.Width, _card.Art.Height), new Rect(x + 1, y + 1 + wobble, cw - 2, ch - 2), Color.White);
            if (i * 2 + 1 < _nodes)
            {
                _text.Draw(list, Labels[i % Labels.Length], size, x + cw * 0.15f, y + ch * 0.25f + wobble, ink);
            }
        }
    }
}
