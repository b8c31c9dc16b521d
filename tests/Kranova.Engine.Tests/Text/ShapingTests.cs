/*
 * Checks how TextShaper turns text into glyphs and which font face each stretch gets. Text is
 * wrapped by RichText.Plain, a font is picked by language, and the resulting glyphs, clusters,
 * advances and runs are inspected. Clusters are character indexes that tie glyphs back to the
 * text, which matters wherever glyphs and characters do not pair one to one. The tests need fonts
 * installed for CJK, Thai and colour emoji.
 */
using Kranova.Engine.Text;

namespace Kranova.Engine.Tests.Text;

public class ShapingTests
{
    public static TheoryData<string, string> Samples => new()
    {
        { "ja", "ありがとうございます。この景品は完売しました！ポイントチャージ「台キープ中」ヴァ々〆ー" },
        { "ja", "Hello, World! 0123456789 @#$%&*()[]{}<>?/\\|~^_+-=;:'\" ÀÉÎÕÜçñß €£¥" },
        { "zh-CN", "简体中文：这是一个测试。我们欢迎您！获得奖品，继续游戏。" },
        { "zh-TW", "繁體中文：這是一個測試。我們歡迎您！獲得獎品，繼續遊戲。" },
        { "zh-HK", "香港：這是一個測試，歡迎光臨。" },
        { "ko", "한국어 텍스트입니다. 감사합니다!" },
        { "ja", "混在 mixed テキスト with 中文 and 한국어 ①②③ ★☆♪ →←↑↓" },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Every_glyph_is_found(string language, string text)
    {
        var font = TextFont.ForLanguage(language);
        foreach (var bold in new[] { false, true })
        {
            // Bold is tried as well because it can use another face, whose coverage has to be
            // complete too.
            var shaped = TextShaper.Shape(RichText.Plain(text), font, bold);
            Assert.NotEmpty(shaped.Glyphs);
            for (var g = 0; g < shaped.Glyphs.Length; g++)
            {
                // The glyph index cannot be used on the text directly, since a ligature or a
                // sequence gives fewer glyphs than characters; the cluster gives the right
                // character.
                var c = shaped.GlyphCluster[g];
                // Glyph 0 is the font's "missing glyph" box, so any other id means the character
                // was found.
                Assert.True(shaped.Glyphs[g] != 0, $"no glyph for U+{(int)text[c]:X4} '{text[c]}' ({language}, bold {bold})");
            }
        }
    }

    [Fact]
    public void Characters_outside_the_main_font_come_from_another_installed_font()
    {
        // Thai is not in Noto Sans CJK; fonts-noto-core has it.
        var shaped = TextShaper.Shape(RichText.Plain("abc ภาษาไทย"), TextFont.Default, false);
        Assert.All(shaped.Glyphs, g => Assert.NotEqual(0, g));
        // A run has a single face, so the switch from Latin to Thai needs at least two runs.
        Assert.True(shaped.Runs.Length >= 2);
        Assert.NotEqual(shaped.Runs[0].Face, shaped.Runs[^1].Face);
    }

    [Fact]
    public void Chinese_languages_take_their_own_regional_face()
    {
        // 直 and 骨 are drawn differently in Japanese, Simplified and Traditional Chinese.
        ushort Glyph(string lang, string ch) => TextShaper.Shape(RichText.Plain(ch), TextFont.ForLanguage(lang), false).Glyphs[0];
        // The code point is the same in both calls, so a different glyph can only come from the
        // language.
        Assert.NotEqual(Glyph("ja", "直"), Glyph("zh-CN", "直"));
        Assert.NotEqual(Glyph("ja", "骨"), Glyph("zh-CN", "骨"));
        Assert.NotEqual(Glyph("zh-CN", "骨"), Glyph("zh-TW", "骨"));
        // A language without a font of its own falls back to Japanese. Script names such as Hans
        // and Hant select the regional font, and underscores are accepted in place of hyphens.
        Assert.Equal("ja", TextFont.ForLanguage("en").Language);
        Assert.Equal("zh-CN", TextFont.ForLanguage("zh-Hans").Language);
        Assert.Equal("zh-TW", TextFont.ForLanguage("zh_Hant_TW").Language);
    }

    [Fact]
    public void Shaping_applies_kerning_and_ligature_clusters()
    {
        // Clusters stay attached to their characters: every glyph's cluster is a character
        // that starts a cluster, and advances add up per character.
        var text = "AVAV office Tokyo";
        var shaped = TextShaper.Shape(RichText.Plain(text), TextFont.Default, false);
        Assert.All(shaped.GlyphCluster, c => Assert.True(shaped.ClusterStart[c]));
        // Advances are kept both per glyph and per character; regrouping them by cluster must not
        // change the total.
        Assert.Equal(shaped.GlyphAdvance.Sum(), shaped.Advance.Sum(), 4);
        // Each letter is shaped alone, so no pair exists to be kerned and the sum is the plain
        // width of "AVAV".
        var unkerned = "AVAV".Sum(ch => TextShaper.Shape(RichText.Plain(ch.ToString()), TextFont.Default, false).Advance[0]);
        Assert.True(shaped.Advance.Take(4).Sum() < unkerned, "pair kerning closes up AV");
    }

    [Fact]
    public void Emoji_come_in_colour_whole_and_without_wide_spaces()
    {
        var emoji = TextFont.EmojiFace;
        Assert.NotNull(emoji);
        var text = "景品🎁 ❤️ 👍🏻 👨‍👩‍👧 🇯🇵 ok";
        var shaped = TextShaper.Shape(RichText.Plain(text), TextFont.Default, false);
        Assert.All(shaped.Glyphs, g => Assert.NotEqual(0, g));
        foreach (var e in new[] { "🎁", "❤️", "👍🏻", "👨‍👩‍👧", "🇯🇵" })
        {
            // Ordinal search matches the exact code units; a culture-aware one may ignore joiners
            // and variation selectors.
            var start = text.IndexOf(e, StringComparison.Ordinal);
            // Picks the runs that overlap the sequence, with ends exclusive. The flag alone takes
            // four chars, so a sequence split between faces would show up here as two runs.
            var runs = shaped.Runs.Where(r => r.CharStart < start + e.Length && r.CharEnd > start).ToList();
            Assert.Single(runs);
            Assert.Same(emoji, runs[0].Face);
            // One glyph for the whole sequence (skin tone, joiners and flags included).
            Assert.Single(Enumerable.Range(0, shaped.Glyphs.Length), g => shaped.GlyphCluster[g] >= start && shaped.GlyphCluster[g] < start + e.Length);
        }
        var spaces = Enumerable.Range(0, text.Length).Where(i => text[i] == ' ');
        // Spaces between emoji must keep a text face, or they would take the emoji font's wide
        // advance. Single also requires that exactly one run covers each space.
        Assert.All(spaces, i => Assert.NotSame(emoji, shaped.Runs.Single(r => r.CharStart <= i && i < r.CharEnd).Face));
    }
}
