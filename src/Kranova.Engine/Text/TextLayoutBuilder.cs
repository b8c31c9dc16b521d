/*
 * Turns shaped text into positioned lines and glyphs for a rectangle. Build picks the font size
 * and calls BuildAt once per size tried; BuildAt scales the per-em advances, has BreakParagraph
 * cut each newline-separated paragraph into spans, stacks these as lines and lets PlaceGlyphs set
 * the glyphs on them. Nothing is kept between calls. Indexes count UTF-16 units, and breaks fall
 * only on cluster starts, which keeps ligatures and combined characters whole.
 */
namespace Kranova.Engine.Text;

/// <summary>Breaks shaped text into lines at a size, and picks the size for best fit.</summary>
internal static class TextLayoutBuilder
{
    /// <summary>
    /// The line owns the characters from Start up to End. VisibleEnd stops before trailing spaces,
    /// which therefore don't widen the line.
    /// </summary>
    readonly record struct LineSpan(int Start, int End, int VisibleEnd, float Width, float MaxSize);

    public static TextLayout Build(ShapedText shaped, TextSettings s, float width, float height)
    {
        var wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap;
        if (!s.BestFit)
            return BuildAt(shaped, s, s.FontSize, width, height, wrap, s.VerticalOverflow == VerticalWrapMode.Truncate);

        // Swapped limits are put in order and sizes below 1 are raised to 1: MinSize 40 with
        // MaxSize 10 still searches 10 to 40.
        var min = Math.Max(1, Math.Min(s.MinSize, s.MaxSize));
        var max = Math.Max(min, Math.Max(s.MinSize, s.MaxSize));
        var best = BuildAt(shaped, s, max, width, height, wrap, false);
        if (!best.Fits)
        {
            // best is the layout at size lo throughout the search, and hi is the largest size not
            // yet ruled out. For 10 to 40, hi starts at 39 because 40 has failed, and the first
            // mid is 25. The minimum is kept even if it doesn't fit.
            var lo = min;
            var hi = max - 1;
            best = BuildAt(shaped, s, min, width, height, wrap, false);
            while (lo < hi)
            {
                // Rounding up makes the loop end: with lo 24 and hi 25, rounding down would give
                // 24 again and lo might never move.
                var mid = (lo + hi + 1) / 2;
                var candidate = BuildAt(shaped, s, mid, width, height, wrap, false);
                if (candidate.Fits)
                {
                    lo = mid;
                    best = candidate;
                }
                else
                    hi = mid - 1;
            }
        }
        return s.VerticalOverflow == VerticalWrapMode.Truncate && !best.Fits
            ? BuildAt(shaped, s, best.FontSize, width, height, wrap, true)
            : best;
    }

