using BayRush.Platform.Ui;

namespace BayRush.Platform.Tests.Ui;

public sealed class TextWrapTests
{
    // Every character is 10 units wide, so a width of 100 holds ten characters.
    private static float Measure(string text) => text.Length * 10f;

    [Theory]
    [InlineData("short text", 100f, "short text")]
    [InlineData("one two three four", 100f, "one two|three four")]
    [InlineData("aaa bbb ccc ddd", 110f, "aaa bbb|ccc ddd")]   // greedy would leave "ddd" alone
    [InlineData("aaaa bbbb cccc dddd", 140f, "aaaa bbbb|cccc dddd")]
    [InlineData("aaa bbb ccc ddd eee", 120f, "aaa bbb ccc|ddd eee")]
    [InlineData("aaaaa bbbb cccccccc d", 100f, "aaaaa bbbb|cccccccc d")]
    [InlineData("aaaaaaaaa bbbbbbbbb c", 100f, "aaaaaaaaa|bbbbbbbbb|c")]   // a one-word line has nothing to give
    [InlineData("aa bbbbbbb cccccccc", 100f, "aa bbbbbbb|cccccccc")]    // taking a word along would overflow: the lone word stays
    [InlineData("alone", 100f, "alone")]
    [InlineData("unbreakablewordhere", 100f, "unbreakablewordhere")]
    public void Lines_fit_the_width_and_the_last_never_holds_an_orphan_when_one_can_join_it(string text, float width, string expected)
    {
        var lines = new List<string> { "earlier paragraph" };
        TextWrap.Wrap(text, width, Measure, lines);
        Assert.Equal("earlier paragraph", lines[0]);
        Assert.Equal(expected, string.Join("|", lines.Skip(1)));
    }
}
