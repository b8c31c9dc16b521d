namespace Kranova.Engine.Video;

/// <summary>The video decoder could not be loaded or opened.</summary>
public sealed class VideoDecoderException(string message) : Exception(message);
