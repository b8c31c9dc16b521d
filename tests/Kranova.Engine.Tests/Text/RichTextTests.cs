/*
 * Checks how RichText turns markup into plain text plus styled runs, and how it normalises line
 * breaks. Parse removes a tag only when it is valid and closed in nesting order; anything else
 * stays visible as text. Describe flattens a result into one string, so text, run boundaries and
 * styles can be compared at once. The last test feeds very large inputs through parsing and
 * layout.
 */
using Kranova.Engine.Text;

namespace Kranova.Engine.Tests.Text;

public class RichTextTests
{
    /// <summary>Runs written as "text{style}" joined by "|"; style letters b, i, s=N, c=#RRGGBBAA.</summary>
    static string Describe(RichTextResult r) => string.Join("|", r.Runs.Select(run =>
    {
        // Styles are added in the fixed order b, i, s, c, which expected strings must follow
        // whatever the order of the tags. Unstyled runs get no braces.
        var parts = new List<string>();
        if (run.Style.Bold) parts.Add("b");
        if (run.Style.Italic) parts.Add("i");
        // A null size or colour means that no tag set one, so the run takes it from the text
        // settings.
        if (run.Style.Size is { } size) parts.Add($"s={size}");
        if (run.Style.Color is { } color) parts.Add($"c={color}");
        return r.Text.Substring(run.Start, run.Length) + (parts.Count > 0 ? "{" + string.Join(",", parts) + "}" : "");
    }));

    /// <summary>
    /// A new run starts wherever the style changes, and inner runs keep the outer styles: in the
    /// nested case c carries b, s=20 and the colour, while d is back to b alone. Six-digit colours
    /// gain the alpha FF, and an empty element leaves no run behind.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain", "plain")]
    [InlineData("<b>bold</b> rest", "bold rest", "bold{b}| rest")]
    [InlineData("<B>up</B>", "up", "up{b}")]
    [InlineData("<color=#FF0066>7件</color>がヒット", "7件がヒット", "7件{c=#FF0066FF}|がヒット")]
    [InlineData("<color=#11223344>x</color>", "x", "x{c=#11223344}")]
    [InlineData("<color=red>r</color><color=yellow>y</color>", "ry", "r{c=#FF0000FF}|y{c=#FFFF00FF}")]
    [InlineData("<color=\"#00FF00\">q</color>", "q", "q{c=#00FF00FF}")]
    [InlineData("<size=\"40\">120</size><size=\"28\">KP</size>", "120KP", "120{s=40}|KP{s=28}")]
    [InlineData("<size=10.5>s</size>", "s", "s{s=10.5}")]
    [InlineData("<b>a<color=#0000FF>b<size=20>c</size></color>d</b>", "abcd", "a{b}|b{b,c=#0000FFFF}|c{b,s=20,c=#0000FFFF}|d{b}")]
    [InlineData("<i>it</i>", "it", "it{i}")]
    [InlineData("<b></b>x", "x", "x")]
    public void Well_formed_tags_become_styles(string input, string text, string runs)
    {
        var r = RichText.Parse(input);
        Assert.Equal(text, r.Text);
        Assert.Equal(runs, Describe(r));
    }

    /// <summary>
    /// A refused opening tag leaves its closing tag without a partner, so both are shown. Sizes
    /// have limits: 0 and 5000 are refused, while sizes up to 900 are accepted in the large-input
    /// test below.
    /// </summary>
    [Theory]
    [InlineData("<unknown>x</unknown>")]
    [InlineData("a < b > c")]
    [InlineData("<b>never closed")]
    [InlineData("stray </b> close")]
    [InlineData("<color=#GG0000>x</color>")]
    [InlineData("<color=#FFF>x</color>")]
    [InlineData("<color=mauve>x</color>")]
    [InlineData("<color>x</color>")]
    [InlineData("<size=0>x</size>")]
    [InlineData("<size=-3>x</size>")]
    [InlineData("<size=abc>x</size>")]
    [InlineData("<size=5000>x</size>")]
    [InlineData("<b=1>x</b>")]
    [InlineData("<color = red>x</color>")]
    [InlineData("<b")]
    [InlineData("<")]
    [InlineData("<<b>>")]
    public void Malformed_markup_is_shown_as_written(string input)
    {
        var r = RichText.Parse(input);
        Assert.Equal(input, r.Text);
        // Refused markup must not leave a style behind on the text either.
        Assert.All(r.Runs, run => Assert.Equal(default, run.Style));
    }

    /// <summary>
    /// A closing tag counts only if it matches the innermost open tag. In the first case &lt;/b&gt;
    /// meets the open &lt;i&gt; and becomes text, then &lt;/i&gt; closes &lt;i&gt;, and &lt;b&gt;
    /// is left unclosed and shown. In the last case the single &lt;/b&gt; closes the inner
    /// &lt;b&gt;, so the outer one is shown.
    /// </summary>
    [Theory]
    [InlineData("<b>a<i>b</b>c</i>", "<b>ab</b>c")]
    [InlineData("<i><b>x</i></b>", "<i>x</i>")]
    [InlineData("<b>x</b></b>", "x</b>")]
    [InlineData("<b><b>x</b>", "<b>x")]
    public void Only_tags_closed_in_nesting_order_count(string input, string text)
    {
        Assert.Equal(text, RichText.Parse(input).Text);
    }

    [Fact]
    public void Literal_text_keeps_the_style_around_it()
    {
        // The lone "<" and the unknown tag become text without ending the bold run around them.
        var r = RichText.Parse("<b>1 < 2 <x></b>");
        Assert.Equal("1 < 2 <x>", r.Text);
        Assert.Equal("1 < 2 <x>{b}", Describe(r));
    }

    /// <summary>
    /// CR LF and a lone CR each become one LF, a tab becomes a space, and the bell character is
    /// dropped.
    /// </summary>
    [Theory]
    [InlineData("a\r\nb", "a\nb")]
    [InlineData("a\rb\n", "a\nb\n")]
    [InlineData("a\r\n\r\nb", "a\n\nb")]
    [InlineData("t\tab", "t ab")]
    [InlineData("bell\u0007!", "bell!")]
    [InlineData("same", "same")]
    public void Line_breaks_are_normalised(string input, string expected)
    {
        Assert.Equal(expected, RichText.NormalizeBreaks(input));
    }

    [Fact]
    public void Huge_markup_stays_linear()
    {
        // Each would take minutes with a scan per '<' or a search per style.
        var opens = new string('<', 200_000);
        Assert.Equal(opens, RichText.Parse(opens).Text);
        // Sizes cycle from 1 to 900, so neighbours always differ and no two runs can merge. Layout
        // therefore has to handle 20,000 separate styles.
        var sizes = string.Concat(Enumerable.Range(0, 20_000).Select(i => $"<size={i % 900 + 1}>x</size>"));
        var parsed = RichText.Parse(sizes);
        Assert.Equal(20_000, parsed.Text.Length);
        Assert.NotEmpty(new TextGenerator().Layout(sizes, new TextSettings(), 400, 100).Lines);
    }
}
