using System.Numerics;
using Kranova.Engine;

namespace Kranova.Game;

/// <summary>
/// Where a node of the game scene stands in one layout: its anchors, pivot, position and size, whether it shows, and
/// the scale a block drawn at its design size is shrunk or grown by round its pivot.
/// </summary>
public readonly record struct RectPose(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size, bool Visible = true, float Scale = 1)
{
    /// <summary>A pose anchored at one point of the parent.</summary>
    public static RectPose At(Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null, bool visible = true, float scale = 1) =>
        new(anchor, anchor, pivot ?? new Vector2(0.5f, 0.5f), position, size, visible, scale);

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
        rect.LocalScale = new Vector2(Scale);
    }

    /// <summary>The pose a fraction of the way from <paramref name="a"/> to <paramref name="b"/>; visibility is <paramref name="b"/>'s.</summary>
    public static RectPose Lerp(RectPose a, RectPose b, float t) => new(
        Vector2.Lerp(a.AnchorMin, b.AnchorMin, t), Vector2.Lerp(a.AnchorMax, b.AnchorMax, t), Vector2.Lerp(a.Pivot, b.Pivot, t),
        Vector2.Lerp(a.Position, b.Position, t), Vector2.Lerp(a.Size, b.Size, t), b.Visible, a.Scale + (b.Scale - a.Scale) * t);
}

/// <summary>One node of the game scene with its portrait and landscape poses, each worked out from the canvas's size.</summary>
public sealed class GameLayoutSlot(Node node, Func<Vector2, RectPose> portrait, Func<Vector2, RectPose> landscape)
{
    /// <summary>A node with the same poses in every size of the canvas.</summary>
    public GameLayoutSlot(Node node, RectPose portrait, RectPose landscape) : this(node, _ => portrait, _ => landscape) { }

    /// <summary>The node placed.</summary>
    public Node Node { get; } = node;

    /// <summary>Its pose in portrait on a canvas of the size.</summary>
    public RectPose Portrait(Vector2 canvas) => portrait(canvas);

    /// <summary>Its pose in landscape on a canvas of the size.</summary>
    public RectPose Landscape(Vector2 canvas) => landscape(canvas);
}
