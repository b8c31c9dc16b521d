/*
 * Holds a colour as four bytes and converts it to and from text. TryParse sends input starting
 * with '#' to the hex path and the rest to a name table; RichText shows a colour tag as plain text
 * when it returns false. ToString writes eight hex digits, alpha last, which TryParse reads back
 * to the same colour.
 */
using System.Globalization;

namespace Kranova.Engine.Text;

/// <summary>An 8-bit RGBA colour as text styles and rich-text tags carry it.</summary>
public readonly record struct TextColor(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>Opaque white.</summary>
    public static TextColor White => new(255, 255, 255);

    /// <summary>Opaque black.</summary>
    public static TextColor Black => new(0, 0, 0);

    /// <summary>
    /// Lookup ignores case, and entries leave out alpha, so each is opaque (255).
    /// </summary>
    static readonly Dictionary<string, TextColor> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = new(0, 255, 255),
        ["black"] = new(0, 0, 0),
        ["blue"] = new(0, 0, 255),
        ["brown"] = new(165, 42, 42),
        ["cyan"] = new(0, 255, 255),
        ["darkblue"] = new(0, 0, 160),
        ["fuchsia"] = new(255, 0, 255),
        ["green"] = new(0, 128, 0),
        ["grey"] = new(128, 128, 128),
        ["gray"] = new(128, 128, 128),
        ["lightblue"] = new(173, 216, 230),
        ["lime"] = new(0, 255, 0),
        ["magenta"] = new(255, 0, 255),
        ["maroon"] = new(128, 0, 0),
        ["navy"] = new(0, 0, 128),
        ["olive"] = new(128, 128, 0),
        ["orange"] = new(255, 165, 0),
        ["purple"] = new(128, 0, 128),
        ["red"] = new(255, 0, 0),
        ["silver"] = new(192, 192, 192),
        ["teal"] = new(0, 128, 128),
        ["white"] = new(255, 255, 255),
        ["yellow"] = new(255, 255, 0),
    };

    /// <summary>The same colour with its alpha replaced.</summary>
    public TextColor WithAlpha(byte alpha) => this with { A = alpha };

    /// <summary>
    /// Reads "#RRGGBB", "#RRGGBBAA" or a colour name (red, white, black, yellow, ...).
    /// Anything else is refused.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<char> value, out TextColor color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            // The parser below would also accept shorter input such as "FFF", so the length is
            // checked first; eight digits at most also fit a uint exactly.
            if (hex.Length != 6 && hex.Length != 8)
                return false;
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
                return false;
            // Six digits carry no alpha, so they move up a byte and gain FF: "#FF8000" becomes
            // FF8000FF, read below as 255, 128, 0, 255.
            if (hex.Length == 6)
                v = (v << 8) | 0xFF;
            color = new TextColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        // Names must match whole, without trimming; a miss leaves the default colour.
        return Named.TryGetValue(value.ToString(), out color);
    }

    /// <inheritdoc/>
    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