    /// <summary>Lines at <paramref name="size"/>; the rich-text sizes scale with it.</summary>
    static TextLayout BuildAt(ShapedText shaped, TextSettings s, float size, float width, float height, bool wrap, bool truncate)
    {
        size = Math.Max(0, size);
        // Size tags keep their proportion to the base: with FontSize 14 tried at 28, a tag of 20
        // becomes 40.
        var ratio = s.FontSize > 0 ? size / s.FontSize : 1;
        var text = shaped.Text;
        var n = text.Length;
        var sizes = new float[n];
        var widths = new float[n];
        for (var i = 0; i < n; i++)
        {
            sizes[i] = (shaped.StyleAt(i).Size ?? s.FontSize) * ratio;
            widths[i] = shaped.Advance[i] * sizes[i];
        }

        var maxWidth = wrap ? Math.Max(0, width) : float.PositiveInfinity;
        // This tolerance, about 0.02 at size 20, absorbs float rounding in the summed advances, so
        // text exactly as wide as the rectangle doesn't wrap.
        var eps = 0.001f * Math.Max(1, size) + 0.0001f;
        var spans = new List<LineSpan>();
        var broken = false;
        var p0 = 0;
        while (true)
        {
            // Text ending in a newline gets one more, empty paragraph, and empty text gets one
            // too, so there is at least one span.
            var p1 = text.IndexOf('\n', p0);
            if (p1 < 0)
                p1 = n;
            broken |= BreakParagraph(shaped, widths, sizes, p0, p1, maxWidth + eps, spans, size);
            if (p1 >= n)
                break;
            p0 = p1 + 1;
        }

        var metrics = shaped.Font.Primary(false);
        var spacing = Math.Max(0, s.LineSpacing);
        var lines = new List<TextLine>(spans.Count);
        var top = 0f;
        var blockWidth = 0f;
        var blockHeight = 0f;
        var truncated = false;
        foreach (var span in spans)
        {
            var lineHeight = metrics.LineHeight * span.MaxSize;
            if (truncate && top + lineHeight > height + eps)
            {
                truncated = true;
                break;
            }
            lines.Add(new TextLine(span.Start, span.VisibleEnd - span.Start, 0, top, top + metrics.Ascent * span.MaxSize, span.Width, lineHeight));
            blockWidth = Math.Max(blockWidth, span.Width);
            blockHeight = top + lineHeight;
            top += lineHeight * spacing;
        }

        var hfrac = s.Alignment.HorizontalFraction();
        var glyphs = new List<PlacedGlyph>(n);
        for (var l = 0; l < lines.Count; l++)
        {
            // Lines align within the block, not the rectangle: a line of 60 in a block of 100 at
            // fraction 0.5 starts at 20. This has to wait until the widest line is known.
            var line = lines[l] with { X = (blockWidth - lines[l].Width) * hfrac };
            lines[l] = line;
            PlaceGlyphs(shaped, sizes, line, glyphs);
        }

        // A broken word counts as not fitting, which makes best fit prefer a smaller size to
        // splitting a word.
        var fits = !broken && !truncated && blockWidth <= width + eps && blockHeight <= height + eps;
        return new TextLayout(shaped, s, size, lines.ToArray(), glyphs.ToArray(), blockWidth, blockHeight, width, height, truncated, fits);
    }

    /// <summary>Greedy line filling of one paragraph; returns true when a word had to be broken.</summary>
    static bool BreakParagraph(ShapedText shaped, float[] widths, float[] sizes, int p0, int p1, float maxWidth,
        List<LineSpan> spans, float baseSize)
    {
        var text = shaped.Text;
        // An empty line takes its height from its own newline character, at the end of the text
        // from the character before, and in empty text from the base size.
        var emptySize = p0 < text.Length ? sizes[p0] : (p0 > 0 ? sizes[p0 - 1] : baseSize);
        if (p0 >= p1)
        {
            spans.Add(new LineSpan(p0, p0, p0, 0, emptySize));
            return false;
        }

        var broken = false;
        var lineStart = p0;
        var lineWidth = 0f;
        var lineVisible = 0f;
        var visibleEnd = p0;
        var pos = p0;
        while (pos < p1)
        {
            var segEnd = NextBreak(shaped, pos, p1);
            var segWidth = 0f;
            var segVisible = 0f;
            var segVisibleEnd = pos;
            for (var i = pos; i < segEnd; i++)
            {
                segWidth += widths[i];
                if (!LineBreakRules.IsSpace(text[i]))
                {
                    segVisible = segWidth;
                    segVisibleEnd = i + 1;
                }
            }

            // Trailing spaces may hang over the edge. With a limit of 100 and 60 used, a word of
            // 38 plus a space of 5 stays, because only 98 is visible; the line then measures 103
            // and the next word wraps.
            if (lineStart < pos && lineWidth + segVisible > maxWidth)
            {
                spans.Add(MakeSpan(sizes, lineStart, pos, visibleEnd, lineVisible, emptySize));
                lineStart = pos;
                lineWidth = lineVisible = 0;
                visibleEnd = pos;
            }

            // A segment too wide even for a line of its own is cut between clusters; its remainder
            // stays open as the current line for the segments that follow.
            if (lineStart == pos && segVisible > maxWidth)
            {
                broken = true;
                for (var c = pos; c < segEnd; c++)
                {
                    if (!shaped.ClusterStart[c])
                        continue;
                    var cw = ClusterWidth(shaped, widths, c, segEnd);
                    var space = LineBreakRules.IsSpace(text[c]);
                    // A line takes at least one cluster before it can be cut, so the loop advances
                    // even at width 0.
                    if (!space && lineStart < c && lineWidth + cw > maxWidth)
                    {
                        // Even a forced break keeps kinsoku when the line has room to give.
                        var cut = c;
                        while (cut > lineStart && LineBreakRules.IsNoLineStart(TextShaper.CodePointAt(text, cut)))
                            cut = PreviousCluster(shaped, cut, lineStart);
                        // If nothing back to the line's start may begin a line, the cut returns to
                        // c; otherwise it would emit an empty line.
                        if (cut <= lineStart)
                            cut = c;
                        var visible = Sum(widths, lineStart, cut);
                        spans.Add(MakeSpan(sizes, lineStart, cut, cut, visible, emptySize));
                        lineStart = cut;
                        // Clusters between cut and c move to the new line, so their width is
                        // carried over.
                        lineWidth = Sum(widths, cut, c);
                        visibleEnd = c;
                    }
                    lineWidth += cw;
                    if (!space)
                    {
                        lineVisible = lineWidth;
                        visibleEnd = NextCluster(shaped, c, segEnd);
                    }
                }
                pos = segEnd;
                continue;
            }

            if (segVisibleEnd > pos)
            {
                lineVisible = lineWidth + segVisible;
                visibleEnd = segVisibleEnd;
            }
            lineWidth += segWidth;
            pos = segEnd;
        }
        spans.Add(MakeSpan(sizes, lineStart, p1, visibleEnd, lineVisible, emptySize));
        return broken;
    }

