using System.Collections;
using System.Numerics;
using Kranova.Engine;
using Kranova.Engine.UI;

namespace Kranova.Prizes;

/// <summary>
/// Lays many equal elements out in a grid inside a scroll view's content, and keeps only a window of rows in and next
/// to the viewport attached and active. The other elements wait, deactivated, under <see cref="m_ElementPoolParent"/>;
/// a scroll moves whole rows in and out of the window, touching only the rows that leave and enter it.
/// </summary>
public class LoadReducedScrollLayout : Component
{
    /// <summary>The scroll axis.</summary>
    public enum Direction
    {
        Vertical = 0,
        Horizontal = 1,
    }

    /// <summary>The element count the per-frame size check lays out with.</summary>
    public const int DEFAULT_ELEMENT_COUNT = 8;

    /// <summary>Insets around the grid.</summary>
    public RectOffset m_Padding = new();

    /// <summary>The gap between columns (x) and rows (y).</summary>
    public Vector2 m_Spacing = Vector2.Zero;

    /// <summary>The scroll axis.</summary>
    public Direction m_Direction = Direction.Vertical;

    /// <summary>The scroll view whose movement drives the window.</summary>
    public ScrollRectFaster? m_ScrollRect;

    /// <summary>The viewport.</summary>
    public RectTransform? m_ViewPortRect;

    /// <summary>Where elements outside the window are parked.</summary>
    public Node? m_ElementPoolParent;

    /// <summary>Elements per row (per column when horizontal).</summary>
    public int ColumnCount = 2;

    /// <summary>Content length used when there are no elements.</summary>
    public float m_MinContentSize;

    /// <summary>Every element of the list, in list order.</summary>
    public List<LoadReducedScrollElement> m_LoadReducedScrollList = new();

    /// <summary>The size of one element.</summary>
    public Vector2 ElementSize;

    /// <summary>The first row of the window.</summary>
    public int StartRowCount;

    /// <summary>How many rows the window holds.</summary>
    public int VisibleRowSize;

    /// <summary>The scroll position of the leading edge of the window's first row.</summary>
    public float StartElementPosition;

    /// <summary>The content's cross size last laid out for.</summary>
    public float currentContentSize;

    /// <summary>The viewport's length last laid out for.</summary>
    public float currentViewPortSize;

    bool _initialized;
    readonly HashSet<int> _live = new();

    /// <summary>Ready: the last list has been taken and laid out.</summary>
    public bool IsInitialize => _initialized;

    /// <summary>The insets in use.</summary>
    public virtual RectOffset padding => m_Padding;

    /// <summary>The scroll content (the layout's own rectangle).</summary>
    public RectTransform _contentRect => RectTransform;

    /// <summary>How many elements are attached and active now.</summary>
    public int ActiveElementCount => _live.Count;

    /// <summary>True when element <paramref name="index"/> is attached and active in the window.</summary>
    public bool IsLive(int index) => _live.Contains(index);

    /// <summary>Raised with an element's index each time one is activated (for diagnostics and checks).</summary>
    public event Action<int>? ElementActivated;

    int Axis => m_Direction == Direction.Vertical ? 1 : 0;

    /// <summary>The distance from one row's leading edge to the next.</summary>
    public float RowPitch => m_Direction == Direction.Vertical ? ElementSize.Y + m_Spacing.Y : ElementSize.X + m_Spacing.X;

    /// <summary>How far the content is scrolled along the axis (0 at the start, growing forwards).</summary>
    public float AnchoredPosition =>
        m_Direction == Direction.Vertical ? _contentRect.AnchoredPosition.Y : -_contentRect.AnchoredPosition.X;

    /// <summary>The content's size across the axis.</summary>
    public float ContentSize => m_Direction == Direction.Vertical ? _contentRect.LocalRect.Width : _contentRect.LocalRect.Height;

    /// <summary>The viewport's length along the axis.</summary>
    public float ViewportSize
    {
        get
        {
            var view = m_ViewPortRect ?? m_ScrollRect?.Viewport ?? m_ScrollRect?.RectTransform;
            if (view == null) return 0;
            return m_Direction == Direction.Vertical ? view.LocalRect.Height : view.LocalRect.Width;
        }
    }

    /// <inheritdoc cref="ViewportSize"/>
    public float ViewPortScale => ViewportSize;

    int ElementCount => m_LoadReducedScrollList.Count;

    int RowCount => ColumnCount <= 0 ? 0 : (ElementCount + ColumnCount - 1) / ColumnCount;

    int FullRowCount => ColumnCount <= 0 ? 0 : ElementCount / ColumnCount;

    ScrollRectFaster? _listening;

    /// <inheritdoc />
    protected override void OnEnable() => Listen();

    /// <inheritdoc />
    protected override void Start() => Listen();

    /// <inheritdoc />
    protected override void OnDisable()
    {
        _listening?.OnValueChanged.RemoveListener(OnScrolled);
        _listening = null;
    }

