using System.Numerics;
using Kranova.Engine.UI;

namespace Kranova.Engine;

/// <summary>
/// The rectangle of a node relative to its parent, in the usual anchor model: the anchors are fractions of the
/// parent's rectangle; the pivot is a fraction of this rectangle; <see cref="AnchoredPosition"/> moves the pivot
/// from the anchors' reference point; <see cref="SizeDelta"/> is the size beyond the anchors' span.
/// Coordinates are y-up, in canvas units; the root canvas maps them to screen pixels.
/// Each rectangle caches its own place: a change invalidates what depends on it and nothing else, a move of a
/// subtree re-lays nothing, and a rectangle that is not read is not recomputed.
/// </summary>
public sealed partial class RectTransform
{
    static long _version = 1;
    static long _epoch = 1;
    Vector2 _anchorMin = new(0.5f, 0.5f);
    Vector2 _anchorMax = new(0.5f, 0.5f);
    Vector2 _pivot = new(0.5f, 0.5f);
    Vector2 _anchoredPosition;
    Vector2 _sizeDelta = new(100, 100);
    Vector2 _scale = Vector2.One;
    float _rotation;

    // The cache is good while nothing changed anywhere (the global version), or while this rectangle's own inputs,
    // its parent's result and the epoch are what they were when it was computed: a parent's move costs a child one
    // matrix product when the child is next read, and nothing when it is not.
    long _inputs = 1;
    long _seenVersion;
    long _seenEpoch;
    long _seenInputs;
    RectTransform? _seenParent;
    long _seenParentResult;
    long _result;
    Rect _cachedRect;
    Matrix3x2 _cachedLocalToParent;
    Matrix3x2 _cachedLocalToWorld;
    Matrix3x2 _cachedWorldToLocal;
    long _inverseOf = -1;
    long _boundsOf = -1;
    Rect _cachedScreenBounds;

    internal RectTransform(Node node) => Node = node;

    /// <summary>The node this transform belongs to.</summary>
    public Node Node { get; }

    /// <summary>Bumped by every change of any rectangle in any tree: a cheap "has anything moved" check.</summary>
    public static long Version => Interlocked.Read(ref _version);

    /// <summary>
    /// Marks every cached rectangle stale and every tree for layout (the screen or a scale changed). A change of one
    /// rectangle needs none of this: its setters invalidate what depends on it.
    /// </summary>
    public static void MarkChanged()
    {
        Interlocked.Increment(ref _epoch);
        Interlocked.Increment(ref _version);
        Redraw.Request();
    }

    /// <summary>Bumped by <see cref="MarkChanged"/>: every cache made before it is stale.</summary>
    internal static long Epoch => Interlocked.Read(ref _epoch);

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin { get => _anchorMin; set => SetShape(ref _anchorMin, value); }

    /// <summary>Upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set => SetShape(ref _anchorMax, value); }

    /// <summary>The point the rectangle is placed, scaled and rotated about, as a fraction of its size.</summary>
    public Vector2 Pivot { get => _pivot; set => SetShape(ref _pivot, value); }

    /// <summary>The pivot's offset from the anchors' reference point. A change moves the subtree and re-lays nothing.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => SetPlace(ref _anchoredPosition, value, layout: false); }

    /// <summary>The size added to the anchors' span (the size itself when both anchors are equal).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => SetShape(ref _sizeDelta, value); }

    /// <summary>Scale about the pivot.</summary>
    public Vector2 LocalScale { get => _scale; set => SetPlace(ref _scale, value, layout: true); }

