/*
 * Tests how LinkReceiver gives one running app the links of later starts. The first Start on a
 * socket path becomes primary and keeps a link from its own arguments pending; a later Start on
 * the same path hands its link over and is not primary. Links that arrive while running go through
 * the post callback, and LinkReceived and the pending state change when that posted work runs.
 * Some tests do this within one process, others start a helper program and compare the lines it
 * prints.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Kranova.Engine.Platform.Links;

namespace Kranova.Engine.Tests.Platform.Links;

public sealed class LinkReceiverTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("links-");
    readonly List<Process> _processes = [];

    /// <summary>
    /// The tests do not create the run folder, so the receiver has to make it, and with it sets the
    /// mode that is checked below.
    /// </summary>
    string SocketPath => Path.Combine(_dir.FullName, "run", "links.sock");

    /// <summary>
    /// Helpers are stopped before the folder with their socket is deleted. An
    /// InvalidOperationException from one process must not end the loop, or the remaining helpers
    /// would keep running and the folder would stay behind.
    /// </summary>
    public void Dispose()
    {
        foreach (var p in _processes)
        {
            try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        _dir.Delete(true);
    }

    [Fact]
    public void A_link_that_starts_the_app_is_pending_until_reset()
    {
        // The link is picked out from among other arguments. The post callback drops its work, so
        // a start link has to be pending as soon as Start returns, without a turn of the main
        // loop.
        using var receiver = LinkReceiver.Start("kranova", SocketPath, ["--flavour", "Local", "kranova://charge"], _ => { });

        Assert.True(receiver.IsPrimary);
        Assert.True(receiver.isOpenScheme());
        Assert.Equal("kranova", receiver.GetScheme());
        Assert.Equal("//charge", receiver.GetSpecific());

        receiver.resetParam();
        Assert.False(receiver.isOpenScheme());
        Assert.Null(receiver.GetSpecific());
        Assert.Null(receiver.GetScheme());
    }

    /// <summary>
    /// The scheme alone decides, in either case of letters: kranova as the host of another scheme
    /// is not enough, nor is a bare scheme with nothing after it or a link with a line break.
    /// </summary>
    [Theory]
    [InlineData("kranova://host/prizes/eventTag/1", true)]
    [InlineData("Kranova://charge", true)]
    [InlineData("myapp://kranova/charge", false)]
    [InlineData("https://kranova.example/prizes", false)]
    [InlineData("kranova:", false)]
    [InlineData("kranova://a\nb", false)]
    public void A_link_raised_inside_the_app_is_taken_as_a_handed_over_one_only_when_it_is_the_apps(string link, bool taken)
    {
        var posted = new List<Action>();
        using var receiver = LinkReceiver.Start("kranova", SocketPath, [], posted.Add);
        var received = new List<string>();
        receiver.LinkReceived += received.Add;

        Assert.Equal(taken, receiver.Receive(link));
        // Told of on the main thread, as a link from a later start is: nothing before the posted work runs.
        Assert.Empty(received);
        Assert.False(receiver.isOpenScheme());
        // Plays the main loop by running what was queued; after this a taken link has been raised
        // once and is pending, and a refused one has left no trace.
        foreach (var work in posted) work();
        Assert.Equal(taken ? [link] : [], received);
        Assert.Equal(taken, receiver.isOpenScheme());
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void The_socket_and_its_folder_are_the_users_alone()
    {
        using var receiver = LinkReceiver.Start("kranova", SocketPath, [], _ => { });

        Assert.False(receiver.isOpenScheme());
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SocketPath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
            File.GetUnixFileMode(Path.GetDirectoryName(SocketPath)!));

        // The using declaration disposes the receiver again at the end, so Dispose has to bear a
        // second call.
        receiver.Dispose();
        Assert.False(File.Exists(SocketPath));
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_folder_open_to_others_is_neither_used_nor_changed()
    {
        var shared = Path.Combine(_dir.FullName, "shared");
        Directory.CreateDirectory(shared);
        // 0x1FF sets the nine read, write and execute bits for user, group and others. The mode is
        // set explicitly because the umask would narrow the one given at creation.
        File.SetUnixFileMode(shared, (UnixFileMode)0x1FF);

        using var receiver = LinkReceiver.Start("kranova", Path.Combine(shared, "links.sock"), ["kranova://charge"], _ => { });

        // Without a usable folder the app still starts as primary and keeps its own link; it just
        // has no socket on which later starts could reach it.
        Assert.True(receiver.IsPrimary);
        Assert.Equal("//charge", receiver.GetSpecific());
        Assert.False(File.Exists(Path.Combine(shared, "links.sock")));
        Assert.Equal((UnixFileMode)0x1FF, File.GetUnixFileMode(shared));
    }

    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFE, 0x00, 0x0A })]
    [InlineData(new byte[] { (byte)'h', (byte)'t', (byte)'t', (byte)'p', (byte)':', (byte)'/', (byte)'/', (byte)'x', 0x0A })]
    [InlineData(new byte[] { (byte)'k', (byte)'r' })]
    [InlineData(new byte[] { (byte)'k', (byte)'r', (byte)'a', (byte)'n', (byte)'o', (byte)'v', (byte)'a', 0x0A })]
    public void Garbage_on_the_socket_is_ignored_and_the_receiver_keeps_going(byte[] garbage)
    {
        var posted = new ConcurrentQueue<Action>();
        using var receiver = LinkReceiver.Start("kranova", SocketPath, [], posted.Enqueue);
        var received = new List<string>();
        receiver.LinkReceived += received.Add;

        using (var raw = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            raw.Connect(new UnixDomainSocketEndPoint(SocketPath));
            raw.Send(garbage);
            // Ends the input, so the receiver need not wait for a line end that the unfinished
            // message lacks.
            raw.Shutdown(SocketShutdown.Send);
            raw.ReceiveTimeout = 5000;
            // Zero bytes means the receiver closed the connection without an answer. Waiting for
            // that makes sure the garbage was dealt with before the next start connects; the
            // timeout turns a hang into a failure.
            Assert.Equal(0, raw.Receive(new byte[8]));
        }
        using var second = LinkReceiver.Start("kranova", SocketPath, ["kranova://freepoint"], _ => { });

        Assert.False(second.IsPrimary);
        // The work is queued from another thread, so it may arrive a little after Start has
        // returned; hence the concurrent queue and the wait.
        WaitFor(() => !posted.IsEmpty);
        while (posted.TryDequeue(out var a))
            a();
        Assert.Equal(["kranova://freepoint"], received);
        Assert.Equal("//freepoint", receiver.GetSpecific());
    }

    [Fact]
    public void A_link_opened_while_the_app_runs_reaches_it_from_a_second_process_on_its_main_loop()
    {
        var app = StartHelper("kranova://start");
        Assert.Equal("primary kranova //start", ReadLine(app));

        var second = StartHelper("kranova://charge");
        Assert.Equal("handed-over", ReadLine(second));
        Assert.True(second.WaitForExit(30_000));
        Assert.Equal(0, second.ExitCode);

        Assert.Equal("received kranova://charge //charge main", ReadLine(app));

        // A start without a link is handed over too: the app hears of it with an empty link, seen
        // as two blanks in a row, and the earlier //charge stays pending.
        var plain = StartHelper();
        Assert.Equal("handed-over", ReadLine(plain));
        Assert.Equal("received  //charge main", ReadLine(app));
    }

    [Fact]
    public void A_socket_left_by_a_killed_app_does_not_stop_the_next_start()
    {
        var killed = StartHelper();
        Assert.Equal("primary none", ReadLine(killed));
        // Killing skips Dispose, so the socket file stays with nobody listening; the check on the
        // file makes sure that this is the case being tested.
        killed.Kill();
        killed.WaitForExit();
        Assert.True(File.Exists(SocketPath));

        using var next = LinkReceiver.Start("kranova", SocketPath, ["kranova://charge"], _ => { });

        Assert.True(next.IsPrimary);
        Assert.Equal("//charge", next.GetSpecific());
    }

    /// <summary>
    /// Finds the helper by swapping the project folder in the path of the test binaries, which
    /// keeps the rest of the output path the same. The first arguments select its links mode and
    /// the shared socket; the rest act as the app's command line.
    /// </summary>
    Process StartHelper(params string[] args)
    {
        var here = AppContext.BaseDirectory.TrimEnd('/');
        var dll = here.Replace("/Kranova.Engine.Tests/", "/Kranova.Engine.TestProcess/") + "/Kranova.Engine.TestProcess.dll";
        Assert.True(File.Exists(dll), "The helper app was not built: " + dll);
        var p = Process.Start(new ProcessStartInfo("dotnet", [dll, "links", SocketPath, .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            StandardOutputEncoding = Encoding.UTF8,
        })!;
        _processes.Add(p);
        return p;
    }

    /// <summary>
    /// Gives null if the helper closed its output. The long limit leaves room for a slow dotnet
    /// start.
    /// </summary>
    static string? ReadLine(Process p)
    {
        var line = p.StandardOutput.ReadLineAsync();
        Assert.True(line.Wait(TimeSpan.FromSeconds(60)), "the helper said nothing");
        return line.Result;
    }

    static void WaitFor(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "timed out");
            Thread.Sleep(10);
        }
    }
}
