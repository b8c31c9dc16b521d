using System.Globalization;
using System.Text;

namespace Kranova.Engine.Text;

/// <summary>The style a rich-text tag applies to a stretch of text; null fields keep the text's own.</summary>
public readonly record struct RichStyle(bool Bold = false, bool Italic = false, float? Size = null, TextColor? Color = null);

/// <summary>A stretch of the visible text with one style.</summary>
public readonly record struct RichTextRun(int Start, int Length, RichStyle Style);

/// <summary>Visible text with its styled runs, the tags taken out.</summary>
public sealed record RichTextResult(string Text, IReadOnlyList<RichTextRun> Runs);

/// <summary>
/// Reads the tags &lt;b&gt;, &lt;i&gt;, &lt;color=…&gt; and &lt;size=…&gt;. A tag counts only when
/// it is well formed and closed in nesting order; any other text in angle brackets, a tag
/// left open and a stray closing tag are shown as written.
/// </summary>
public static class RichText
{
    /// <summary>Largest accepted &lt;size=N&gt;; bigger values are shown literally.</summary>
    public const float MaxSize = 1000;

    enum TagKind { Bold, Italic, Color, Size }

    readonly record struct Tag(int Start, int End, TagKind Kind, bool Closing, float Size, TextColor Color);

    /// <summary>Turns "\r\n" and lone "\r" into "\n", tabs into spaces, and drops other control characters.</summary>
    public static string NormalizeBreaks(string text)
    {
        var clean = true;
        foreach (var c in text)
        {
            if (c < ' ' && c != '\n') { clean = false; break; }
        }
        if (clean)
            return text;
        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\r')
            {
                sb.Append('\n');
                if (i + 1 < text.Length && text[i + 1] == '\n')
                    i++;
            }
            else if (c == '\t')
                sb.Append(' ');
            else if (c >= ' ' || c == '\n')
                sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>Text without markup: the whole text as one plain run.</summary>
    public static RichTextResult Plain(string text) =>
        new(text, text.Length == 0 ? [] : [new RichTextRun(0, text.Length, default)]);

    /// <summary>Splits <paramref name="text"/> into visible text and styled runs.</summary>
    public static RichTextResult Parse(string text)
    {
        if (text.IndexOf('<') < 0)
            return Plain(text);

        var tags = new List<Tag>();
        var close = -1;
        for (var i = text.IndexOf('<'); i >= 0; i = text.IndexOf('<', i + 1))
        {
            // The next '>' is found once per stretch, so a text full of '<' stays linear.
            if (close <= i)
                close = text.IndexOf('>', i + 1);
            if (close < 0)
                break;
            if (TryReadTag(text, i, close, out var tag))
                tags.Add(tag);
        }

        // Pair tags in nesting order; whatever stays unpaired is shown as text.
        var matched = new bool[tags.Count];
        var open = new Stack<int>();
        for (var t = 0; t < tags.Count; t++)
        {
            if (!tags[t].Closing)
                open.Push(t);
            else if (open.Count > 0 && tags[open.Peek()].Kind == tags[t].Kind)
            {
                matched[open.Pop()] = true;
                matched[t] = true;
            }
        }

        var sb = new StringBuilder(text.Length);
        var runs = new List<RichTextRun>();
        var styles = new Stack<RichStyle>();
        var style = default(RichStyle);
        var runStart = 0;
        var pos = 0;
        for (var t = 0; t < tags.Count; t++)
        {
            if (!matched[t])
                continue;
            var tag = tags[t];
            sb.Append(text, pos, tag.Start - pos);
            pos = tag.End;
            var next = style;
            if (tag.Closing)
                next = styles.Pop();
            else
            {
                styles.Push(style);
                next = tag.Kind switch
                {
                    TagKind.Bold => style with { Bold = true },
                    TagKind.Italic => style with { Italic = true },
                    TagKind.Size => style with { Size = tag.Size },
                    _ => style with { Color = tag.Color },
                };
            }
            if (next != style)
            {
                AddRun(runs, runStart, sb.Length - runStart, style);
                runStart = sb.Length;
                style = next;
            }
        }
        sb.Append(text, pos, text.Length - pos);
        AddRun(runs, runStart, sb.Length - runStart, style);
        return new RichTextResult(sb.ToString(), runs);
    }

    /// <summary>The visible text only.</summary>
    public static string Strip(string text) => Parse(text).Text;

    static void AddRun(List<RichTextRun> runs, int start, int length, RichStyle style)
    {
        if (length <= 0)
            return;
        if (runs.Count > 0 && runs[^1].Style == style && runs[^1].Start + runs[^1].Length == start)
            runs[^1] = runs[^1] with { Length = runs[^1].Length + length };
        else
            runs.Add(new RichTextRun(start, length, style));
    }

    static bool TryReadTag(string text, int start, int close, out Tag tag)
    {
        tag = default;
        if (close - start > 64)
            return false;
        var body = text.AsSpan(start + 1, close - start - 1);
        var closing = body.Length > 0 && body[0] == '/';
        if (closing)
            body = body[1..];

        ReadOnlySpan<char> name = body, value = default;
        var eq = body.IndexOf('=');
        if (eq >= 0)
        {
            name = body[..eq];
            value = Unquote(body[(eq + 1)..]);
        }

        TagKind kind;
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Bold;
        else if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Italic;
        else if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Color;
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Size;
        else return false;

        var hasValue = kind is TagKind.Color or TagKind.Size;
        if (closing && eq >= 0)
            return false;
        if (!closing && hasValue != (eq >= 0))
            return false;

        var size = 0f;
        var color = default(TextColor);
        if (!closing && kind == TagKind.Size &&
            !(float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out size) && size > 0 && size <= MaxSize))
            return false;
        if (!closing && kind == TagKind.Color && !TextColor.TryParse(value, out color))
            return false;

        tag = new Tag(start, close + 1, kind, closing, size, color);
        return true;
    }

    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value)
    {
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
            return value[1..^1];
        return value;
    }
}
