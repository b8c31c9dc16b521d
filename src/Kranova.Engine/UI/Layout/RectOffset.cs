namespace Kranova.Engine.UI;

/// <summary>Insets from the four edges of a rectangle, as layout groups use for padding.</summary>
public sealed class RectOffset : ICloneable
{
    int _left, _right, _top, _bottom;

    /// <summary>No insets.</summary>
    public RectOffset() { }

    /// <summary>The given insets.</summary>
    public RectOffset(int left, int right, int top, int bottom)
    {
        _left = left;
        _right = right;
        _top = top;
        _bottom = bottom;
    }

    /// <summary>The left inset.</summary>
    public int Left { get => _left; set => Set(ref _left, value); }

    /// <summary>The right inset.</summary>
    public int Right { get => _right; set => Set(ref _right, value); }

    /// <summary>The top inset.</summary>
    public int Top { get => _top; set => Set(ref _top, value); }

    /// <summary>The bottom inset.</summary>
    public int Bottom { get => _bottom; set => Set(ref _bottom, value); }

    /// <summary>Left plus right.</summary>
    public int Horizontal => _left + _right;

    /// <summary>Top plus bottom.</summary>
    public int Vertical => _top + _bottom;

    static void Set(ref int field, int value)
    {
        if (field == value) return;
        field = value;
        RectTransform.MarkChanged();
    }

    /// <summary>A copy with the same insets.</summary>
    public object Clone() => new RectOffset(_left, _right, _top, _bottom);

    /// <inheritdoc />
    public override string ToString() => $"(left {_left}, right {_right}, top {_top}, bottom {_bottom})";
}
