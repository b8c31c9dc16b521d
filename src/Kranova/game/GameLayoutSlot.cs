using System.Numerics;
using Kranova.Engine;

namespace Kranova.Game;

/// <summary>Where a node of the game scene stands in one layout: its anchors, pivot, position and size, and whether it shows.</summary>
public readonly record struct RectPose(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size, bool Visible = true)
{
    /// <summary>A pose anchored at one point of the parent.</summary>
    public static RectPose At(Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null, bool visible = true) =>
        new(anchor, anchor, pivot ?? new Vector2(0.5f, 0.5f), position, size, visible);

    /// <summary>A pose stretched between two anchor points with offsets (left/bottom, right/top) as position and size.</summary>
    public static RectPose Between(Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax, bool visible = true) =>
        new(anchorMin, anchorMax, new Vector2(0.5f, 0.5f), (offsetMin + offsetMax) / 2, offsetMax - offsetMin, visible);

    /// <summary>Applies the pose.</summary>
    public void ApplyTo(RectTransform rect)
    {
        rect.AnchorMin = AnchorMin;
        rect.AnchorMax = AnchorMax;
        rect.Pivot = Pivot;
        rect.AnchoredPosition = Position;
        rect.SizeDelta = Size;
    }

    /// <summary>The pose a fraction of the way from <paramref name="a"/> to <paramref name="b"/>; visibility is <paramref name="b"/>'s.</summary>
    public static RectPose Lerp(RectPose a, RectPose b, float t) => new(
        Vector2.Lerp(a.AnchorMin, b.AnchorMin, t), Vector2.Lerp(a.AnchorMax, b.AnchorMax, t), Vector2.Lerp(a.Pivot, b.Pivot, t),
        Vector2.Lerp(a.Position, b.Position, t), Vector2.Lerp(a.Size, b.Size, t), b.Visible);
}

/// <summary>One node of the game scene with its portrait and landscape poses.</summary>
public sealed class GameLayoutSlot(Node node, RectPose portrait, RectPose landscape)
{
    /// <summary>The node placed.</summary>
    public Node Node { get; } = node;

    /// <summary>Its pose in portrait.</summary>
    public RectPose Portrait { get; } = portrait;

    /// <summary>Its pose in landscape.</summary>
    public RectPose Landscape { get; } = landscape;
}
