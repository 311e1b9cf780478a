/*
 * Tests QuadOrder, which rearranges a draw list so that quads of one texture come together and
 * need fewer draw calls, while overlapping quads keep their order. One test checks that rule on
 * random lists; another compares the result index by index with NaiveOrder, a plain quadratic
 * version of the same layering. The last two use hand-made scenes for the draw call count, clip
 * commands and rotation. The random seeds are fixed, so a failure can be repeated.
 */
using System.Numerics;
using Engine;
using Engine.Backend;

namespace Engine.Tests;

public class QuadOrderTests
{
    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not overlap and may
    /// swap places.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>
    /// Inverts the order: order[k] is the quad drawn k-th, position[i] is when quad i is drawn. For
    /// example, {2, 0, 1} becomes {1, 2, 0}.
    /// </summary>
    private static int[] Positions(ReadOnlySpan<int> order)
    {
        var position = new int[order.Length];
        for (var k = 0; k < order.Length; k++)
        {
            position[order[k]] = k;
        }

        return position;
    }

    [Theory]
    [InlineData(1, 300, 3)]
    [InlineData(2, 800, 5)]
    [InlineData(3, 2000, 2)]
    [InlineData(4, 1500, 4, 40)] // crowded: far more quads per spot than a cell lists
    public void OverlappingQuadsKeepTheirOrderWhateverElseMoves(int seed, int count, int textures, int spread = 800)
    {
        var random = new Random(seed);
        var list = new DrawList { Width = 800, Height = 600 };
        for (var i = 0; i < count; i++)
        {
            // One quad in fifty may be as large as 499 by 399 and so overlap many others; the rest
            // stay below 60 a side.
            var w = random.Next(2, i % 50 == 0 ? 500 : 60);
            var h = random.Next(2, i % 50 == 0 ? 400 : 60);
            // Quads may start beyond the left and top edges. A spread of 40 keeps x within -50..39
            // and y within -50..29, which piles the whole list onto one spot.
            var dest = new Rect(random.Next(-50, spread), random.Next(-50, spread * 3 / 4), w, h);
            list.AddQuad(new TextureId(random.Next(0, textures)), new Rect(0, 0, 1, 1), dest, Color.White);
        }

        var order = new QuadOrder().Order(list).ToArray();
        // Sorted, the result must be 0 to count - 1: no quad lost and none drawn twice.
        Assert.Equal(Enumerable.Range(0, count), order.Order());
        var position = Positions(order);
        var commands = list.Commands;
        for (var i = 0; i < count; i++)
        {
            for (var j = i + 1; j < count; j++)
            {
                if (Overlap(commands[i].Dest, commands[j].Dest))
                {
                    Assert.True(position[i] < position[j], $"quads {i} and {j} overlap but swapped places");
                }
            }
        }
    }

    /// <summary>
    /// The order read the slow way: each quad one layer above the highest earlier quad of another texture
    /// it overlaps (edges a pixel generous), level with one of its own; then layer, texture by first use, index.
    /// </summary>
    private static int[] NaiveOrder(DrawList list)
    {
        var commands = list.Commands;
        var layers = new int[commands.Length];
        var rank = new Dictionary<int, int>();
        for (var i = 0; i < commands.Length; i++)
        {
            var a = commands[i].Dest;
            for (var j = 0; j < i; j++)
            {
                var b = commands[j].Dest;
                // Both rectangles grow by a pixel on each side, so quads less than 2 pixels apart
                // already count as overlapping.
                if (a.X - 1 < b.XMax + 1 && b.X - 1 < a.XMax + 1 && a.Y - 1 < b.YMax + 1 && b.Y - 1 < a.YMax + 1)
                {
                    // Textures A, B, A stacked on one spot get layers 0, 1, 2, while A, A stay
                    // together on layer 0. Earlier layers are final here, because j is always
                    // below i.
                    layers[i] = Math.Max(layers[i], layers[j] + (commands[j].Texture == commands[i].Texture ? 0 : 1));
                }
            }
            // Ranks textures by first use: 9, 1, 9, 4 gives 9 rank 0, 1 rank 1 and 4 rank 2, as
            // TryAdd ignores a repeat.
            rank.TryAdd(commands[i].Texture.Value, rank.Count);
        }
        var texture = commands.ToArray().Select(c => rank[c.Texture.Value]).ToArray();
        return Enumerable.Range(0, commands.Length).OrderBy(i => layers[i]).ThenBy(i => texture[i]).ThenBy(i => i).ToArray();
    }