    // The scroll view may be set after the layout was enabled: follow the one set now.
    void Listen()
    {
        if (_listening == m_ScrollRect) return;
        _listening?.OnValueChanged.RemoveListener(OnScrolled);
        _listening = m_ScrollRect;
        _listening?.OnValueChanged.AddListener(OnScrolled);
        if (_listening != null) _listening.m_RecycledLayout = this;
    }

    void OnScrolled(Vector2 _)
    {
        if (_initialized) CalcUpdateElements();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        Listen();
        if (!_initialized) return;
        CheckSizes();
    }

    /// <summary>The per-frame size check: lays out again when the content's width or the viewport's length changed.</summary>
    protected virtual void CheckSizes()
    {
        if (!SizesChanged()) return;
        SettingContentSize();
        ResetElements(DEFAULT_ELEMENT_COUNT);
    }

    /// <summary>True when the content's cross size or the viewport's length differs from the one last laid out for.</summary>
    protected bool SizesChanged() =>
        (currentContentSize != 0 && currentContentSize != ContentSize) || (currentViewPortSize != 0 && currentViewPortSize != ViewportSize);

    /// <summary>Takes a new element list and lays it out from the top.</summary>
    public void InitializeElementsList(List<LoadReducedScrollElement> elementList, int elementCount, bool useCroutine)
    {
        if (IsActiveAndEnabled) Listen();
        _initialized = false;
        RemoveAllElements();
        m_LoadReducedScrollList = elementList ?? new();
        // Elements of an earlier list may still be attached: park every element of the new one once.
        for (var i = 0; i < ElementCount; i++) RemoveElement(i);
        StartRowCount = 0;
        m_MinContentSize = 0;
        if (m_LoadReducedScrollList.Count > 0) ElementSize = m_LoadReducedScrollList[0].GetRectSize();
        if (!useCroutine)
        {
            SettingContentSize();
            ResetElements(elementCount);
            m_ScrollRect?.StopMovement();
            OnLaidOut();
            _initialized = true;
            return;
        }
        StartRoutine(InitializeOverFrames(elementCount));
    }

    IEnumerator InitializeOverFrames(int elementCount)
    {
        SettingContentSize();
        yield return null;
        RemoveAllElements();
        yield return null;
        ComputeWindow(elementCount);
        AddElements(0, VisibleRowSize * ColumnCount);
        m_ScrollRect?.StopMovement();
        OnLaidOut();
        _initialized = true;
    }

    /// <summary>Called when a new list has been laid out, before <see cref="IsInitialize"/> is set.</summary>
    protected virtual void OnLaidOut() { }

    /// <summary>Sizes the elements to share the content's cross size, and the content to hold every row.</summary>
    public void SettingContentSize()
    {
        var pad = padding;
        var columns = Math.Max(1, ColumnCount);
        if (ElementCount > 0)
        {
            if (m_Direction == Direction.Vertical)
            {
                var width = (ContentSize - pad.Left - pad.Right - m_Spacing.X * (columns - 1)) / columns;
                if (ElementSize.X > 0 && width > 0) ElementSize = new Vector2(width, ElementSize.Y * width / ElementSize.X);
            }
            else
            {
                var height = (ContentSize - pad.Top - pad.Bottom - m_Spacing.Y * (columns - 1)) / columns;
                if (ElementSize.Y > 0 && height > 0) ElementSize = new Vector2(ElementSize.X * height / ElementSize.Y, height);
            }
            var rows = RowCount;
            var length = m_Direction == Direction.Vertical
                ? pad.Top + pad.Bottom + ElementSize.Y * rows + m_Spacing.Y * (rows - 1)
                : pad.Left + pad.Right + ElementSize.X * rows + m_Spacing.X * (rows - 1);
            SetContentLength(length);
            if (m_ScrollRect != null && RowPitch > 0) m_ScrollRect.ScrollSensitivity = RowPitch;
        }
        else SetContentLength(InsetsAlongAxis(pad) + m_MinContentSize);
        currentContentSize = ContentSize;
        currentViewPortSize = ViewportSize;
    }

    float InsetsAlongAxis(RectOffset pad) => m_Direction == Direction.Vertical ? pad.Top + pad.Bottom : pad.Left + pad.Right;

    void SetContentLength(float length) =>
        _contentRect.SetSizeWithCurrentAnchors(m_Direction == Direction.Vertical ? Engine.Axis.Vertical : Engine.Axis.Horizontal, length);

    /// <summary>The content length to use when the list is empty.</summary>
    public void SetMinContentSize(float v)
    {
        m_MinContentSize = v;
        // A list with elements keeps the length its rows need.
        if (ElementCount > 0)
        {
            SettingContentSize();
            return;
        }
        SetContentLength(InsetsAlongAxis(padding) + v);
        currentContentSize = ContentSize;
    }

    /// <summary>Parks every element, then activates the window of rows at <see cref="StartRowCount"/>.</summary>
    public void ResetElements(int elementCount)
    {
        RemoveAllElements();
        ComputeWindow(elementCount);
        AddElements(StartRowCount * ColumnCount, VisibleRowSize * ColumnCount);
    }

