using System.Numerics;

namespace Kranova.Engine;

/// <summary>A vertex of the interface: screen position in pixels (y down), texture coordinate (v down), colour.</summary>
public struct UIVertex
{
    /// <summary>Screen position in pixels, y down from the top.</summary>
    public Vector2 Position;

    /// <summary>Texture coordinate, v down.</summary>
    public Vector2 Uv;

    /// <summary>Vertex colour.</summary>
    public Color32 Color;

    /// <summary>Makes a vertex.</summary>
    public UIVertex(Vector2 position, Vector2 uv, Color32 color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}

/// <summary>What the interface draws with. The headless renderer draws nothing.</summary>
public interface IRenderer
{
    /// <summary>Draws a triangle list, textured (null: plain colour), through a material (null: default).</summary>
    void DrawTriangles(Texture? texture, ReadOnlySpan<UIVertex> vertices, Material? material);

    /// <summary>Restricts drawing to a screen rectangle (pixels, y down), intersected with the current one.</summary>
    void PushClip(Rect screenRect);

    /// <summary>Restores the previous clip.</summary>
    void PopClip();

    /// <summary>The current clip in screen pixels (y down), or the whole screen.</summary>
    Rect CurrentClip { get; }
}

/// <summary>A renderer that draws nothing but keeps the clip stack, for the headless backend.</summary>
public sealed class NullRenderer : IRenderer
{
    readonly Stack<Rect> _clips = new();

    /// <summary>Triangles submitted since the counter was last reset (for tests).</summary>
    public int Triangles { get; set; }

    /// <inheritdoc />
    public Rect CurrentClip => _clips.Count > 0 ? _clips.Peek() : new Rect(0, 0, Screen.Width, Screen.Height);

    /// <inheritdoc />
    public void DrawTriangles(Texture? texture, ReadOnlySpan<UIVertex> vertices, Material? material) => Triangles += vertices.Length / 3;

    /// <inheritdoc />
    public void PushClip(Rect screenRect) => _clips.Push(CurrentClip.Intersect(screenRect));

    /// <inheritdoc />
    public void PopClip() { if (_clips.Count > 0) _clips.Pop(); }
}
