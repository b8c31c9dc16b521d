using System.Numerics;
using Kranova.Engine;
using Kranova.Engine.UI;

namespace Kranova.Widgets;

/// <summary>
/// An image drawn as a rounded rectangle, with an optional outline: a left band, a middle column and a right band,
/// and one triangle fan per corner.
/// </summary>
public class SimpleRoundedImage : Image
{
    /// <summary>The most triangles per corner.</summary>
    public const int MaxTriangleNum = 20;

    /// <summary>The fewest triangles per corner.</summary>
    public const int MinTriangleNum = 1;

    float _radius;
    int _triangleNum = 6;
    float _outline;
    Color _outlineColor = Color.Black;

    /// <summary>The corner radius, limited to half the width and half the height when drawn.</summary>
    public float Radius { get => _radius; set { if (_radius != value) { _radius = value; SetVerticesDirty(); } } }

    /// <summary>Triangles per corner, kept within <see cref="MinTriangleNum"/>..<see cref="MaxTriangleNum"/>.</summary>
    public int TriangleNum
    {
        get => _triangleNum;
        set
        {
            var v = Math.Clamp(value, MinTriangleNum, MaxTriangleNum);
            if (_triangleNum != v) { _triangleNum = v; SetVerticesDirty(); }
        }
    }

    /// <summary>The outline's width (0: none).</summary>
    public float Outline { get => _outline; set { if (_outline != value) { _outline = value; SetVerticesDirty(); } } }

    /// <summary>The outline's colour.</summary>
    public Color OutlineColor { get => _outlineColor; set { if (_outlineColor != value) { _outlineColor = value; SetVerticesDirty(); } } }

    /// <inheritdoc />
    protected override void OnPopulateMesh(VertexHelper vh, Rect rect)
    {
        var uv = Sprite?.Uv ?? new Rect(0, 0, 0, 0);
        if (_outline != 0)
            AddRoundedRect(vh, rect, uv, _radius, _triangleNum, _outlineColor.ToColor32());
        var inner = Rect.FromMinMax(rect.Min + new Vector2(_outline), rect.Max - new Vector2(_outline));
        AddRoundedRect(vh, inner, uv, _radius - _outline, _triangleNum, Color.ToColor32(), rect);
    }

    /// <summary>The radius a rounded rectangle of this size is drawn with.</summary>
    public static float LimitRadius(Rect rect, float radius) => Math.Min(radius, Math.Min(rect.Width / 2, rect.Height / 2));

    /// <summary>
    /// Adds one rounded rectangle: six band triangles, then a fan of <paramref name="triangleNum"/> triangles per
    /// corner (top right, top left, bottom left, bottom right), the angle running on from corner to corner.
    /// Texture coordinates follow <paramref name="uvSpace"/> (the drawing rectangle) linearly.
    /// </summary>
    public static void AddRoundedRect(VertexHelper vh, Rect rect, Rect uv, float radius, int triangleNum, Color32 color, Rect? uvSpace = null)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var space = uvSpace ?? rect;
        var r = LimitRadius(rect, radius);
        UIVertex V(float x, float y) => VertexHelper.Mapped(new Vector2(x, y), space, uv, color);
        if (r <= 0)
        {
            var (a, b, c, d) = (V(rect.XMin, rect.YMin), V(rect.XMin, rect.YMax), V(rect.XMax, rect.YMax), V(rect.XMax, rect.YMin));
            vh.AddTriangle(a, b, c);
            vh.AddTriangle(c, d, a);
            return;
        }
        float x0 = rect.XMin, x1 = rect.XMin + r, x2 = rect.XMax - r, x3 = rect.XMax;
        float y0 = rect.YMin, y1 = rect.YMin + r, y2 = rect.YMax - r, y3 = rect.YMax;
        // The twelve band vertices: left band, middle column, right band.
        UIVertex[] q =
        [
            V(x0, y1), V(x0, y2), V(x1, y2), V(x1, y1),
            V(x1, y0), V(x1, y3), V(x2, y3), V(x2, y0),
            V(x2, y1), V(x2, y2), V(x3, y2), V(x3, y1),
        ];
        for (var i = 0; i < 12; i += 4)
        {
            vh.AddTriangle(q[i], q[i + 1], q[i + 2]);
            vh.AddTriangle(q[i + 2], q[i + 3], q[i]);
        }
        Vector2[] centres = [new(x2, y2), new(x1, y2), new(x1, y1), new(x2, y1)];
        var step = MathF.PI / 2 / triangleNum;
        var angle = 0f;
        foreach (var c in centres)
        {
            var centre = V(c.X, c.Y);
            var prev = V(c.X + r * MathF.Cos(angle), c.Y + r * MathF.Sin(angle));
            for (var i = 0; i < triangleNum; i++)
            {
                angle += step;
                var next = V(c.X + r * MathF.Cos(angle), c.Y + r * MathF.Sin(angle));
                vh.AddTriangle(centre, prev, next);
                prev = next;
            }
        }
    }
}
