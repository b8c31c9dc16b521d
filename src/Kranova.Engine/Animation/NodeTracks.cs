using System.Numerics;
using Kranova.Engine.UI;

namespace Kranova.Engine.Animation;

/// <summary>Tracks bound to the properties of a node and its components.</summary>
public static class NodeTracks
{
    /// <summary>The anchored position.</summary>
    public static AnimationTrack<Vector2> Position(Node n) => Tracks.Vector2(v => n.Rect.AnchoredPosition = v);

    /// <summary>The size delta.</summary>
    public static AnimationTrack<Vector2> Size(Node n) => Tracks.Vector2(v => n.Rect.SizeDelta = v);

    /// <summary>The scale.</summary>
    public static AnimationTrack<Vector2> Scale(Node n) => Tracks.Vector2(v => n.Rect.LocalScale = v);

    /// <summary>The rotation in degrees.</summary>
    public static AnimationTrack<float> Rotation(Node n) => Tracks.Float(v => n.Rect.LocalRotation = v);

    /// <summary>The alpha of the node's canvas group (added when missing).</summary>
    public static AnimationTrack<float> Alpha(Node n)
    {
        var g = n.GetOrAddComponent<CanvasGroup>();
        return Tracks.Float(v => g.Alpha = v);
    }

    /// <summary>The colour of a graphic.</summary>
    public static AnimationTrack<Color> Color(Graphic g) => Tracks.Color(v => g.Color = v);

    /// <summary>The fill amount of an image.</summary>
    public static AnimationTrack<float> Fill(Image img) => Tracks.Float(v => img.FillAmount = v);
}

/// <summary>
/// Runs an <see cref="Animator"/> on its node, in the frame's animation step (after every component update).
/// When the node goes inactive, the running clip jumps to its end so its final values stand.
/// </summary>
public sealed class AnimatorComponent : Component
{
    /// <summary>The animator driven each frame.</summary>
    public Animator Animator { get; } = new(EngineLog.Warning);

    /// <summary>True to advance on real time, ignoring the time scale.</summary>
    public bool UnscaledTime { get; set; }

    /// <inheritdoc />
    protected override void OnEnable() => EngineHost.AfterUpdate += Step;

    /// <inheritdoc />
    protected override void OnDisable()
    {
        EngineHost.AfterUpdate -= Step;
        Animator.CompleteNow();
    }

    void Step()
    {
        if (IsActiveAndEnabled) Animator.Update(UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
    }
}
