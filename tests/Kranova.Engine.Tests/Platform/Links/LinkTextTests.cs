/*
 * Pins the pure text rules for links: IsLinkOf decides whether a text belongs to a scheme, and
 * SchemeOf and SpecificPartOf take a link apart.
 */
using Kranova.Engine.Platform.Links;

namespace Kranova.Engine.Tests.Platform.Links;

public sealed class LinkTextTests
{
    [Theory]
    [InlineData("kranova://charge", true)]
    [InlineData("Kranova://www.example.jp/prizes/category/12", true)]
    [InlineData("kranova:", false)]
    [InlineData("kranovax://charge", false)]
    [InlineData("https://www.example.jp/", false)]
    [InlineData("kranova://a\nb", false)]
    [InlineData("--gallery", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_links_of_the_scheme_are_taken(string? text, bool expected) =>
        Assert.Equal(expected, LinkText.IsLinkOf("kranova", text));

    /// <summary>
    /// The prefix alone has ten characters, so this link is MaxLength + 10 long; the exact limit is
    /// not pinned here.
    /// </summary>
    [Fact]
    public void Overlong_links_are_refused() =>
        Assert.False(LinkText.IsLinkOf("kranova", "kranova://" + new string('a', LinkText.MaxLength)));

    /// <summary>
    /// The specific part starts right after the first colon, keeps the slashes and the query, drops
    /// the fragment and is percent-decoded, so %E3%81%82 comes back as あ. The scheme is lowered.
    /// </summary>
    [Theory]
    [InlineData("kranova://charge", "kranova", "//charge")]
    [InlineData("KRANOVA://freepoint?x=1#frag", "kranova", "//freepoint?x=1")]
    [InlineData("kranova://www.example.jp/prizes/keyword-search?keyword=%E3%81%82", "kranova", "//www.example.jp/prizes/keyword-search?keyword=あ")]
    [InlineData("kranova:charge", "kranova", "charge")]
    public void Splits_scheme_and_decoded_specific_part(string link, string scheme, string specific)
    {
        Assert.Equal(scheme, LinkText.SchemeOf(link));
        Assert.Equal(specific, LinkText.SpecificPartOf(link));
    }
}
