/*
 * Starts a PulseAudio server as a child process and points this process's native audio library at
 * it, so device tests run without a sound card. The constructor returns only once the server's
 * socket exists and PULSE_SERVER names it; Dispose undoes both and removes the folder that held
 * the socket. The collection definition shares one such server among the audio device tests and
 * keeps them from running in parallel.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Kranova.Engine.Tests.Storage;

namespace Kranova.Engine.Tests.Audio;

/// <summary>
/// A private PulseAudio server with a null sink (it consumes sound in real time, like a sound card
/// nobody hears), reachable only through this test process's PULSE_SERVER.
/// </summary>
[SupportedOSPlatform("linux")]
public sealed class PulseAudioNullSink : IDisposable
{
    readonly TempFolder _home = new();
    readonly Process _server;

    public PulseAudioNullSink()
    {
        var program = new[] { "/usr/bin/pulseaudio", "/bin/pulseaudio" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("pulseaudio is not installed; scripts/setup.sh installs it.");
        var runtime = _home.Combine("run");
        // XDG_RUNTIME_DIR has to be accessible to its owner only, hence the explicit mode.
        Directory.CreateDirectory(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var socket = Path.Combine(runtime, "native");

        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        // The default startup script is skipped, leaving just the two modules loaded here. Staying
        // in the foreground keeps the server the process that Dispose kills, and the idle time of
        // -1 keeps it alive while no client is connected.
        foreach (var argument in new[]
        {
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--disallow-module-loading",
            "-F", "/dev/null",
            "--load=module-null-sink sink_name=silent",
            $"--load=module-native-protocol-unix socket={socket} auth-anonymous=1",
        })
            start.ArgumentList.Add(argument);
        start.Environment["HOME"] = _home.Path;
        start.Environment["XDG_RUNTIME_DIR"] = runtime;
        start.Environment["XDG_CONFIG_HOME"] = _home.Combine("config");
        start.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");

        _server = Process.Start(start)!;
        // The output is read and dropped because a full pipe would block the server.
        _server.ErrorDataReceived += (_, _) => { };
        _server.OutputDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        _server.BeginOutputReadLine();

        var waited = Stopwatch.StartNew();
        // The socket file appearing is the sign of readiness; an early exit or 20 seconds without
        // it fails the fixture.
        while (!File.Exists(socket))
        {
            if (_server.HasExited || waited.Elapsed > TimeSpan.FromSeconds(20))
                throw new InvalidOperationException("the test PulseAudio server did not start");
            Thread.Sleep(20);
        }
        // The native audio library reads the C environment, which Environment.SetEnvironmentVariable does not touch.
        setenv("PULSE_SERVER", "unix:" + socket, 1);
    }

    public void Dispose()
    {
        unsetenv("PULSE_SERVER");
        try
        {
            // The exit is awaited before the folder goes, since the server's socket lives in it.
            _server.Kill();
            _server.WaitForExit();
        }
        catch (InvalidOperationException)
        {
        }
        _server.Dispose();
        _home.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    static extern int unsetenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
}

/// <summary>Tests that open the one audio device of the process run one at a time.</summary>
[CollectionDefinition(nameof(AudioDeviceCollection), DisableParallelization = true)]
public sealed class AudioDeviceCollection : ICollectionFixture<PulseAudioNullSink>;
