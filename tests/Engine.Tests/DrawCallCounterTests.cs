using Engine;
using Engine.Backend;

namespace Engine.Tests;

public class DrawCallCounterTests
{
    private static readonly Rect R = new(0, 0, 10, 10);

    [Theory]
    [InlineData("", 0, 0)]
    [InlineData("AAAA", 1, 0)]
    [InlineData("ABAB", 4, 3)]
    [InlineData("AABB", 2, 1)]
    [InlineData("A-A", 3, 2)]     // solid quads break a run of textured ones
    [InlineData("A[A]A", 3, 0)]   // setting and clearing a clip flushes the batch
    [InlineData("A]A", 1, 0)]     // clearing a clip that was never set costs nothing
    [InlineData("[]AA", 1, 0)]
    public void CountsBatchesTheLibraryWouldFlush(string script, int calls, int switches)
    {
        var list = new DrawList();
        foreach (var step in script)
        {
            switch (step)
            {
                case '[':
                    list.AddScissor(R);
                    break;
                case ']':
                    list.AddNoScissor();
                    break;
                case '-':
                    list.AddQuad(TextureId.None, R, R, Color.White);
                    break;
                default:
                    list.AddQuad(new TextureId(step - 'A' + 1), R, R, Color.White);
                    break;
            }
        }

        var counted = DrawCallCounter.Count(list);
        Assert.Equal((calls, switches), (counted.DrawCalls, counted.TextureSwitches));
    }

    [Fact]
    public void AFullBatchFlushesOnItsOwn()
    {
        var counter = new DrawCallCounter();
        for (var i = 0; i < DrawCallCounter.BatchQuads * 2 + 1; i++)
        {
            counter.Quad(new TextureId(1));
        }

        Assert.Equal((3, 0), (counter.DrawCalls, counter.TextureSwitches));
    }

    [Theory]
    [InlineData(40, 4, 2)]  // icons and labels side by side: the window batches each texture once
    [InlineData(0, 4, 4)]   // stacked on one spot: the order must stay, so must the calls
    public void CountsInTheOrderTheWindowDrawsTheList(float spacing, int listCalls, int drawnCalls)
    {
        var list = new DrawList();
        for (var i = 0; i < 4; i++)
        {
            var at = new Rect(i * spacing, 0, 10, 10);
            list.AddQuad(new TextureId(1 + i % 2), R, at, Color.White);
        }

        Assert.Equal(listCalls, DrawCallCounter.Count(list).DrawCalls);
        Assert.Equal(drawnCalls, DrawCallCounter.Count(list, new QuadOrder().Order(list)).DrawCalls);
        Assert.Throws<ArgumentException>(() => DrawCallCounter.Count(list, [0, 1]));
    }
}
