/*
 * Checks the name picker's rules by calling CreateNameUI's static members with plain strings, so
 * no page is built.
 */
using HotFix;

namespace Client.Tests.Dressup;

public sealed class NamePickerTests
{
    /// <summary>
    /// Null means that the tap is refused. A surname tap may replace a lone surname but not one
    /// already followed by given characters, and a given character needs a surname before it.
    /// </summary>
    [Theory]
    [InlineData("", "李", true, "李")]
    [InlineData("李", "白", true, "白")]
    [InlineData("李真", "白", true, null)]
    [InlineData("李真梦", "白", true, null)]
    [InlineData("", "真", false, null)]
    [InlineData("李", "真", false, "李真")]
    [InlineData("李真", "梦", false, "李真梦")]
    [InlineData("李真梦", "安", false, null)]
    public void A_tap_builds_one_surname_then_at_most_two_given_characters(string current, string word, bool isFirst, string? after)
    {
        Assert.Equal(after, CreateNameUI.Tap(current, word, isFirst));
    }

    [Fact]
    public void Random_names_are_a_surname_and_two_given_characters()
    {
        Assert.Equal((32, 48), (CreateNameUI.FirstData.Length, CreateNameUI.SecondData.Length));
        for (var i = 0; i < 500; i++)
        {
            var name = CreateNameUI.RandomName();
            Assert.Equal(3, name.Length);
            Assert.Contains(name[..1], CreateNameUI.FirstData);
            Assert.Contains(name[1..2], CreateNameUI.SecondData);
            Assert.Contains(name[2..], CreateNameUI.SecondData);
        }
    }
}
