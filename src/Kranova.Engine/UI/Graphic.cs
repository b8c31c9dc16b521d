using System.Numerics;

namespace Kranova.Engine.UI;

/// <summary>
/// Something drawn in its rectangle: a colour, an optional texture and material, a mesh built on demand, and
/// a raycast target flag for input.
/// </summary>
public abstract class Graphic : Component, IDrawable
{
    readonly VertexHelper _mesh = new();
    UIVertex[] _screen = [];
    bool _meshDirty = true;
    Rect _meshRect;
    Color _color = Color.White;
    Color _tint = Color.White;
    Routine? _fade;
    Color _fadeTarget;
    Material? _material;

    /// <summary>The tint.</summary>
    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// A second colour multiplied over <see cref="Color"/> when drawn, kept apart from it so a control's state
    /// tint (pressed, disabled …) and fades never overwrite the colour the app chose. White means none.
    /// </summary>
    public Color TintColor
    {
        get => _tint;
        set
        {
            StopRoutine(_fade);
            _fade = null;
            if (_tint == value) return;
            _tint = value;
            Redraw.Request();
        }
    }

    /// <summary>
    /// Fades <see cref="TintColor"/> towards <paramref name="target"/> over <paramref name="duration"/> seconds,
    /// replacing a running fade. A zero duration, or an inactive node, applies the target at once.
    /// </summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha, bool useRgb = true)
    {
        if (!useRgb && !useAlpha) return;
        var start = _tint;
        if (!useRgb) target = start with { A = target.A };
        else if (!useAlpha) target = target with { A = start.A };
        StopRoutine(_fade);
        _fade = null;
        if (duration <= 0 || !IsActiveAndEnabled || start == target)
        {
            _tint = target;
            Redraw.Request();
            return;
        }
        _fadeTarget = target;
        _fade = StartRoutine(Fade(start, target, duration, ignoreTimeScale));
    }

    /// <summary>
    /// A vertex colour with <see cref="TintColor"/> and a drawing alpha (the canvas groups' product) applied:
    /// what a subclass that draws its own vertices must do to each one.
    /// </summary>
    protected Color32 ApplyTint(Color32 c, float alpha)
    {
        var t = _tint;
        var a = alpha * t.A;
        if (a >= 1 && t.R >= 1 && t.G >= 1 && t.B >= 1) return c;
        return new Color32((byte)(c.R * Math.Clamp(t.R, 0, 1)), (byte)(c.G * Math.Clamp(t.G, 0, 1)),
            (byte)(c.B * Math.Clamp(t.B, 0, 1)), (byte)(c.A * Math.Clamp(a, 0, 1)));
    }

    /// <summary>True when the tint hides the graphic entirely.</summary>
    protected bool TintHides => _tint.A <= 0;

    /// <summary>Fades the alpha of <see cref="TintColor"/> to <paramref name="alpha"/>.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(_tint with { A = alpha }, duration, ignoreTimeScale, useAlpha: true, useRgb: false);

    System.Collections.IEnumerator Fade(Color from, Color to, float duration, bool ignoreTimeScale)
    {
        var elapsed = 0f;
        while (elapsed < duration)
        {
            yield return null;
            elapsed += ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
            _tint = Color.Lerp(from, to, elapsed / duration);
            Redraw.Request();
        }
        _tint = to;
        _fade = null;
        Redraw.Request();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        // A fade cut short by deactivation lands on its end value.
        if (_fade == null) return;
        StopRoutine(_fade);
        _fade = null;
        _tint = _fadeTarget;
        Redraw.Request();
    }

    /// <summary>Whether pointer input can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The material drawn with (null: the default one).</summary>
    public Material? Material
    {
        get => _material;
        set
        {
            if (_material == value) return;
            _material = value;
            Redraw.Request();
        }
    }

