namespace Kranova.FFmpeg;

/// <summary>FFmpeg's libraries could not be loaded, are not the version the binding was written for, or refused a call.</summary>
public sealed class FFmpegException(string message) : Exception(message);
