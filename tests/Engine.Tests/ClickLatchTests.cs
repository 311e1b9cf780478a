using Engine.Input;

namespace Engine.Tests;

public class ClickLatchTests
{
    // Each row: per frame, the polled state and the presses counted since the last poll -> the reported state.
    [Theory]
    [InlineData("up0 up1 up0 up0", "0 0 1 0")]          // press and release between two frames: kept, down one frame, then up
    [InlineData("dn1 dn0 up0 up0", "1 1 0 0")]          // an ordinary press the poll saw: reported as polled
    [InlineData("up2 up0 up0 up0 up0", "0 1 0 1 0")]    // two quick taps between frames: two clicks
    [InlineData("up1 dn0 dn0 up0 up0", "0 1 1 0 0")]    // the event counted a frame before the state shows the press: one click
    [InlineData("dn1 up0 up0", "1 0 0")]                // the press the poll saw is not replayed after its release
    [InlineData("dn0 dn1 up0 up0", "1 1 0 0")]          // the event counted a frame after the state showed the press
    [InlineData("dn0 dn0 up0 up1 up0", "1 1 0 0 0")]    // ... or after its release
    [InlineData("up0 up0", "0 0")]
    public void ReportsEveryPressAsAFullClick(string frames, string expected)
    {
        var latch = new ClickLatch();
        var got = frames.Split(' ').Select(f => latch.Next(f.StartsWith("dn", StringComparison.Ordinal), f[2] - '0') ? "1" : "0");
        Assert.Equal(expected, string.Join(' ', got));
    }

    [Fact]
    public void PressesForgottenByResetAreNotReplayed()
    {
        var latch = new ClickLatch();
        Assert.False(latch.Next(false, 2));
        Assert.True(latch.Next(false, 0));
        latch.Reset();
        Assert.False(latch.Next(false, 0));
        Assert.False(latch.Next(false, 0));
    }
}
