namespace Kranova.Hall.Video;

/// <summary>The video codec could not be loaded, opened or fed.</summary>
public sealed class VideoCodecException(string message) : Exception(message);
