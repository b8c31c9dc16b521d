using System.Numerics;
using Kranova.Engine;

namespace Kranova.Widgets;

/// <summary>Keeps its rectangle the size of another one (its anchors stay as they are).</summary>
public sealed class FitTransform : Component
{
    /// <summary>The rectangle followed.</summary>
    public RectTransform? m_TargetTransform;

    /// <summary>The rectangle resized (its own when unset).</summary>
    public RectTransform? m_Rect;

    /// <inheritdoc />
    protected override void Update() => Fit();

    /// <summary>Takes the target's size when it differs.</summary>
    public void Fit()
    {
        if (m_TargetTransform == null) return;
        var own = m_Rect ?? RectTransform;
        var target = m_TargetTransform.Size;
        if (Vector2.DistanceSquared(own.Size, target) < 1e-10f) return;
        own.SetSizeWithCurrentAnchors(Axis.Horizontal, target.X);
        own.SetSizeWithCurrentAnchors(Axis.Vertical, target.Y);
    }
}
