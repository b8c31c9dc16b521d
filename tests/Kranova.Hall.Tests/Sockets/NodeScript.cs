/*
 * Starts node on a script, parses its stdout lines into a channel, and keeps stderr and unparsable
 * stdout for failure messages. Start checks that the npm packages exist and launches the process,
 * and the constructor begins reading its output. Tests then call WaitForAsync in the order the
 * script prints its events. Output callbacks run while the test reads, so parsed lines cross over
 * through the channel and the _stderr list is used under its own lock.
 */
using System.Diagnostics;
using System.Threading.Channels;
using Newtonsoft.Json.Linq;

namespace Kranova.Hall.Tests.Sockets;

/// <summary>Runs a node script of this test project (path from the project folder) with the project's npm packages, reading its JSON lines.</summary>
internal sealed class NodeScript : IAsyncDisposable
{
    private readonly Process _process;
    private readonly Channel<JObject> _lines = Channel.CreateUnbounded<JObject>();
    private readonly List<string> _stderr = [];

    private NodeScript(Process process)
    {
        _process = process;
        // Both handlers are attached before reading begins below, so the first lines cannot be
        // lost.
        process.OutputDataReceived += (_, e) =>
        {
            // Null data marks the end of stdout. Completing the channel makes a read throw
            // ChannelClosedException once the buffered lines are used up, so a script that exits
            // early fails its test at once instead of at the timeout.
            if (e.Data is null) { _lines.Writer.TryComplete(); return; }
            try { _lines.Writer.TryWrite(JObject.Parse(e.Data)); }
            catch (Newtonsoft.Json.JsonException) { lock (_stderr) _stderr.Add("stdout: " + e.Data); }
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_stderr) _stderr.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public static string RepositoryRoot
    {
        get
        {
            // Climbs from the test output folder until a folder holds Kranova.sln; the parent of a
            // drive's root is null, which ends the loop and leads to the exception.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kranova.sln"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("Kranova.sln not found above " + AppContext.BaseDirectory);
        }
    }

    public static NodeScript Start(string script, params string[] args)
    {
        var root = RepositoryRoot;
        var modules = Path.Combine(root, "tools", "node", "node_modules");
        if (!Directory.Exists(Path.Combine(modules, "socket.io-client")))
            throw new InvalidOperationException("npm packages missing: run scripts/setup.sh");
        var info = new ProcessStartInfo("node")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(Path.Combine(root, "tests", "Kranova.Hall.Tests", script));
        foreach (var a in args) info.ArgumentList.Add(a);
        // Node looks for packages in folders above the script, and tools/node is not one of them,
        // so NODE_PATH names it.
        info.Environment["NODE_PATH"] = modules;
        return new NodeScript(Process.Start(info)!);
    }

    /// <summary>The next line whose "event" is <paramref name="eventName"/>; lines before it are skipped; a "fail" line fails the test.</summary>
    public async Task<JObject> WaitForAsync(string eventName, TimeSpan? timeout = null)
    {
        // One time limit covers the whole wait, skipped lines included, and does not restart with
        // each line.
        using var cts = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(20));
        try
        {
            while (true)
            {
                var line = await _lines.Reader.ReadAsync(cts.Token);
                var ev = (string?)line["event"];
                if (ev == "fail") Assert.Fail("node: " + line["why"] + Diagnostics());
                if (ev == eventName) return line;
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or ChannelClosedException)
        {
            Assert.Fail($"node never said \"{eventName}\"" + Diagnostics());
            // Assert.Fail has already thrown; this line only shows the compiler that no path ends
            // without a value.
            throw;
        }
    }

    public async Task<int> WaitForExitAsync()
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await _process.WaitForExitAsync(cts.Token);
        return _process.ExitCode;
    }

    private string Diagnostics()
    {
        lock (_stderr) return _stderr.Count == 0 ? "" : "\n" + string.Join("\n", _stderr);
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
    }
}
