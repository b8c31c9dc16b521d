namespace Kranova.Engine;

/// <summary>The state of one drawing pass: the renderer, the alpha of enclosing groups and the clip.</summary>
public sealed class DrawContext
{
    readonly Stack<float> _alpha = new();

    internal DrawContext(IRenderer renderer) => Renderer = renderer;

    /// <summary>Where to draw.</summary>
    public IRenderer Renderer { get; }

    /// <summary>The product of every enclosing group's alpha.</summary>
    public float Alpha { get; private set; } = 1;

    /// <summary>Multiplies the alpha for the drawing that follows.</summary>
    public void PushAlpha(float alpha)
    {
        _alpha.Push(Alpha);
        Alpha *= Math.Clamp(alpha, 0, 1);
    }

    /// <summary>Restores the alpha.</summary>
    public void PopAlpha() => Alpha = _alpha.Count > 0 ? _alpha.Pop() : 1;

    internal void Reset()
    {
        _alpha.Clear();
        Alpha = 1;
    }
}

/// <summary>A component that draws itself when its node is drawn.</summary>
public interface IDrawable
{
    /// <summary>Draws, before the node's children.</summary>
    void Draw(DrawContext context);
}

/// <summary>A component that wraps the drawing of its node's subtree (masks, groups).</summary>
public interface IDrawScope
{
    /// <summary>Before the node and its children are drawn.</summary>
    void BeginScope(DrawContext context);

    /// <summary>After the node and its children were drawn.</summary>
    void EndScope(DrawContext context);
}
