/*
 * Writes a 44-byte RIFF header field by field, then the generated samples, so the sizes in the
 * header must agree with the sample count.
 */
namespace Kranova.Engine.Tests.Audio;

/// <summary>Writes small PCM wave files for the audio tests.</summary>
public static class WaveFile
{
    /// <summary>A 16-bit mono sine tone of the given length.</summary>
    public static void WriteTone(string path, double seconds, double frequency = 440, int sampleRate = 22050)
    {
        var samples = (int)(seconds * sampleRate);
        using var writer = new BinaryWriter(File.Create(path));
        writer.Write("RIFF"u8);
        // The RIFF size leaves out its own first eight bytes: one second at 22050 Hz gives 36 +
        // 44100 = 44136.
        writer.Write(36 + samples * 2);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(sampleRate);
        writer.Write(sampleRate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(samples * 2);
        for (var i = 0; i < samples; i++)
            writer.Write((short)(Math.Sin(2 * Math.PI * frequency * i / sampleRate) * 8000));
    }
}
