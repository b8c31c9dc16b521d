namespace Kranova.Hall.Video;

/// <summary>Where a camera feed stands.</summary>
public enum CameraFeedStatus
{
    /// <summary>Nobody watches; nothing is rendered.</summary>
    Idle,

    /// <summary>Rendering and encoding for its viewers.</summary>
    Live,

    /// <summary>Stopped by a failure (real or simulated) until <see cref="CameraFeed.Restore"/>.</summary>
    Failed,
}