    [Theory]
    [InlineData(5, 400, 4, 0)]   // a few textures, scattered
    [InlineData(6, 900, 6, 90)]  // a house: most quads of one atlas, stacked over each other, a few of others among them
    [InlineData(7, 600, 2, 50)]  // two textures alternating over one heap
    public void TheOrderIsTheLayeredOneHoweverCrowdedTheCellsAreRead(int seed, int count, int textures, int onePercent)
    {
        var random = new Random(seed);
        var list = new DrawList { Width = 1560, Height = 720 };
        // A backdrop under everything, as the home's picture is.
        list.AddQuad(new TextureId(9), default, new Rect(-130, 30, 1560, 748), Color.White);
        // The backdrop is quad 0 and counts towards count. It ends at x = 1430, so quads further
        // right do not touch it and can share its layer.
        for (var i = 1; i < count; i++)
        {
            // onePercent is the chance of taking texture 1 outright; the other draws can pick it
            // too. With 90 and 6 textures it gets about 90 + 10 / 6, nearly 92 percent.
            var tex = random.Next(100) < onePercent ? 1 : random.Next(1, textures + 1);
            var dest = new Rect(random.Next(0, 1500), random.Next(0, 680), random.Next(10, 190), random.Next(10, 120));
            list.AddQuad(new TextureId(tex), default, dest, Color.White);
        }

        Assert.Equal(NaiveOrder(list), new QuadOrder().Order(list).ToArray());
    }

    [Fact]
    public void IconsWithLabelsCollapseToOneDrawCallPerTexture()
    {
        var list = new DrawList { Width = 1000, Height = 500 };
        var background = new TextureId(1);
        var card = new TextureId(2);
        var glyphs = new TextureId(3);
        list.AddQuad(background, default, new Rect(0, 0, 1000, 500), Color.White);
        for (var i = 0; i < 200; i++)
        {
            // Twenty columns of 50 by ten rows. Cards are 42 wide, which leaves 8 pixels between
            // neighbours, more than the overlap margin, so the cards can share one layer.
            var x = i % 20 * 50;
            var y = i / 20 * 50;
            list.AddQuad(card, default, new Rect(x + 4, y + 4, 42, 42), Color.White);
            list.AddQuad(glyphs, default, new Rect(x + 10, y + 15, 14, 20), Color.White);
            list.AddQuad(glyphs, default, new Rect(x + 25, y + 15, 14, 20), Color.White);
        }

        // In list order the texture changes at each card and at each glyph pair: 1 + 200 * 2 =
        // 401.
        Assert.Equal(401, DrawCallCounter.Count(list).DrawCalls);
        var reordered = new DrawList { Width = list.Width, Height = list.Height };
        foreach (var index in new QuadOrder().Order(list))
        {
            reordered.Add(list.Commands[index]);
        }

        Assert.Equal(3, DrawCallCounter.Count(reordered).DrawCalls);
    }

    [Fact]
    public void NothingMovesAcrossAClipChangeAndRotatedQuadsCountByTheirSweep()
    {
        var list = new DrawList { Width = 400, Height = 400 };
        list.AddQuad(new TextureId(1), default, new Rect(0, 0, 10, 10), Color.White);        // 0
        list.AddQuad(new TextureId(2), default, new Rect(100, 100, 10, 10), Color.White);    // 1
        list.AddScissor(new Rect(0, 0, 200, 200));                                           // 2
        list.AddQuad(new TextureId(1), default, new Rect(300, 300, 10, 10), Color.White);    // 3
        list.AddNoScissor();                                                                  // 4
        // A long bar spun about its end reaches quad 7's corner; unrotated it would not.
        list.AddQuad(new TextureId(2), default, new Rect(200, 200, 100, 4), Color.White, new Vector2(0, 2), 90f); // 5
        list.AddQuad(new TextureId(1), default, new Rect(0, 350, 10, 10), Color.White);      // 6
        list.AddQuad(new TextureId(3), default, new Rect(195, 290, 10, 10), Color.White);    // 7
        list.AddQuad(new TextureId(2), default, new Rect(380, 0, 10, 10), Color.White);      // 8

        var order = new QuadOrder().Order(list).ToArray();
        // Clip commands keep their own places, so quads can move only within the runs 0 to 1, 3
        // alone, and 5 to 8.
        Assert.Equal((2, 4), (order[2], order[4]));
        Assert.Equal(new[] { 0, 1 }, order[..2].Order());
        Assert.Equal(3, order[3]);
        var position = Positions(order);
        Assert.True(position[5] < position[7]);
        // Quad 8 joins quad 5's texture: they overlap nothing, so it moves ahead of quad 6.
        Assert.Equal(position[5] + 1, position[8]);
    }
}
