using Engine.Input;

namespace Engine.Tests;

public class ClickLatchTests
{
    // Each row: per frame, the polled state and the presses counted since the last poll -> the reported state.
    [Theory]
    [InlineData("up0 up1 up0 up0", "0 1 0 0")]      // press and release between two frames: one frame down, then up
    [InlineData("dn1 dn0 up0 up0", "1 1 0 0")]      // an ordinary press the poll saw: reported as polled
    [InlineData("up2 up0 up0 up0", "1 0 1 0")]      // two quick taps between frames: two clicks
    [InlineData("up1 dn0 dn0 up0", "1 0 1 0")]      // a kept click, then a real held press shows after the up frame
    [InlineData("dn1 up0 up0", "1 0 0")]            // the press the poll saw is not replayed after its release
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
        Assert.True(latch.Next(false, 2));
        latch.Reset();
        Assert.False(latch.Next(false, 0));
        Assert.False(latch.Next(false, 0));
    }
}
