using System.Numerics;

namespace Kranova.Engine.Animation;

/// <summary>Tracks for the common property types, and their blends.</summary>
public static class Tracks
{
    /// <summary>A track of a number (alpha, rotation, fill amount, a uniform scale).</summary>
    public static AnimationTrack<float> Float(Action<float> set) => new(set, Lerp);

    /// <summary>A track of a 2D vector (position, size, scale).</summary>
    public static AnimationTrack<Vector2> Vector2(Action<Vector2> set) => new(set, System.Numerics.Vector2.Lerp);

    /// <summary>A track of a 3D vector.</summary>
    public static AnimationTrack<Vector3> Vector3(Action<Vector3> set) => new(set, System.Numerics.Vector3.Lerp);

    /// <summary>A track of a colour; curves that overshoot (back, elastic) stop at the end colours.</summary>
    public static AnimationTrack<Color> Color(Action<Color> set) => new(set, Kranova.Engine.Color.Lerp);

    /// <summary>The blend of two numbers; fractions outside 0..1 extrapolate.</summary>
    public static float Lerp(float from, float to, float fraction) => from + (to - from) * fraction;
}
