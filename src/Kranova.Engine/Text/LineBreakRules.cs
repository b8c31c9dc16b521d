namespace Kranova.Engine.Text;

/// <summary>
/// Where a line may break: after spaces, between CJK characters, after hyphens; never
/// inside a Latin word, never before closing punctuation, small kana or the long vowel
/// mark, never after an opening bracket (Japanese kinsoku shori).
/// </summary>
public static class LineBreakRules
{
    /// <summary>Characters that may not start a line.</summary>
    public const string NoLineStart =
        "、。，．・：；？！゛゜ヽヾゝゞ々〻ー‐゠–〜～」』）］｝〕〉》】〙〗〟’”｠»" +
        "ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶㇰㇱㇲㇳㇴㇵㇶㇷㇸㇹㇺㇻㇼㇽㇾㇿ" +
        "｡｣､･ｰｧｨｩｪｫｬｭｮｯﾞﾟ" +
        ")]}.,:;!?%‰℃°′″" + "\u2026\u2025";

    /// <summary>Characters that may not end a line.</summary>
    public const string NoLineEnd = "「『（［｛〔〈《【〘〖〝‘“｟«｢([{¥＄￥＃＠";

    /// <summary>True when a line may break between <paramref name="before"/> and <paramref name="after"/> (code points).</summary>
    public static bool CanBreakBetween(int before, int after)
    {
        if (IsNoLineStart(after) || IsNoLineEnd(before))
            return false;
        if (IsSpace(after))
            return false;
        if (IsSpace(before))
            return true;
        if (IsIdeographic(before) || IsIdeographic(after))
            return true;
        return before is '-' or 0x2010 or '/' && !char.IsAsciiDigit((char)Math.Min(after, 0xFFFF));
    }

    /// <summary>Kinsoku: <paramref name="cp"/> may not start a line.</summary>
    public static bool IsNoLineStart(int cp) => cp <= 0xFFFF && NoLineStart.Contains((char)cp);

    /// <summary>Kinsoku: <paramref name="cp"/> may not end a line.</summary>
    public static bool IsNoLineEnd(int cp) => cp <= 0xFFFF && NoLineEnd.Contains((char)cp);

    /// <summary>Breakable white space; it hangs at the end of a line and is not counted in its width.</summary>
    public static bool IsSpace(int cp) => cp is ' ' or 0x3000 or 0x2002 or 0x2003 or 0x2009 or 0x200B;

    /// <summary>Characters written without spaces between words: a line may break on either side of them.</summary>
    public static bool IsIdeographic(int cp) =>
        cp is >= 0x2E80 and <= 0x2FDF       // radicals
            or >= 0x3000 and <= 0x303F       // CJK symbols and punctuation
            or >= 0x3040 and <= 0x30FF       // hiragana, katakana
            or >= 0x31C0 and <= 0x31FF       // strokes, katakana extension
            or >= 0x3200 and <= 0x4DBF       // enclosed, compatibility, extension A
            or >= 0x4E00 and <= 0x9FFF       // unified ideographs
            or >= 0xF900 and <= 0xFAFF       // compatibility ideographs
            or >= 0xFE30 and <= 0xFE4F       // compatibility forms
            or >= 0xFF01 and <= 0xFF60       // full-width forms
            or >= 0xFF61 and <= 0xFF9F       // half-width katakana
            or >= 0x1F300 and <= 0x1FAFF     // pictographs
            or >= 0x20000 and <= 0x3FFFF;    // ideograph extensions
}