    /// <summary>
    /// Changes the built mesh before it is drawn (rounded corners and other custom shapes). Runs on each rebuild.
    /// </summary>
    public Action<VertexHelper, Rect>? MeshModifier
    {
        get => _modifier;
        set
        {
            _modifier = value;
            SetVerticesDirty();
        }
    }

    Action<VertexHelper, Rect>? _modifier;

    /// <summary>The texture drawn, or null for a plain colour.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>Marks the mesh for a rebuild before the next draw.</summary>
    public void SetVerticesDirty()
    {
        _meshDirty = true;
        Redraw.Request();
    }

    /// <summary>
    /// Grows <paramref name="bounds"/> (the rectangle, in its own space) to what this graphic may draw, for culling
    /// and hit tests of whole subtrees. False when the extent cannot be known. The default is the rectangle itself;
    /// a graphic that draws past it says so here and calls <see cref="SetDrawBoundsDirty"/> when that changes.
    /// </summary>
    protected virtual bool ExtendDrawBounds(ref Rect bounds) => true;

    internal bool ReachInto(ref Rect bounds) => ExtendDrawBounds(ref bounds);

    /// <summary>Says that what <see cref="ExtendDrawBounds"/> reports changed.</summary>
    protected void SetDrawBoundsDirty()
    {
        if (IsAttached) RectTransform.InvalidateBoundsUp();
        Redraw.Request();
    }

    /// <summary>Builds the mesh in local space. The default is a quad over the rectangle with the full texture.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh, Rect rect)
    {
        vh.AddQuad(rect, new Rect(0, 0, 1, 1), _color.ToColor32());
    }

    /// <summary>True when a screen point (pixels, y down) hits this graphic.</summary>
    public virtual bool Raycast(Vector2 screenPoint) => RectTransform.ContainsScreenPoint(screenPoint);

    /// <summary>The mesh as last built, in local space (for tests and custom drawing).</summary>
    public IReadOnlyList<UIVertex> LocalMesh
    {
        get
        {
            EnsureMesh();
            return _mesh.Vertices;
        }
    }

    void EnsureMesh()
    {
        var rect = RectTransform.LocalRect;
        if (!_meshDirty && rect == _meshRect) return;
        _meshRect = rect;
        _meshDirty = false;
        _mesh.Clear();
        OnPopulateMesh(_mesh, rect);
        _modifier?.Invoke(_mesh, rect);
    }

    /// <inheritdoc />
    public virtual void Draw(DrawContext context)
    {
        if (_color.A <= 0 || _tint.A <= 0 || context.Alpha <= 0) return;
        EnsureMesh();
        var n = _mesh.Vertices.Count;
        if (n == 0) return;
        if (_screen.Length < n) _screen = new UIVertex[Math.Max(n, _screen.Length * 2)];
        var m = RectTransform.LocalToWorld;
        float h = Screen.Height;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var i = 0; i < n; i++)
        {
            var v = _mesh.Vertices[i];
            var w = Vector2.Transform(v.Position, m);
            v.Position = new Vector2(w.X, h - w.Y);
            v.Color = ApplyTint(v.Color, context.Alpha);
            _screen[i] = v;
            minX = Math.Min(minX, v.Position.X); maxX = Math.Max(maxX, v.Position.X);
            minY = Math.Min(minY, v.Position.Y); maxY = Math.Max(maxY, v.Position.Y);
        }
        // Cull what lies wholly outside the clip (long scrolled lists draw only what shows).
        if (!context.Renderer.CurrentClip.Overlaps(Rect.FromMinMax(new Vector2(minX, minY), new Vector2(maxX, maxY)))) return;
        context.Renderer.DrawTriangles(MainTexture, _screen.AsSpan(0, n), _material);
    }

    /// <summary>Keeps a texture's reference count as graphics take and drop it.</summary>
    protected static void Swap(ref Texture? field, Texture? value)
    {
        if (field == value) return;
        if (field != null) field.References--;
        field = value;
        if (field != null) field.References++;
        Redraw.Request();
    }
}