    /// <summary>Rotation about the pivot in degrees, counter-clockwise.</summary>
    public float LocalRotation { get => _rotation; set => SetPlace(ref _rotation, value, layout: true); }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - (_anchoredPosition - _sizeDelta * _pivot);
            SizeDelta = _sizeDelta - offset;
            AnchoredPosition = _anchoredPosition + offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - (_anchoredPosition + _sizeDelta * (Vector2.One - _pivot));
            SizeDelta = _sizeDelta + offset;
            AnchoredPosition = _anchoredPosition + offset * _pivot;
        }
    }

    /// <summary>This rectangle in its own space: the pivot is the origin.</summary>
    public Rect LocalRect
    {
        get
        {
            Refresh();
            return _cachedRect;
        }
    }

    /// <summary>The size of the rectangle in its own units.</summary>
    public Vector2 Size => LocalRect.Size;

    /// <summary>Maps this rectangle's space to screen pixels (y-up, origin at the lower-left of the screen).</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            Refresh();
            return _cachedLocalToWorld;
        }
    }

    /// <summary>Maps screen pixels (y-up) to this rectangle's space.</summary>
    public Matrix3x2 WorldToLocal
    {
        get
        {
            Refresh();
            if (_inverseOf != _result)
            {
                if (!Matrix3x2.Invert(_cachedLocalToWorld, out _cachedWorldToLocal))
                    _cachedWorldToLocal = new Matrix3x2(float.NaN, 0, 0, float.NaN, float.NaN, float.NaN);
                _inverseOf = _result;
            }
            return _cachedWorldToLocal;
        }
    }

    /// <summary>This rectangle's space mapped into its parent's rectangle space (the screen's, y-up, for a root).</summary>
    internal Matrix3x2 LocalToParent
    {
        get
        {
            Refresh();
            return _cachedLocalToParent;
        }
    }

    /// <summary>The four corners in screen pixels (y-up): lower-left, upper-left, upper-right, lower-right.</summary>
    public Vector2[] WorldCorners
    {
        get
        {
            var r = LocalRect;
            var m = LocalToWorld;
            return
            [
                Vector2.Transform(new Vector2(r.XMin, r.YMin), m),
                Vector2.Transform(new Vector2(r.XMin, r.YMax), m),
                Vector2.Transform(new Vector2(r.XMax, r.YMax), m),
                Vector2.Transform(new Vector2(r.XMax, r.YMin), m),
            ];
        }
    }

    /// <summary>The axis-aligned bounds of the rectangle on screen, in pixels with y down from the top.</summary>
    public Rect ScreenBounds
    {
        get
        {
            Refresh();
            if (_boundsOf != _result)
            {
                _cachedScreenBounds = ToScreen(_cachedRect, _cachedLocalToWorld);
                _boundsOf = _result;
            }
            return _cachedScreenBounds;
        }
    }

    /// <summary>The screen bounds (pixels, y down) of a rectangle given in a space <paramref name="toWorld"/> maps to y-up pixels.</summary>
    internal static Rect ToScreen(Rect r, Matrix3x2 toWorld)
    {
        var w = Bounds(r, toWorld);
        var h = Screen.Height;
        return Rect.FromMinMax(new Vector2(w.XMin, h - w.YMax), new Vector2(w.XMax, h - w.YMin));
    }

    /// <summary>The axis-aligned bounds of a rectangle's four corners under a transform.</summary>
    internal static Rect Bounds(Rect r, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var b = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>Converts a screen point (pixels, y down from the top) to this rectangle's space.</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint) =>
        Vector2.Transform(new Vector2(screenPoint.X, Screen.Height - screenPoint.Y), WorldToLocal);

    /// <summary>Converts a point of this rectangle's space to screen pixels (y down from the top).</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        var w = Vector2.Transform(local, LocalToWorld);
        return new Vector2(w.X, Screen.Height - w.Y);
    }

    /// <summary>True when the screen point (pixels, y down) lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => LocalRect.Contains(ScreenToLocal(screenPoint));

    /// <summary>Sets anchors to stretch over the whole parent with no offsets.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentSize();
        var i = (int)axis;
        var d = _sizeDelta;
        var span = (Get(_anchorMax, i) - Get(_anchorMin, i)) * Get(parentSize, i);
        if (i == 0) d.X = size - span; else d.Y = size - span;
        SizeDelta = d;
    }

    /// <summary>Sets the size of both axes, keeping the anchors.</summary>
    public void SetSize(Vector2 size)
    {
        SetSizeWithCurrentAnchors(Axis.Horizontal, size.X);
        SetSizeWithCurrentAnchors(Axis.Vertical, size.Y);
    }

    /// <summary>Places the rectangle with an inset from one edge of the parent and a size, as layout groups do.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        var end = edge is Edge.Top or Edge.Right;
        var anchorValue = end ? 1f : 0f;
        var min = _anchorMin; var max = _anchorMax;
        if (axis == 0) { min.X = anchorValue; max.X = anchorValue; } else { min.Y = anchorValue; max.Y = anchorValue; }
        AnchorMin = min; AnchorMax = max;
        var sd = _sizeDelta;
        if (axis == 0) sd.X = size; else sd.Y = size;
        SizeDelta = sd;
        var pos = _anchoredPosition;
        var pivot = Get(_pivot, axis);
        var v = end ? -inset - size * (1 - pivot) : inset + size * pivot;
        if (axis == 0) pos.X = v; else pos.Y = v;
        AnchoredPosition = pos;
    }

    /// <summary>The parent's size, or the screen's for a root without a canvas.</summary>
    internal Vector2 ParentSize() => Node.Parent?.Rect.LocalRect.Size ?? RootSize();

    Vector2 RootSize()
    {
        var canvas = Node.GetComponent<Canvas>();
        if (canvas != null) return canvas.CanvasSize;
        return new Vector2(Screen.Width, Screen.Height);
    }

    void Refresh()
    {
        var v = Version;
        if (_seenVersion == v) return;
        var parent = Node.Parent?.Rect;
        parent?.Refresh();
        var epoch = Epoch;
        if (_seenInputs == _inputs && _seenEpoch == epoch && ReferenceEquals(_seenParent, parent)
            && (parent == null || _seenParentResult == parent._result))
        {
            _seenVersion = v;
            return;
        }
        Compute(parent);
        _seenInputs = _inputs;
        _seenEpoch = epoch;
        _seenParent = parent;
        _seenParentResult = parent?._result ?? 0;
        _seenVersion = v;
        _result++;
    }

    void Compute(RectTransform? parent)
    {
        Rect parentRect;
        Matrix3x2 parentToWorld;
        if (parent != null)
        {
            parentRect = parent._cachedRect;
            parentToWorld = parent._cachedLocalToWorld;
        }
        else
        {
            var canvas = Node.GetComponent<Canvas>();
            if (canvas != null)
            {
                // A root canvas covers the screen: its size is the screen in canvas units, its pivot the centre.
                var size = canvas.CanvasSize;
                var s = canvas.ScaleFactor;
                _cachedRect = new Rect(-size.X * _pivot.X, -size.Y * _pivot.Y, size.X, size.Y);
                _cachedLocalToWorld = Matrix3x2.CreateScale(s) *
                    Matrix3x2.CreateTranslation(Screen.Width * _pivot.X, Screen.Height * _pivot.Y);
                _cachedLocalToParent = _cachedLocalToWorld;
                return;
            }
            parentRect = new Rect(0, 0, Screen.Width, Screen.Height);
            parentToWorld = Matrix3x2.Identity;
        }

        var anchorMinPos = parentRect.Min + _anchorMin * parentRect.Size;
        var anchorMaxPos = parentRect.Min + _anchorMax * parentRect.Size;
        var sizeNow = anchorMaxPos - anchorMinPos + _sizeDelta;
        var pivotPos = anchorMinPos + (anchorMaxPos - anchorMinPos) * _pivot + _anchoredPosition;
        _cachedRect = new Rect(-_pivot.X * sizeNow.X, -_pivot.Y * sizeNow.Y, sizeNow.X, sizeNow.Y);
        var local = _rotation == 0 && _scale == Vector2.One
            ? Matrix3x2.CreateTranslation(pivotPos)
            : Matrix3x2.CreateScale(_scale) * Matrix3x2.CreateRotation(_rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(pivotPos);
        _cachedLocalToParent = local;
        _cachedLocalToWorld = local * parentToWorld;
    }

    // A change of size, anchors or pivot: the rectangle itself changes, so do the rectangles that hang from it, and
    // its layout root measures again.
    void SetShape<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        Changed();
        ShapeChanged();
        LayoutSystem.MarkForRebuild(Node);
    }

    // A move, scale or turn: the rectangle keeps its shape; only where it and its subtree land changes. Scale still
    // asks for layout, as groups may count their children's scale.
    void SetPlace<T>(ref T field, T value, bool layout) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        Changed();
        PlaceChanged();
        if (layout) LayoutSystem.MarkForRebuild(Node);
    }

    void Changed()
    {
        _inputs++;
        Interlocked.Increment(ref _version);
        Redraw.Request();
    }

    /// <summary>The node moved under another parent: its rectangle is recomputed against the new one.</summary>
    internal void ParentChanged(Node? oldParent)
    {
        Changed();
        ShapeChanged();
        oldParent?.Rect.InvalidateBoundsUp();
    }

    /// <summary>The rectangle's inputs changed in a way its setters do not see (its canvas came, went or rescaled).</summary>
    internal void Invalidate()
    {
        Changed();
        ShapeChanged();
        LayoutSystem.MarkForRebuild(Node);
    }

    /// <summary>Something drawn changed that moves no rectangle (drawing order, activity): caches that compare the version look again.</summary>
    internal static void Touch()
    {
        Interlocked.Increment(ref _version);
        Redraw.Request();
    }

    static float Get(Vector2 v, int i) => i == 0 ? v.X : v.Y;
}

/// <summary>A layout axis.</summary>
public enum Axis
{
    /// <summary>Left to right.</summary>
    Horizontal = 0,

    /// <summary>Bottom to top.</summary>
    Vertical = 1,
}

/// <summary>An edge of a parent rectangle.</summary>
public enum Edge
{
    /// <summary>The left edge.</summary>
    Left,

    /// <summary>The right edge.</summary>
    Right,

    /// <summary>The top edge.</summary>
    Top,

    /// <summary>The bottom edge.</summary>
    Bottom,
}
