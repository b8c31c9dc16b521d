namespace Kranova.Engine.Animation;

/// <summary>The shapes a keyframe segment can follow from its start value to its end value.</summary>
public enum EasingCurve
{
    /// <summary>Even speed.</summary>
    Linear,

    /// <summary>Starts slowly (square).</summary>
    QuadIn,

    /// <summary>Ends slowly (square).</summary>
    QuadOut,

    /// <summary>Starts and ends slowly (square).</summary>
    QuadInOut,

    /// <summary>Starts slowly (cube).</summary>
    CubicIn,

    /// <summary>Ends slowly (cube).</summary>
    CubicOut,

    /// <summary>Starts and ends slowly (cube).</summary>
    CubicInOut,

    /// <summary>Backs up a little before leaving.</summary>
    BackIn,

    /// <summary>Overshoots the end a little and settles back.</summary>
    BackOut,

    /// <summary>Backs up at the start and overshoots at the end.</summary>
    BackInOut,

    /// <summary>Winds up like a spring before leaving.</summary>
    ElasticIn,

    /// <summary>Springs past the end and wobbles into place.</summary>
    ElasticOut,

    /// <summary>Springs at both ends.</summary>
    ElasticInOut,

    /// <summary>Bounces at the start.</summary>
    BounceIn,

    /// <summary>Bounces at the end, like a dropped ball.</summary>
    BounceOut,

    /// <summary>Bounces at both ends.</summary>
    BounceInOut,
}
