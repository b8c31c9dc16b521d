using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Kranova.Hall.Tests;

/// <summary>
/// A hall in a process of its own, as "./run --hall" starts it (the app's entry point with "--hall"), on a free port and
/// a given data folder; it can be killed outright, as a crash would end it.
/// </summary>
internal sealed partial class HallProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly List<string> _output = [];

    private HallProcess(Process process, Uri address, string folder)
    {
        _process = process;
        BaseAddress = address;
        Folder = folder;
    }

    public Uri BaseAddress { get; }

    public int ProcessId => _process.Id;

    /// <summary>Remove the data folder when disposed (a test that restarts on the folder keeps it).</summary>
    public bool DeleteFolder { get; init; }

    public string Folder { get; }

    public string Api => BaseAddress + "1.0";

    public string CertificatePath => Path.Combine(Folder, Kranova.Hall.Hosting.HallCertificate.CertificateFileName);

    /// <summary>Everything the hall wrote so far.</summary>
    public IReadOnlyList<string> Output
    {
        get { lock (_output) return [.. _output]; }
    }

    public static async Task<HallProcess> StartAsync(string folder, bool deleteFolder = false)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Kranova.dll"), "--hall", "--hall-port", "0", "--hall-data", folder })
            info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        var started = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var lines = new List<string>();
        void OnLine(string? line)
        {
            if (line is null) { started.TrySetException(new InvalidOperationException("the hall ended: " + string.Join("\n", lines))); return; }
            lock (lines) lines.Add(line);
            if (StartLine().Match(line) is { Success: true } m) started.TrySetResult(new Uri(m.Groups[1].Value + "/"));
        }
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        Uri address;
        try
        {
            address = await started.Task.WaitAsync(TimeSpan.FromSeconds(60));
        }
        catch
        {
            process.Kill(entireProcessTree: true);
            throw;
        }
        var hall = new HallProcess(process, address, folder) { DeleteFolder = deleteFolder };
        lock (lines) hall._output.AddRange(lines);
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (hall._output) hall._output.Add(e.Data); };
        return hall;
    }

    /// <summary>Ends the hall with SIGKILL: nothing of its own runs after this.</summary>
    public async Task KillAsync()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await _process.WaitForExitAsync(cts.Token);
    }

    public async ValueTask DisposeAsync()
    {
        await KillAsync();
        _process.Dispose();
        if (DeleteFolder)
        {
            try { Directory.Delete(Folder, recursive: true); }
            catch (IOException) { }
        }
    }

    [GeneratedRegex(@"^Kranova hall at (https://127\.0\.0\.1:\d+)")]
    private static partial Regex StartLine();
}
