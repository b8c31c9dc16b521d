using System.Numerics;
using Kranova.Engine.Input;

namespace Kranova.Engine.UI;

/// <summary>
/// The keyboard focus ring: a rounded outline around the focused control, drawn above every canvas. It shows
/// after a navigation key (fading in over <see cref="FadeSeconds"/>) and hides at once while the pointer is used,
/// so pointer users never see it. Sizes are in the focused control's canvas units; the app sets the colour.
/// </summary>
public static class FocusRing
{
    const int SegmentsPerCorner = 8;
    static float _alpha;
    static Node? _shownFor;
    static UIVertex[] _vertices = [];

    /// <summary>The ring's colour.</summary>
    public static Color Color { get; set; } = Color.Hex("#3D8BFF");

    /// <summary>The outline's width in canvas units.</summary>
    public static float Thickness { get; set; } = 8;

    /// <summary>The space between the control and the ring, in canvas units.</summary>
    public static float Gap { get; set; } = 8;

    /// <summary>The corner radius in canvas units for controls that set none.</summary>
    public static float CornerRadius { get; set; } = 24;

    /// <summary>Seconds the ring takes to fade in.</summary>
    public static float FadeSeconds { get; set; } = 0.15f;

    /// <summary>The ring's opacity now (0: hidden).</summary>
    public static float Alpha => _alpha;

    /// <summary>True while the ring fades in: each frame looks different until it ends.</summary>
    public static bool IsAnimating => EventSystem.FocusVisible && _alpha < 1;

    /// <summary>True while the ring is drawn.</summary>
    public static bool IsShown => _alpha > 0 && EventSystem.FocusVisible;

    /// <summary>The ring's outer rectangle on screen (pixels, y down), or null while hidden.</summary>
    public static Rect? Bounds
    {
        get
        {
            if (!IsShown || EventSystem.Selected is not { } target) return null;
            var (outer, _, _) = Measure(target);
            return outer;
        }
    }

    internal static void Update()
    {
        if (!EventSystem.FocusVisible)
        {
            _alpha = 0;
            _shownFor = null;
            return;
        }
        var target = EventSystem.Selected;
        if (_alpha <= 0 || _shownFor == null) _alpha = 0;
        _shownFor = target;
        var dt = (float)Time.UnscaledDeltaTime;
        _alpha = FadeSeconds <= 0 ? 1 : Math.Min(1, _alpha + Math.Max(dt, 1f / 240) / FadeSeconds);
    }

    internal static void Reset()
    {
        _alpha = 0;
        _shownFor = null;
    }

    static (Rect Outer, float Thickness, float Radius) Measure(Node target)
    {
        var canvas = target.Canvas;
        var scale = canvas?.ScaleFactor ?? 1;
        // A control inside a scaled subtree (a dialog's opening zoom) takes its own scale.
        var local = target.Rect.LocalRect;
        var bounds = target.Rect.ScreenBounds;
        if (local.Width > 0) scale = bounds.Width / local.Width;
        var gap = Gap * scale;
        var thickness = Math.Max(1.5f, Thickness * scale);
        var outer = new Rect(bounds.X - gap - thickness, bounds.Y - gap - thickness,
            bounds.Width + 2 * (gap + thickness), bounds.Height + 2 * (gap + thickness));
        var radius = (target.GetComponent<Selectable>()?.FocusRingRadius ?? CornerRadius) * scale + gap + thickness;
        radius = Math.Min(radius, Math.Min(outer.Width, outer.Height) / 2);
        return (outer, thickness, radius);
    }

    internal static void Draw(DrawContext context)
    {
        if (!IsShown || EventSystem.Selected is not { } target) return;
        var (outer, thickness, radius) = Measure(target);
        if (outer.Width <= 0 || outer.Height <= 0 || float.IsNaN(outer.X)) return;
        var c = Color with { A = Color.A * _alpha };
        var color = c.ToColor32();
        var outerPath = Outline(outer, radius);
        var innerRect = new Rect(outer.X + thickness, outer.Y + thickness, outer.Width - 2 * thickness, outer.Height - 2 * thickness);
        var innerPath = Outline(innerRect, Math.Max(0, radius - thickness));
        var n = outerPath.Count;
        var needed = n * 6;
        if (_vertices.Length < needed) _vertices = new UIVertex[needed];
        var k = 0;
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            var a = V(outerPath[i], color); var b = V(outerPath[j], color);
            var d = V(innerPath[i], color); var e = V(innerPath[j], color);
            _vertices[k++] = a; _vertices[k++] = b; _vertices[k++] = e;
            _vertices[k++] = e; _vertices[k++] = d; _vertices[k++] = a;
        }
        // An item of a scroll view shows its ring within the view (and the ring's own width round it): an item
        // half scrolled out does not ring what lies beyond the view.
        var view = EventSystem.ItemView(target);
        if (view != null)
        {
            var v = view.ViewScreenRect;
            var pad = outer.XMax - target.Rect.ScreenBounds.XMax;
            context.Renderer.PushClip(new Rect(v.X - pad, v.Y - pad, v.Width + 2 * pad, v.Height + 2 * pad));
        }
        context.Renderer.DrawTriangles(null, _vertices.AsSpan(0, k), null);
        if (view != null) context.Renderer.PopClip();
    }

    static UIVertex V(Vector2 p, Color32 c) => new() { Position = p, Color = c, Uv = Vector2.Zero };

    // The rounded rectangle's outline, corners clockwise from the top left; the same count of points for any size.
    static List<Vector2> Outline(Rect r, float radius)
    {
        var pts = new List<Vector2>(SegmentsPerCorner * 4 + 4);
        Vector2[] centres =
        [
            new(r.XMin + radius, r.YMin + radius), new(r.XMax - radius, r.YMin + radius),
            new(r.XMax - radius, r.YMax - radius), new(r.XMin + radius, r.YMax - radius),
        ];
        for (var corner = 0; corner < 4; corner++)
        {
            var start = MathF.PI + corner * MathF.PI / 2;
            for (var s = 0; s <= SegmentsPerCorner; s++)
            {
                var a = start + s * (MathF.PI / 2) / SegmentsPerCorner;
                pts.Add(centres[corner] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            }
        }
        return pts;
    }
}
