using System.Numerics;

namespace Kranova.Engine.UI;

/// <summary>
/// Builds a graphic's mesh in its own rectangle's space (y up, canvas units), as a triangle list.
/// Texture coordinates are 0..1 with v down.
/// </summary>
public sealed class VertexHelper
{
    internal readonly List<UIVertex> Vertices = new();

    /// <summary>Vertices added so far.</summary>
    public int Count => Vertices.Count;

    /// <summary>Removes every vertex.</summary>
    public void Clear() => Vertices.Clear();

    /// <summary>Adds one triangle.</summary>
    public void AddTriangle(UIVertex a, UIVertex b, UIVertex c)
    {
        Vertices.Add(a);
        Vertices.Add(b);
        Vertices.Add(c);
    }

    /// <summary>Adds a quad over a local rectangle with a uv rectangle (v down: uv.Y is the top).</summary>
    public void AddQuad(Rect rect, Rect uv, Color32 color)
    {
        var bl = new UIVertex(new Vector2(rect.XMin, rect.YMin), new Vector2(uv.XMin, uv.YMax), color);
        var tl = new UIVertex(new Vector2(rect.XMin, rect.YMax), new Vector2(uv.XMin, uv.YMin), color);
        var tr = new UIVertex(new Vector2(rect.XMax, rect.YMax), new Vector2(uv.XMax, uv.YMin), color);
        var br = new UIVertex(new Vector2(rect.XMax, rect.YMin), new Vector2(uv.XMax, uv.YMax), color);
        AddTriangle(bl, tl, tr);
        AddTriangle(tr, br, bl);
    }

    /// <summary>Adds a fan of triangles around a centre over a closed outline.</summary>
    public void AddFan(UIVertex centre, IReadOnlyList<UIVertex> outline, bool closed)
    {
        var n = outline.Count;
        var last = closed ? n : n - 1;
        for (var i = 0; i < last; i++) AddTriangle(centre, outline[i], outline[(i + 1) % n]);
    }

    /// <summary>A vertex of a rectangle mesh whose uv follows the position linearly.</summary>
    public static UIVertex Mapped(Vector2 p, Rect rect, Rect uv, Color32 color)
    {
        var tx = rect.Width == 0 ? 0 : (p.X - rect.XMin) / rect.Width;
        var ty = rect.Height == 0 ? 0 : (p.Y - rect.YMin) / rect.Height;
        return new UIVertex(p, new Vector2(uv.XMin + tx * uv.Width, uv.YMax - ty * uv.Height), color);
    }
}
