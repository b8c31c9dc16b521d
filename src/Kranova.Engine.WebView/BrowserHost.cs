using System.Diagnostics;
using System.Runtime.InteropServices;
using PuppeteerSharp;

namespace Kranova.Engine.WebView;

/// <summary>
/// One running headless Chromium, driven over a pipe so that it ends with this process, with a
/// profile folder of its own that is removed when the browser is closed.
/// </summary>
public sealed partial class BrowserHost : IAsyncDisposable
{
    const string ProfilePrefix = "webview-profile-";

    readonly IBrowser _browser;
    readonly string _profileDir;
    int _disposed;

    BrowserHost(IBrowser browser, string profileDir, string? userAgent)
    {
        _browser = browser;
        _profileDir = profileDir;
        UserAgent = userAgent;
    }

    /// <summary>The user agent given at launch, or null for the browser's own.</summary>
    public string? UserAgent { get; }

    /// <summary>The browser's process id, or 0 when unknown.</summary>
    public int ProcessId
    {
        get
        {
            try { return _browser.Process?.Id ?? 0; }
            catch (InvalidOperationException) { return 0; }
        }
    }

    /// <summary>Whether the browser still answers.</summary>
    public bool IsConnected => _disposed == 0 && _browser.IsConnected;

    internal IBrowser Browser => _browser;

    /// <summary>Web pages open in this browser.</summary>
    public int OpenPages => Volatile.Read(ref _openPages);

    int _openPages;

    internal void PageOpened() => Interlocked.Increment(ref _openPages);

    internal void PageClosed() => Interlocked.Decrement(ref _openPages);

    /// <summary>Starts Chromium with <paramref name="settings"/>; throws <see cref="BrowserUnavailableException"/> when it cannot.</summary>
    public static async Task<BrowserHost> LaunchAsync(BrowserSettings settings, CancellationToken cancellationToken = default)
    {
        var executable = ChromiumLocator.Find(settings.ExecutablePath)
            ?? throw new BrowserUnavailableException(string.IsNullOrWhiteSpace(settings.ExecutablePath)
                ? ChromiumLocator.MissingMessage
                : $"The web view's browser setting names '{settings.ExecutablePath}', which is not an executable file.");
        RemoveStaleProfiles();
        var profileDir = Path.Combine(Path.GetTempPath(), $"{ProfilePrefix}{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(profileDir);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(profileDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var options = new LaunchOptions
        {
            ExecutablePath = executable,
            Headless = true,
            Pipe = true,
            UserDataDir = profileDir,
            DefaultViewport = new ViewPortOptions { Width = settings.InitialWidth, Height = settings.InitialHeight },
            Args = BuildArgs(settings, IsRoot()),
            Timeout = (int)settings.LaunchTimeout.TotalMilliseconds,
            ProtocolTimeout = 30_000,
        };
        try
        {
            // On the thread pool: the browser's connection must not capture the caller's context.
            var browser = await Task.Run(() => Puppeteer.LaunchAsync(options), cancellationToken).WaitAsync(cancellationToken).ConfigureAwait(false);
            return new BrowserHost(browser, profileDir, settings.UserAgent);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            TryDelete(profileDir);
            throw new BrowserUnavailableException($"Chromium ({executable}) did not start: {e.Message}", e);
        }
    }

    /// <summary>The command-line flags for a launch with <paramref name="settings"/>.</summary>
    internal static string[] BuildArgs(BrowserSettings settings, bool runningAsRoot)
    {
        var args = new List<string>
        {
            "--headless=new", "--disable-gpu", "--disable-quic", "--no-first-run",
            "--disable-background-networking", "--disable-component-update", "--disable-sync",
            "--hide-scrollbars",
        };
        if (runningAsRoot)
            args.Add("--no-sandbox");
        if (!string.IsNullOrEmpty(settings.UserAgent))
            args.Add($"--user-agent=\"{QuoteSafe(settings.UserAgent)}\"");
        var hashes = settings.TrustedSpkiHashes.Where(IsBase64Hash).ToArray();
        if (hashes.Length > 0)
            args.Add("--ignore-certificate-errors-spki-list=" + string.Join(',', hashes));
        return args.ToArray();
    }

    // The arguments are joined into one command line, so a quote or a control character would
    // split or end the flag.
    static string QuoteSafe(string text)
    {
        var chars = text.Where(c => !char.IsControl(c)).Select(c => c == '"' ? '\'' : c).ToArray();
        var safe = new string(chars);
        return safe.EndsWith('\\') ? safe.TrimEnd('\\') : safe;
    }

    static bool IsBase64Hash(string hash)
    {
        Span<byte> bytes = stackalloc byte[64];
        return Convert.TryFromBase64String(hash, bytes, out var n) && n == 32;
    }

    /// <summary>Opens a new tab in a window of its own: a background tab would paint no frames.</summary>
    internal async Task<IPage> NewPageAsync()
    {
        ObjectDisposedException.ThrowIf(_disposed != 0, this);
        return await Task.Run(() => _browser.NewPageAsync(new CreatePageOptions { Type = CreatePageType.Window })).ConfigureAwait(false);
    }

    /// <summary>Closes the browser and removes its profile folder.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        try
        {
            await _browser.CloseAsync().WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
        }
        catch (Exception)
        {
            KillProcess();
        }
        _browser.Dispose();
        TryDelete(_profileDir);
    }

    void KillProcess()
    {
        try { _browser.Process?.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
    }

    // Profiles of runs that were killed stay behind; their owner's pid is in the folder name.
    static void RemoveStaleProfiles()
    {
        try
        {
            foreach (var dir in Directory.EnumerateDirectories(Path.GetTempPath(), ProfilePrefix + "*"))
            {
                var rest = Path.GetFileName(dir)[ProfilePrefix.Length..];
                var dash = rest.IndexOf('-');
                if (dash <= 0 || !int.TryParse(rest[..dash], out var pid) || pid == Environment.ProcessId)
                    continue;
                if (!IsAlive(pid))
                    TryDelete(dir);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    static bool IsAlive(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    static bool IsRoot() => !OperatingSystem.IsWindows() && geteuid() == 0;

    [LibraryImport("libc")]
    private static partial uint geteuid();
}
