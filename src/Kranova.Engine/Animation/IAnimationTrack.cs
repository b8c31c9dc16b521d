namespace Kranova.Engine.Animation;

/// <summary>One animated property of a clip.</summary>
public interface IAnimationTrack
{
    /// <summary>The time of its last key, in seconds.</summary>
    float Duration { get; }

    /// <summary>Called when its clip is entered, before the first sample.</summary>
    void Begin();

    /// <summary>Sets the property to its value at <paramref name="time"/> seconds.</summary>
    void Sample(float time);
}
