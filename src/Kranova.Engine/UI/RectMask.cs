namespace Kranova.Engine.UI;

/// <summary>Clips the drawing and the pointer hits of its node's subtree to its rectangle.</summary>
public sealed class RectMask : Component, IDrawScope
{
    /// <summary>The clip in screen pixels (y down).</summary>
    public Rect ScreenRect => RectTransform.ScreenBounds;

    /// <inheritdoc />
    public void BeginScope(DrawContext context) => context.Renderer.PushClip(ScreenRect);

    /// <inheritdoc />
    public void EndScope(DrawContext context) => context.Renderer.PopClip();
}

/// <summary>Fades, and turns input off for, a whole subtree.</summary>
public sealed class CanvasGroup : Component, IDrawScope
{
    float _alpha = 1;

    /// <summary>Multiplies the alpha of everything below.</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            var v = Math.Clamp(value, 0, 1);
            if (v == _alpha) return;
            _alpha = v;
            Redraw.Request();
        }
    }

    /// <summary>False turns every control below non-interactable.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False lets pointer hits pass through the subtree.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>True stops groups above from affecting this subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <inheritdoc />
    public void BeginScope(DrawContext context) => context.PushAlpha(_alpha);

    /// <inheritdoc />
    public void EndScope(DrawContext context) => context.PopAlpha();

    /// <summary>True when the groups at and above a node let its controls take input.</summary>
    public static bool AllowsInteraction(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g == null || !g.IsActiveAndEnabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }
}