    void ComputeWindow(int elementCount)
    {
        var columns = Math.Max(1, ColumnCount);
        var pitch = RowPitch;
        var viewportRows = pitch > 0 ? (int)(ViewportSize / pitch) : 0;
        VisibleRowSize = Math.Max(viewportRows + 3, elementCount / columns);
        StartElementPosition = pitch * StartRowCount + (m_Direction == Direction.Vertical ? padding.Top : padding.Left);
    }

    /// <summary>Attaches, sizes, places and activates elements; indices outside the list are skipped.</summary>
    public void AddElements(int start, int count)
    {
        var end = Math.Min(ElementCount, start + count);
        for (var i = Math.Max(0, start); i < end; i++) AddElement(i);
    }

    /// <summary>Attaches, sizes, places and activates one element; an index outside the list is ignored.</summary>
    public void AddElement(int index)
    {
        if (index < 0 || index >= ElementCount || ColumnCount <= 0) return;
        var element = m_LoadReducedScrollList[index];
        if (element.IsDestroyed) return;
        var node = element.Node;
        if (node.Parent != Node) node.SetParent(Node);
        var r = element.elementRect;
        r.AnchorMin = new Vector2(0, 1);
        r.AnchorMax = new Vector2(0, 1);
        r.Pivot = new Vector2(0, 1);
        element.SetElementSize(ElementSize);
        element.SetPosition(PositionOf(index));
        _live.Add(index);
        node.SetActive(true);
        element.OnActiveElement();
        ElementActivated?.Invoke(index);
    }

    /// <summary>Where element <paramref name="index"/>'s top-left corner goes.</summary>
    public Vector2 PositionOf(int index)
    {
        var pad = padding;
        int column = index % ColumnCount, row = index / ColumnCount;
        return m_Direction == Direction.Vertical
            ? new Vector2((ElementSize.X + m_Spacing.X) * column + pad.Left, -((ElementSize.Y + m_Spacing.Y) * row + pad.Top))
            : new Vector2((ElementSize.X + m_Spacing.X) * row + pad.Left, -((ElementSize.Y + m_Spacing.Y) * column + pad.Top));
    }

    /// <summary>Deactivates and parks elements; indices outside the list are skipped.</summary>
    public void RemoveElements(int start, int count)
    {
        var end = Math.Min(ElementCount, start + count);
        for (var i = Math.Max(0, start); i < end; i++) RemoveElement(i);
    }

    /// <summary>Deactivates and parks one element; an index outside the list is ignored.</summary>
    public void RemoveElement(int index)
    {
        if (index < 0 || index >= ElementCount) return;
        _live.Remove(index);
        var element = m_LoadReducedScrollList[index];
        if (element.IsDestroyed) return;
        element.Node.SetActive(false);
        if (m_ElementPoolParent != null && element.Node.Parent != m_ElementPoolParent) element.Node.SetParent(m_ElementPoolParent);
    }

    /// <summary>Parks every element of the list.</summary>
    public void RemoveAllElements()
    {
        // Only attached elements need parking; the rest wait under the parking parent already.
        foreach (var i in _live.ToArray()) RemoveElement(i);
        _live.Clear();
    }

    /// <summary>The parking parent.</summary>
    public Node? GetElementsPool() => m_ElementPoolParent;

    /// <summary>Moves the window by whole rows after a scroll: back when the content moved before it, forwards when it moved more than two rows past its start.</summary>
    public void CalcUpdateElements()
    {
        var pitch = RowPitch;
        if (pitch <= 0 || ColumnCount <= 0) return;
        var p = AnchoredPosition - StartElementPosition;
        if (StartRowCount > 0 && p < 0)
        {
            var back = Math.Min(StartRowCount, (int)MathF.Ceiling(-p / pitch));
            var moved = Math.Min(VisibleRowSize, back);
            RemoveRows(Math.Max(StartRowCount, StartRowCount + VisibleRowSize - back), moved);
            StartRowCount -= back;
            AddRows(StartRowCount, moved);
            StartElementPosition -= pitch * back;
        }
        if (StartRowCount + VisibleRowSize - 1 >= FullRowCount || p <= 2 * pitch) return;
        var forward = Math.Min(RowCount - StartRowCount, (int)MathF.Ceiling(p / pitch) - 2);
        if (forward <= 0) return;
        var count = Math.Min(VisibleRowSize, forward);
        RemoveRows(StartRowCount, count);
        AddRows(Math.Max(StartRowCount + VisibleRowSize, StartRowCount + forward), count);
        StartRowCount += forward;
        StartElementPosition += pitch * forward;
    }

    void RemoveRows(int row, int rows) => RemoveElements(row * ColumnCount, rows * ColumnCount);

    void AddRows(int row, int rows) => AddElements(row * ColumnCount, rows * ColumnCount);
}
