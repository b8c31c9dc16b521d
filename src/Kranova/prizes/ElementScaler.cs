using System.Numerics;
using Kranova.Engine;

namespace Kranova.Prizes;

/// <summary>
/// Scales an element's drawn content evenly to the element's width, so that a card laid out at its design size keeps
/// its proportions, texts included, when the grid makes it wider or narrower.
/// </summary>
public sealed class ElementScaler : Component
{
    /// <summary>The content laid out at <see cref="m_DesignSize"/>, anchored at the element's top-left corner.</summary>
    public RectTransform? m_Content;

    /// <summary>The size the content was laid out for.</summary>
    public Vector2 m_DesignSize = new(100, 100);

    /// <inheritdoc />
    protected override void LateUpdate() => Apply();

    /// <summary>Takes the element's current width.</summary>
    public void Apply()
    {
        if (m_Content == null || m_DesignSize.X <= 0) return;
        var scale = RectTransform.SizeDelta.X / m_DesignSize.X;
        if (scale <= 0 || float.IsNaN(scale)) return;
        m_Content.LocalScale = new Vector2(scale, scale);
    }
}
