/*
 * Checks where TextGenerator wraps text and which character pairs LineBreakRules lets it separate.
 * Each wrapping test lays out a string in a width worth a known number of characters, then
 * compares the lines, joined by "|", with the expected split. Japanese cases cover characters
 * barred from line starts and ends, Latin cases cover whole words, and the rest cover forced
 * breaks, written breaks, hanging spaces and overflow.
 */
using Kranova.Engine.Text;

namespace Kranova.Engine.Tests.Text;

public class LineBreakTests
{
    static readonly TextGenerator Generator = new();

    // Noto Sans CJK sets kana, kanji and CJK punctuation one em wide, so at size 10 a width
    // of 10 × n holds exactly n of them.
    static readonly TextSettings Cjk = new() { FontSize = 10 };

    /// <summary>
    /// Start and Length index layout.Text, which can differ from the input, for example in its line
    /// breaks. Spaces dropped at a wrap belong to no line and so do not show up here.
    /// </summary>
    static string Lines(TextLayout layout) =>
        string.Join("|", layout.Lines.Select(l => layout.Text.Substring(l.Start, l.Length)));

    /// <summary>
    /// In the first case five characters would fit, but the sixth, 。, may not start a line, so お
    /// moves down with it and the first line keeps only four. In あいうっゃ both small kana are barred
    /// from a line start, so う is carried down ahead of them.
    /// </summary>
    [Theory]
    [InlineData("あいうえお。かきくけ", 5, "あいうえ|お。かきく|け")]
    [InlineData("あいうえ、おかき", 4, "あいう|え、おか|き")]
    [InlineData("「あいう」です", 4, "「あい|う」です")]
    [InlineData("あいう（えお）", 4, "あいう|（えお）")]
    [InlineData("あいうえっと", 4, "あいう|えっと")]
    [InlineData("ケーキケーキ", 3, "ケーキ|ケーキ")]
    [InlineData("あいうっゃ", 3, "あい|うっゃ")]
    [InlineData("ありがとう！？", 5, "ありがと|う！？")]
    [InlineData("『ほげ』『ふが』", 4, "『ほげ』|『ふが』")]
    [InlineData("あい・うえ", 2, "あ|い・|うえ")]
    [InlineData("あいうえおかき", 7, "あいうえおかき")]
    public void Japanese_lines_keep_kinsoku(string text, int perLine, string expected)
    {
        var layout = Generator.Layout(text, Cjk, perLine * 10, 1000);
        Assert.Equal(expected, Lines(layout));
        // The first line is skipped because the rule applies only where a wrap chose the starting
        // character.
        foreach (var line in layout.Lines.Skip(1))
            Assert.False(LineBreakRules.IsNoLineStart(layout.Text[line.Start]), $"line starts with {layout.Text[line.Start]}");
        // The last line ends where the text ends, not at a wrap, so it is exempt.
        foreach (var line in layout.Lines.SkipLast(1))
            Assert.False(LineBreakRules.IsNoLineEnd(layout.Text[line.Start + line.Length - 1]));
        Assert.All(layout.Lines, l => Assert.True(l.Width <= perLine * 10 + 0.01f));
    }

    [Theory]
    [InlineData("hello world again", "hello wo", "hello|world|again")]
    [InlineData("hello world again", "hello world ag", "hello world|again")]
    [InlineData("one, two; three", "one, tw", "one,|two;|three")]
    [InlineData("e-mail address", "e-mail addr", "e-mail|address")]
    [InlineData("Kranovaで遊ぶ", "Kranovaで", "Kranovaで|遊ぶ")]
    [InlineData("価格は120KPです", "価格は120", "価格は|120KPで|す")]
    public void Latin_words_are_not_broken(string text, string fits, string expected)
    {
        var settings = new TextSettings { FontSize = 16 };
        // The width is that of a prefix ending at or inside a word, so the word that does not fit
        // whole must move down. For 価格は120 the limit falls inside 120KP, which goes to the next
        // line and still leaves room for で there.
        var width = Generator.PreferredWidth(fits, settings);
        var layout = Generator.Layout(text, settings, width, 1000);
        Assert.Equal(expected, Lines(layout));
        Assert.True(layout.Fits || layout.Truncated);
    }

    [Theory]
    [InlineData("abcdefghijklmnop", "abcde")]
    [InlineData("ああああ。。。。。", "ああ")]
    public void A_word_wider_than_the_line_is_broken_between_characters(string text, string fits)
    {
        // No permitted break lies within the width, so the text is split anyway. In the second
        // case five 。 at two per line force some line to start with 。, which shows that the width
        // outranks the line-start rule.
        var settings = new TextSettings { FontSize = 16 };
        var width = Generator.PreferredWidth(fits, settings);
        var layout = Generator.Layout(text, settings, width, 1000);
        Assert.True(layout.Lines.Count > 1);
        // A forced break must neither lose nor repeat a character.
        Assert.Equal(text, string.Concat(layout.Lines.Select(l => layout.Text.Substring(l.Start, l.Length))));
        Assert.All(layout.Lines, l => Assert.True(l.Width <= width + 0.01f));
        // Each line is within the width, yet breaking inside a word still counts as not fitting.
        Assert.False(layout.Fits);
    }

    [Theory]
    [InlineData("a\nb", "a|b")]
    [InlineData("a\r\nb", "a|b")]
    [InlineData("a\n\nb", "a||b")]
    [InlineData("a\n", "a|")]
    [InlineData("", "")]
    public void Hard_breaks_make_lines(string text, string expected)
    {
        var layout = Generator.Layout(text, Cjk, 1000, 1000);
        // A trailing break opens an empty last line, and CR LF counts as a single break.
        Assert.Equal(expected, Lines(layout));
    }

    [Fact]
    public void Spaces_at_a_wrap_hang_outside_the_width()
    {
        var settings = new TextSettings { FontSize = 16 };
        var width = Generator.PreferredWidth("hello", settings);
        var layout = Generator.Layout("hello     hello", settings, width, 1000);
        Assert.Equal("hello|hello", Lines(layout));
        // The spaces count towards neither line's text nor its width, so the line measures the
        // same as the bare word.
        Assert.Equal(width, layout.Lines[0].Width, 3);
    }

    [Fact]
    public void Horizontal_overflow_breaks_only_at_line_breaks()
    {
        var settings = new TextSettings { FontSize = 16, HorizontalOverflow = HorizontalWrapMode.Overflow };
        var layout = Generator.Layout("a long line that overflows\nnext", settings, 20, 1000);
        Assert.Equal("a long line that overflows|next", Lines(layout));
        // The block reports the real width of its text, not the width it was given.
        Assert.True(layout.Width > 20);
    }

    /// <summary>
    /// The rule depends on order: a break is allowed after a space but not before one, and after a
    /// hyphen before a letter but not before a digit, which keeps "-1" together.
    /// </summary>
    [Theory]
    [InlineData('あ', 'い', true)]
    [InlineData('a', 'b', false)]
    [InlineData(' ', 'b', true)]
    [InlineData('a', ' ', false)]
    [InlineData('a', 'あ', true)]
    [InlineData('あ', 'a', true)]
    [InlineData('あ', '。', false)]
    [InlineData('「', 'あ', false)]
    [InlineData('」', '「', true)]
    [InlineData('1', ',', false)]
    [InlineData('(', 'a', false)]
    [InlineData('-', 'a', true)]
    [InlineData('-', '1', false)]
    public void Break_opportunities(char before, char after, bool expected)
    {
        Assert.Equal(expected, LineBreakRules.CanBreakBetween(before, after));
    }
}
