using Kranova.Engine.Logging;
using Raylib_cs;

namespace Kranova.Engine.Audio;

/// <summary>Opens the audio service that fits the machine.</summary>
public static class AudioService
{
    /// <summary>
    /// Opens the audio device and returns a <see cref="RaylibAudioService"/> over it or, when no
    /// device can be opened (common on servers and in CI), a <see cref="SilentAudioService"/> after
    /// one warning. Call it on the main thread when sound is first needed; that thread becomes the
    /// service's main thread. Only one device-backed service may be open at a time.
    /// </summary>
    /// <param name="warn">Receives warnings; the engine log when null.</param>
    public static IAudioService Open(Action<string>? warn = null) => Open(warn ?? Log.Warning, OpenDevice);

    internal static IAudioService Open(Action<string> warn, Func<bool> openDevice)
    {
        if (RaylibAudioService.IsOpen)
            throw new InvalidOperationException("An audio service is already open; share that one.");
        if (openDevice())
            return new RaylibAudioService(warn);
        warn("audio: no audio device is available; sound is off for this run");
        return new SilentAudioService(warn);
    }

    static bool OpenDevice()
    {
        if (!Raylib.IsAudioDeviceReady())
            Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady();
    }
}
