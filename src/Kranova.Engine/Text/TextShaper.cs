/*
 * Converts rich text into glyph ids with advances and offsets in ems, independent of font size.
 * Shape walks the text once, ends a run where the face or weight changes or a newline stands, and
 * hands each run to HarfBuzz. IsEmoji steers the choice of face, and Sticks keeps marks and
 * joiners with the character before them. Per-character arrays are indexed by UTF-16 unit, glyph
 * arrays by glyph, and the runs link the two.
 */
using System.Globalization;
using System.Text;
using HarfBuzzSharp;
using Buffer = HarfBuzzSharp.Buffer;

namespace Kranova.Engine.Text;

/// <summary>Splits text into runs by face and weight and shapes each run with HarfBuzz.</summary>
internal static class TextShaper
{
    public static ShapedText Shape(RichTextResult rich, TextFont font, bool bold)
    {
        var text = rich.Text;
        var n = text.Length;

        var styles = new List<RichStyle> { default };
        var styleIndex = new Dictionary<RichStyle, int> { [default] = 0 };
        var styleOfChar = new ushort[n];
        foreach (var run in rich.Runs)
        {
            if (!styleIndex.TryGetValue(run.Style, out var idx))
            {
                // Indexes must fit a ushort: once the table holds 65536 styles, further ones fall
                // back to index 0, the default style.
                idx = styles.Count <= ushort.MaxValue ? styles.Count : 0;
                if (idx != 0)
                {
                    styleIndex[run.Style] = idx;
                    styles.Add(run.Style);
                }
            }
            Array.Fill(styleOfChar, (ushort)idx, run.Start, run.Length);
        }

        var advance = new float[n];
        var clusterStart = new bool[n];
        var runs = new List<ShapedRun>();
        var glyphs = new List<ushort>(n);
        var clusters = new List<int>(n);
        var adv = new List<float>(n);
        var offX = new List<float>(n);
        var offY = new List<float>(n);
        var language = new Language(font.Language);

        var i = 0;
        while (i < n)
        {
            // A newline is a cluster of its own with no glyph, advance or run, so shaping never
            // reaches across lines of the source text.
            if (text[i] == '\n')
            {
                clusterStart[i] = true;
                i++;
                continue;
            }
            // Of the style, only the weight can end a run. A colour or size change doesn't, so
            // letters can still join across it.
            var runBold = bold || styles[styleOfChar[i]].Bold;
            var face = font.FaceFor(CodePointAt(text, i), runBold, IsEmoji(text, i));
            var start = i;
            i += CharCount(text, i);
            while (i < n && text[i] != '\n')
            {
                var cp = CodePointAt(text, i);
                var b = bold || styles[styleOfChar[i]].Bold;
                if (b != runBold)
                    break;
                // The emoji font's space is an emoji wide: spaces leave emoji runs.
                var sticks = Sticks(cp) && !(cp == ' ' && face == TextFont.EmojiFace);
                if (!sticks && font.FaceFor(cp, b, IsEmoji(text, i)) != face)
                    break;
                i += CharCount(text, i);
            }

            using var buffer = new Buffer();
            buffer.AddUtf16(text.AsSpan(), start, i - start);
            buffer.Language = language;
            buffer.GuessSegmentProperties();
            face.Shaper.Shape(buffer);
            var infos = buffer.GetGlyphInfoSpan();
            var positions = buffer.GetGlyphPositionSpan();
            var glyphStart = glyphs.Count;
            for (var g = 0; g < infos.Length; g++)
            {
                // Cluster values index the whole text, because the buffer receives it with an
                // offset. One outside the run is moved to the run's start so that it can't credit
                // another run's characters.
                var cluster = (int)infos[g].Cluster;
                if (cluster < start || cluster >= i)
                    cluster = start;
                var a = positions[g].XAdvance / (float)FontFace.Scale;
                // After shaping, HarfBuzz's Codepoint field holds the glyph id, not a Unicode
                // value.
                glyphs.Add((ushort)infos[g].Codepoint);
                clusters.Add(cluster);
                adv.Add(a);
                offX.Add(positions[g].XOffset / (float)FontFace.Scale);
                offY.Add(positions[g].YOffset / (float)FontFace.Scale);
                // Glyphs of one cluster add up on its first character. In an fi ligature, f gets
                // the full advance while i stays at 0 and is no cluster start, so no line can
                // break between them.
                advance[cluster] += a;
                clusterStart[cluster] = true;
            }
            clusterStart[start] = true;
            runs.Add(new ShapedRun(start, i, glyphStart, glyphs.Count, face, runBold));
        }

        return new ShapedText
        {
            Text = text,
            Font = font,
            Styles = styles.ToArray(),
            StyleOfChar = styleOfChar,
            Advance = advance,
            ClusterStart = clusterStart,
            Runs = runs.ToArray(),
            Glyphs = glyphs.ToArray(),
            GlyphCluster = clusters.ToArray(),
            GlyphAdvance = adv.ToArray(),
            GlyphOffsetX = offX.ToArray(),
            GlyphOffsetY = offY.ToArray(),
        };
    }

    /// <summary>
    /// A surrogate without its partner comes back as its own value, since ConvertToUtf32 would
    /// throw on it.
    /// </summary>
    internal static int CodePointAt(string text, int i) =>
        char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
            ? char.ConvertToUtf32(text[i], text[i + 1])
            : text[i];

    /// <summary>
    /// Has to test for pairs exactly as CodePointAt does, or the walk would land inside a pair.
    /// </summary>
    static int CharCount(string text, int i) =>
        char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;

    /// <summary>
    /// Emoji presentation: pictographs, flags and keycaps drawn in colour by default, and any
    /// character followed by the emoji variation selector.
    /// </summary>
    static bool IsEmoji(string text, int i)
    {
        var cp = CodePointAt(text, i);
        if (cp is >= 0x1F000 and <= 0x1FAFF)
            return true;
        var next = i + CharCount(text, i);
        // This also catches keycaps, where a plain digit is followed by U+FE0F.
        return next < text.Length && text[next] == '\uFE0F';
    }

    /// <summary>Marks, joiners, selectors, skin tones and spaces stay in the run of the character before them.</summary>
    static bool Sticks(int cp)
    {
        if (cp == ' ' || cp == 0x200D || cp == 0x200C || cp is >= 0xFE00 and <= 0xFE0F || cp is >= 0xE0100 and <= 0xE01EF
            || cp is >= 0x1F3FB and <= 0x1F3FF || cp is >= 0xE0020 and <= 0xE007F || cp == 0x20E3)
            return true;
        if (cp > 0xFFFF && !Rune.IsValid(cp))
            return false;
        // The Rune constructor throws on a lone surrogate, so validity is tested first.
        var cat = Rune.IsValid(cp) ? Rune.GetUnicodeCategory(new Rune(cp)) : UnicodeCategory.OtherNotAssigned;
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark
            or UnicodeCategory.Format;
    }
}
