using System.Numerics;
using Kranova.Engine;

namespace Kranova.Prizes;

/// <summary>
/// An element of a load-reduced grid: the layout sizes and places it by its top-left corner, and runs
/// <see cref="OnActiveAction"/> each time it brings the element into the window of live rows.
/// </summary>
public class LoadReducedScrollElement : Component
{
    /// <summary>Run when the layout activates the element; where an element starts loading its data.</summary>
    public Action? OnActiveAction;

    /// <summary>The element's rectangle.</summary>
    public RectTransform elementRect => RectTransform;

    /// <inheritdoc />
    protected override void Awake()
    {
        var r = RectTransform;
        r.AnchorMin = new Vector2(0, 1);
        r.AnchorMax = new Vector2(0, 1);
        r.Pivot = new Vector2(0, 1);
    }

    /// <summary>Runs <see cref="OnActiveAction"/>.</summary>
    public void OnActiveElement() => OnActiveAction?.Invoke();

    /// <summary>Sets the element's size.</summary>
    public void SetElementSize(Vector2 size)
    {
        RectTransform.SizeDelta = size;
        Node.GetComponent<ElementScaler>()?.Apply();
    }

    /// <summary>Sets the element's height.</summary>
    public void SetElementHeight(float height) => RectTransform.SizeDelta = RectTransform.SizeDelta with { Y = height };

    /// <summary>Sets the element's width.</summary>
    public void SetElementWidth(float width) => RectTransform.SizeDelta = RectTransform.SizeDelta with { X = width };

    /// <summary>The element's size.</summary>
    public Vector2 GetRectSize() => RectTransform.SizeDelta;

    /// <summary>Places the element's top-left corner, relative to the content's top-left corner.</summary>
    public void SetPosition(Vector2 position) => RectTransform.AnchoredPosition = position;
}
