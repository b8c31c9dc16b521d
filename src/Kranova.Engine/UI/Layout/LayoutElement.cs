namespace Kranova.Engine.UI;

/// <summary>
/// Overrides the sizes layout reads for its node: any value of 0 or more replaces what other elements report
/// (priority 1 beats the usual 0); -1 leaves a value alone. Can also take the node out of its group's layout.
/// </summary>
public class LayoutElement : Component, ILayoutElement, ILayoutIgnorer
{
    bool _ignoreLayout;
    float _minWidth = -1, _minHeight = -1;
    float _preferredWidth = -1, _preferredHeight = -1;
    float _flexibleWidth = -1, _flexibleHeight = -1;
    int _layoutPriority = 1;

    /// <summary>True to be left alone by the parent's layout group.</summary>
    public bool IgnoreLayout { get => _ignoreLayout; set => Set(ref _ignoreLayout, value); }

    /// <inheritdoc />
    public float MinWidth { get => _minWidth; set => Set(ref _minWidth, value); }

    /// <inheritdoc />
    public float MinHeight { get => _minHeight; set => Set(ref _minHeight, value); }

    /// <inheritdoc />
    public float PreferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }

    /// <inheritdoc />
    public float PreferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }

    /// <inheritdoc />
    public float FlexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }

    /// <inheritdoc />
    public float FlexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }

    /// <inheritdoc />
    public int LayoutPriority { get => _layoutPriority; set => Set(ref _layoutPriority, value); }

    /// <inheritdoc />
    public void CalculateLayoutInputHorizontal() { }

    /// <inheritdoc />
    public void CalculateLayoutInputVertical() { }

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        if (IsAttached) LayoutSystem.MarkForRebuild(Node);
    }
}
