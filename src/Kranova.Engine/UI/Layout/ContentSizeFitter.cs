namespace Kranova.Engine.UI;

/// <summary>How a <see cref="ContentSizeFitter"/> sizes one axis.</summary>
public enum FitMode
{
    /// <summary>The size is left alone.</summary>
    Unconstrained,

    /// <summary>The size becomes the node's minimum size.</summary>
    MinSize,

    /// <summary>The size becomes the node's preferred size.</summary>
    PreferredSize,
}

/// <summary>Sizes its own node to the minimum or preferred size that its layout elements report.</summary>
public class ContentSizeFitter : Component, ILayoutSelfController
{
    FitMode _horizontalFit = FitMode.Unconstrained;
    FitMode _verticalFit = FitMode.Unconstrained;

    /// <summary>How the width is set.</summary>
    public FitMode HorizontalFit { get => _horizontalFit; set { if (_horizontalFit != value) { _horizontalFit = value; LayoutSystem.MarkForRebuild(Node); } } }

    /// <summary>How the height is set.</summary>
    public FitMode VerticalFit { get => _verticalFit; set { if (_verticalFit != value) { _verticalFit = value; LayoutSystem.MarkForRebuild(Node); } } }

    /// <inheritdoc />
    public void SetLayoutHorizontal() => Fit(Axis.Horizontal, _horizontalFit);

    /// <inheritdoc />
    public void SetLayoutVertical() => Fit(Axis.Vertical, _verticalFit);

    void Fit(Axis axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var size = mode == FitMode.MinSize ? LayoutSystem.GetMinSize(Node, axis) : LayoutSystem.GetPreferredSize(Node, axis);
        RectTransform.SetSizeWithCurrentAnchors(axis, size);
    }
}
