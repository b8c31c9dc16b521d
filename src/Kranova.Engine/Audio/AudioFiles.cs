namespace Kranova.Engine.Audio;

/// <summary>Checks audio files before they are handed to the decoder, for clear messages.</summary>
internal static class AudioFiles
{
    internal static readonly string[] SoundFormats = [".wav", ".ogg", ".mp3", ".qoa"];
    internal static readonly string[] MusicFormats = [".wav", ".ogg", ".mp3", ".qoa", ".mod"];

    /// <summary>Null when the file can be tried; otherwise why it cannot.</summary>
    internal static string? Problem(string? path, string[] formats)
    {
        if (string.IsNullOrWhiteSpace(path))
            return "no file was named";
        var extension = System.IO.Path.GetExtension(path).ToLowerInvariant();
        if (!formats.Contains(extension))
            return $"the format \"{extension}\" is not supported (use {string.Join(", ", formats.Select(f => f[1..]))})";
        if (!File.Exists(path))
            return "the file does not exist";
        return null;
    }

    internal static float Clamp(float volume) =>
        float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
}
