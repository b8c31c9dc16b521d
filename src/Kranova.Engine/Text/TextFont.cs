using System.Collections.Concurrent;
using SkiaSharp;

namespace Kranova.Engine.Text;

/// <summary>
/// A font family in regular and bold, with fallback per code point to any installed font
/// that has the glyph. The default is Noto Sans CJK in its Japanese face; Chinese and Korean
/// texts take the face of their region so shared characters get their local forms.
/// </summary>
public sealed class TextFont
{
    /// <summary>Where Debian's fonts-noto-cjk puts the regular faces.</summary>
    public const string NotoCjkRegularPath = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

    /// <summary>Where Debian's fonts-noto-cjk puts the bold faces.</summary>
    public const string NotoCjkBoldPath = "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc";

    static readonly ConcurrentDictionary<string, TextFont> ByLanguage = new(StringComparer.OrdinalIgnoreCase);

    readonly FontFace _regular;
    readonly FontFace _bold;
    readonly ConcurrentDictionary<(int CodePoint, bool Bold), FontFace> _fallbacks = new();
    readonly ConcurrentDictionary<(string Family, bool Bold), FontFace> _fallbackFaces = new();

    TextFont(string name, string language, FontFace regular, FontFace bold)
    {
        Name = name;
        Language = language;
        _regular = regular;
        _bold = bold;
    }

    /// <summary>Noto Sans CJK JP.</summary>
    public static TextFont Default => ForLanguage("ja");

    /// <summary>A name for logs and cache keys.</summary>
    public string Name { get; }

    /// <summary>BCP 47 language used for shaping and for choosing fallback fonts.</summary>
    public string Language { get; }

    /// <summary>
    /// The Noto Sans CJK face for a language: Simplified Chinese ("zh-CN", "zh-Hans", "zh"),
    /// Traditional Chinese ("zh-TW", "zh-Hant"), Hong Kong ("zh-HK"), Korean ("ko"); Japanese
    /// for anything else.
    /// </summary>
    public static TextFont ForLanguage(string? language)
    {
        var (index, region, lang) = CjkFace(language);
        return ByLanguage.GetOrAdd(region, _ =>
        {
            var regular = FontFace.FromFile(NotoCjkRegularPath, index) ?? SystemFace($"Noto Sans CJK {region}", false);
            var bold = FontFace.FromFile(NotoCjkBoldPath, index)
                ?? FromSystem($"Noto Sans CJK {region}", true)
                ?? FontFace.FromTypeface(regular.Typeface, syntheticBold: true)
                ?? regular;
            return new TextFont($"Noto Sans CJK {region}", lang, regular, bold);
        });
    }

    /// <summary>
    /// A font from files: face <paramref name="index"/> of <paramref name="regularPath"/>,
    /// and of <paramref name="boldPath"/> for bold (the regular face thickened when null).
    /// Returns null when the regular file cannot be read.
    /// </summary>
    public static TextFont? FromFiles(string regularPath, string? boldPath = null, int index = 0, string language = "ja")
    {
        var regular = FontFace.FromFile(regularPath, index);
        if (regular is null)
            return null;
        var bold = (boldPath is null ? null : FontFace.FromFile(boldPath, index)) ?? FontFace.FromFile(regularPath, index, syntheticBold: true)!;
        return new TextFont(Path.GetFileNameWithoutExtension(regularPath) + "#" + index, language, regular, bold);
    }

    internal FontFace Primary(bool bold) => bold ? _bold : _regular;

    /// <summary>
    /// The face that draws <paramref name="codePoint"/>: the colour emoji font for emoji presentation,
    /// else the primary face when it can, else an installed font that has it.
    /// </summary>
    internal FontFace FaceFor(int codePoint, bool bold, bool emoji = false)
    {
        if (emoji && EmojiFace is { } e && e.HasGlyph(codePoint))
            return e;
        var primary = Primary(bold);
        if (primary.HasGlyph(codePoint) || codePoint < 0x20)
            return primary;
        return _fallbacks.GetOrAdd((codePoint, bold), key => FindFallback(key.CodePoint, key.Bold) ?? primary);
    }

    static readonly Lazy<FontFace?> Emoji = new(() => FromSystem("Noto Color Emoji", false));

    /// <summary>The installed colour emoji font (Debian's fonts-noto-color-emoji), or null.</summary>
    internal static FontFace? EmojiFace => Emoji.Value;

    FontFace? FindFallback(int codePoint, bool bold)
    {
        var style = bold ? SKFontStyle.Bold : SKFontStyle.Normal;
        SKTypeface? match;
        lock (SKFontManager.Default)
            match = SKFontManager.Default.MatchCharacter(null, style, [Language], codePoint);
        if (match is null)
            return null;
        var family = match.FamilyName + "|" + match.FontStyle.Weight;
        var face = _fallbackFaces.GetOrAdd((family, bold), _ =>
            FontFace.FromTypeface(match, bold && match.FontStyle.Weight < (int)SKFontStyleWeight.SemiBold)!);
        return face is not null && face.HasGlyph(codePoint) ? face : null;
    }

    static (int Index, string Region, string Language) CjkFace(string? language)
    {
        var l = (language ?? "").Replace('_', '-').ToLowerInvariant();
        if (l.StartsWith("zh"))
        {
            if (l.Contains("hk") || l.Contains("mo"))
                return (4, "HK", "zh-HK");
            if (l.Contains("hant") || l.Contains("tw"))
                return (3, "TC", "zh-TW");
            return (2, "SC", "zh-CN");
        }
        if (l.StartsWith("ko"))
            return (1, "KR", "ko");
        return (0, "JP", "ja");
    }

    static FontFace? FromSystem(string family, bool bold)
    {
        SKTypeface? typeface;
        lock (SKFontManager.Default)
            typeface = SKFontManager.Default.MatchFamily(family, bold ? SKFontStyle.Bold : SKFontStyle.Normal);
        if (typeface is null || typeface.FamilyName != family)
            return null;
        return FontFace.FromTypeface(typeface, false);
    }

    static FontFace SystemFace(string family, bool bold) =>
        FromSystem(family, bold) ?? FontFace.FromTypeface(SKTypeface.Default, bold)
        ?? throw new InvalidOperationException("No font is installed (install fonts-noto-cjk).");
}
