using System.Numerics;

namespace Kranova.Engine.UI;

/// <summary>Mesh modifiers for common shapes, for <see cref="Graphic.MeshModifier"/>.</summary>
public static class Shapes
{
    /// <summary>
    /// Replaces the mesh with a rectangle whose corners are rounded by <paramref name="radius"/> canvas units
    /// (clamped to half the shorter side). Texture coordinates follow the position, so sprites stay mapped.
    /// </summary>
    public static Action<VertexHelper, Rect> RoundedRectangle(float radius, int segmentsPerCorner = 8) => (vh, rect) =>
    {
        if (vh.Count == 0) return;
        var first = vh.Vertices[0];
        var color = first.Color;
        var uv = UvBounds(vh);
        var r = Math.Clamp(radius, 0, Math.Min(rect.Width, rect.Height) / 2);
        vh.Clear();
        if (r <= 0.01f)
        {
            vh.AddQuad(rect, uv, color);
            return;
        }
        var outline = new List<UIVertex>();
        // Corners counter-clockwise from the lower-right, each a quarter circle.
        (Vector2 c, float start)[] corners =
        [
            (new Vector2(rect.XMax - r, rect.YMin + r), -90),
            (new Vector2(rect.XMax - r, rect.YMax - r), 0),
            (new Vector2(rect.XMin + r, rect.YMax - r), 90),
            (new Vector2(rect.XMin + r, rect.YMin + r), 180),
        ];
        foreach (var (c, start) in corners)
            for (var i = 0; i <= segmentsPerCorner; i++)
            {
                var a = (start + 90f * i / segmentsPerCorner) * MathF.PI / 180f;
                outline.Add(VertexHelper.Mapped(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r, rect, uv, color));
            }
        vh.AddFan(VertexHelper.Mapped(rect.Center, rect, uv, color), outline, closed: true);
    };

    static Rect UvBounds(VertexHelper vh)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in vh.Vertices)
        {
            min = Vector2.Min(min, v.Uv);
            max = Vector2.Max(max, v.Uv);
        }
        return Rect.FromMinMax(min, max);
    }
}