    static LineSpan MakeSpan(float[] sizes, int start, int end, int visibleEnd, float width, float emptySize)
    {
        var max = 0f;
        for (var i = start; i < visibleEnd; i++)
            max = Math.Max(max, sizes[i]);
        if (max <= 0)
            max = start < end ? sizes[start] : emptySize;
        return new LineSpan(start, end, Math.Max(start, visibleEnd), width, max);
    }

    /// <summary>The next place after <paramref name="pos"/> where a line may break, or <paramref name="end"/>.</summary>
    static int NextBreak(ShapedText shaped, int pos, int end)
    {
        var text = shaped.Text;
        // The break rule compares the first code points of neighbouring clusters; marks inside a
        // cluster are passed over.
        var before = TextShaper.CodePointAt(text, pos);
        for (var i = pos + 1; i < end; i++)
        {
            if (char.IsLowSurrogate(text[i]))
                continue;
            var after = TextShaper.CodePointAt(text, i);
            if (shaped.ClusterStart[i] && LineBreakRules.CanBreakBetween(before, after))
                return i;
            if (shaped.ClusterStart[i])
                before = after;
        }
        return end;
    }

    static float ClusterWidth(ShapedText shaped, float[] widths, int c, int end)
    {
        var w = widths[c];
        for (var i = c + 1; i < end && !shaped.ClusterStart[i]; i++)
            w += widths[i];
        return w;
    }

    static int NextCluster(ShapedText shaped, int c, int end)
    {
        var i = c + 1;
        while (i < end && !shaped.ClusterStart[i])
            i++;
        return i;
    }

    static int PreviousCluster(ShapedText shaped, int c, int floor)
    {
        var i = c - 1;
        while (i > floor && !shaped.ClusterStart[i])
            i--;
        return i;
    }

    static float Sum(float[] widths, int from, int to)
    {
        var w = 0f;
        for (var i = from; i < to; i++)
            w += widths[i];
        return w;
    }

    static void PlaceGlyphs(ShapedText shaped, float[] sizes, TextLine line, List<PlacedGlyph> glyphs)
    {
        var end = line.Start + line.Length;
        var x = line.X;
        // Runs are in text order, which allows the skip and the early exit. A wrapped run is
        // visited again for each of its lines, so its glyphs are filtered by cluster.
        foreach (var run in shaped.Runs)
        {
            if (run.CharEnd <= line.Start)
                continue;
            if (run.CharStart >= end)
                break;
            for (var g = run.GlyphStart; g < run.GlyphEnd; g++)
            {
                var c = shaped.GlyphCluster[g];
                if (c < line.Start || c >= end)
                    continue;
                var size = sizes[c];
                if (!LineBreakRules.IsSpace(shaped.Text[c]))
                {
                    // Font offsets grow upwards and layout y downwards, hence the subtraction.
                    glyphs.Add(new PlacedGlyph(shaped.Glyphs[g], run.Face, x + shaped.GlyphOffsetX[g] * size,
                        line.Baseline - shaped.GlyphOffsetY[g] * size, size, c, run.Bold));
                }
                x += shaped.GlyphAdvance[g] * size;
            }
        }
    }
}
