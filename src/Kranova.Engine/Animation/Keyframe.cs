namespace Kranova.Engine.Animation;

/// <summary>A value a track reaches at a time of its clip.</summary>
/// <param name="Time">Seconds from the start of the clip.</param>
/// <param name="Value">The value at that time.</param>
/// <param name="Ease">The curve of the segment that arrives at this key from the one before.</param>
public readonly record struct Keyframe<T>(float Time, T Value, EasingCurve Ease = EasingCurve.Linear);
