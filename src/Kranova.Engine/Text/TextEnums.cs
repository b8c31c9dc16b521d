namespace Kranova.Engine.Text;

/// <summary>The face of a whole text; rich-text tags can add bold and italic to parts of it.</summary>
public enum FontStyle
{
    /// <summary>Regular upright text.</summary>
    Normal,
    /// <summary>Bold text.</summary>
    Bold,
    /// <summary>Slanted text.</summary>
    Italic,
    /// <summary>Bold and slanted text.</summary>
    BoldAndItalic,
}

/// <summary>Where a text block sits in its rectangle: vertical position, then horizontal.</summary>
public enum TextAnchor
{
    /// <summary>Top edge, left aligned.</summary>
    UpperLeft,
    /// <summary>Top edge, centred.</summary>
    UpperCenter,
    /// <summary>Top edge, right aligned.</summary>
    UpperRight,
    /// <summary>Vertically centred, left aligned.</summary>
    MiddleLeft,
    /// <summary>Vertically centred, centred.</summary>
    MiddleCenter,
    /// <summary>Vertically centred, right aligned.</summary>
    MiddleRight,
    /// <summary>Bottom edge, left aligned.</summary>
    LowerLeft,
    /// <summary>Bottom edge, centred.</summary>
    LowerCenter,
    /// <summary>Bottom edge, right aligned.</summary>
    LowerRight,
}

/// <summary>What happens to lines wider than the rectangle.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Lines wrap at the rectangle's width.</summary>
    Wrap,
    /// <summary>Lines break only at line breaks and may run past the edges.</summary>
    Overflow,
}

/// <summary>What happens to lines below the rectangle's bottom.</summary>
public enum VerticalWrapMode
{
    /// <summary>Only lines that fit wholly are kept.</summary>
    Truncate,
    /// <summary>All lines are kept and may run past the edges.</summary>
    Overflow,
}

/// <summary>Reads the two halves of a <see cref="TextAnchor"/>.</summary>
public static class TextAnchorExtensions
{
    /// <summary>0 for left, 0.5 for centre, 1 for right.</summary>
    public static float HorizontalFraction(this TextAnchor anchor) => (int)anchor % 3 * 0.5f;

    /// <summary>0 for upper, 0.5 for middle, 1 for lower.</summary>
    public static float VerticalFraction(this TextAnchor anchor) => (int)anchor / 3 * 0.5f;
}
