using System.Numerics;

namespace Kranova.Engine;

/// <summary>
/// A root of drawing. Root canvases are drawn in ascending <see cref="SortOrder"/> (the scene layer, the dialog
/// layer above it, overlays); input goes to the topmost first. A canvas's size is the screen in canvas units.
/// </summary>
public sealed class Canvas : Component
{
    static readonly List<Canvas> All = new();
    int _sortOrder;

    /// <summary>Drawing order among root canvases: higher is on top.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            Resort();
        }
    }

    /// <summary>The scale from canvas units to screen pixels, set by a <see cref="CanvasScaler"/> (1 without one).</summary>
    public float ScaleFactor
    {
        get
        {
            var s = Node.GetComponent<CanvasScaler>();
            return s?.IsActiveAndEnabled == true ? s.ScaleFactor : 1f;
        }
    }

    /// <summary>The screen's size in canvas units.</summary>
    public Vector2 CanvasSize => new Vector2(Screen.Width, Screen.Height) / ScaleFactor;

    /// <summary>The enabled root canvases, bottom first.</summary>
    public static IReadOnlyList<Canvas> RootCanvases => All;

    /// <summary>Creates a root node with a canvas and a scaler.</summary>
    public static Canvas Create(string name, int sortOrder, Vector2? referenceResolution = null, float matchWidthOrHeight = 0)
    {
        var node = new Node(name);
        var canvas = node.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        var scaler = node.AddComponent<CanvasScaler>();
        if (referenceResolution is { } r)
        {
            scaler.Mode = ScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = r;
            scaler.MatchWidthOrHeight = matchWidthOrHeight;
        }
        return canvas;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (Node.Parent != null)
        {
            EngineLog.Warning($"Canvas '{Node.Name}' is not a root node; it draws as part of its parent's tree.");
            return;
        }
        All.Add(this);
        Resort();
        RectTransform.Invalidate();
    }

    // A canvas node moved under another tree is drawn (and hit) through that tree: listing it as a root as well
    // drew it twice. Moved back out, it is a root again.
    internal void ParentChanged()
    {
        if (!IsActiveAndEnabled) return;
        var listed = All.Contains(this);
        if (Node.Parent == null && !listed)
        {
            All.Add(this);
            Resort();
        }
        else if (Node.Parent != null && listed)
        {
            All.Remove(this);
            RectTransform.Touch();
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        All.Remove(this);
        RectTransform.Touch();
    }

    static void Resort()
    {
        // Stable: canvases with the same order keep the order they were enabled in.
        var sorted = All.Select((c, i) => (c, i)).OrderBy(p => p.c._sortOrder).ThenBy(p => p.i).Select(p => p.c).ToList();
        All.Clear();
        All.AddRange(sorted);
        RectTransform.Touch();
    }

    internal static void ClearAll() => All.Clear();
}

/// <summary>How a <see cref="CanvasScaler"/> chooses its scale.</summary>
public enum ScaleMode
{
    /// <summary>One canvas unit is one pixel times <see cref="CanvasScaler.ConstantScale"/>.</summary>
    ConstantPixelSize,

    /// <summary>Scales to fit a reference resolution.</summary>
    ScaleWithScreenSize,
}

/// <summary>How the screen is matched to the reference resolution.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blends between matching width (0) and height (1) by <see cref="CanvasScaler.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,

    /// <summary>Scales so the whole reference fits: the canvas is never smaller than the reference.</summary>
    Expand,

    /// <summary>Scales so the reference covers the screen: the canvas is never larger than the reference.</summary>
    Shrink,
}

/// <summary>Sets the scale factor of its canvas from the screen size.</summary>
public sealed class CanvasScaler : Component
{
    ScaleMode _mode = ScaleMode.ConstantPixelSize;
    Vector2 _reference = new(800, 600);
    ScreenMatchMode _match = ScreenMatchMode.MatchWidthOrHeight;
    float _matchWidthOrHeight;
    float _constant = 1;

    /// <summary>The scaling mode.</summary>
    public ScaleMode Mode { get => _mode; set { _mode = value; Rescaled(); } }

    /// <summary>The resolution the layout was designed for.</summary>
    public Vector2 ReferenceResolution { get => _reference; set { _reference = value; Rescaled(); } }

    /// <summary>How the screen is matched to the reference.</summary>
    public ScreenMatchMode MatchMode { get => _match; set { _match = value; Rescaled(); } }

    /// <summary>0 matches width, 1 matches height, between blends logarithmically.</summary>
    public float MatchWidthOrHeight { get => _matchWidthOrHeight; set { _matchWidthOrHeight = Math.Clamp(value, 0, 1); Rescaled(); } }

    /// <summary>The scale in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScale { get => _constant; set { _constant = Math.Max(0.0001f, value); Rescaled(); } }

    /// <summary>The current scale from canvas units to pixels.</summary>
    public float ScaleFactor => Compute(new Vector2(Screen.Width, Screen.Height));

    /// <summary>The scale for a given screen size.</summary>
    public float Compute(Vector2 screen)
    {
        if (_mode == ScaleMode.ConstantPixelSize || _reference.X <= 0 || _reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0)
            return _constant;
        switch (_match)
        {
            case ScreenMatchMode.Expand:
                return Math.Min(screen.X / _reference.X, screen.Y / _reference.Y);
            case ScreenMatchMode.Shrink:
                return Math.Max(screen.X / _reference.X, screen.Y / _reference.Y);
            default:
                var logW = Math.Log2(screen.X / _reference.X);
                var logH = Math.Log2(screen.Y / _reference.Y);
                return (float)Math.Pow(2, logW + (logH - logW) * _matchWidthOrHeight);
        }
    }

    /// <inheritdoc />
    protected override void OnEnable() => Rescaled();

    /// <inheritdoc />
    protected override void OnDisable() => Rescaled();

    // The canvas's size in units changed: its whole tree is placed and laid out again.
    void Rescaled()
    {
        if (IsAttached) RectTransform.Invalidate();
    }
}
