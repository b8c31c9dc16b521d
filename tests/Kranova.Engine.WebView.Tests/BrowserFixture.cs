using System.Collections.Concurrent;

namespace Kranova.Engine.WebView.Tests;

/// <summary>
/// One browser and two HTTPS sites (two origins) for all browser tests. The browser trusts the
/// sites' certificate by its key hash only.
/// </summary>
public sealed class BrowserFixture : IAsyncLifetime
{
    public const string UserAgent = "WebViewTests/1.0 (X11; Linux) Agent";

    public BrowserHost Host { get; private set; } = null!;
    public TestSite Site { get; private set; } = null!;
    public TestSite Other { get; private set; } = null!;
    public string SpkiHash { get; private set; } = "";

    public async Task InitializeAsync()
    {
        var (certificate, spki) = TestSite.MakeCertificate();
        SpkiHash = spki;
        Site = await TestSite.StartAsync(certificate);
        Other = await TestSite.StartAsync(certificate);
        Host = await BrowserHost.LaunchAsync(new BrowserSettings { UserAgent = UserAgent, TrustedSpkiHashes = [spki] });
    }

    public async Task DisposeAsync()
    {
        await Host.DisposeAsync();
        await Site.DisposeAsync();
        await Other.DisposeAsync();
    }
}

[CollectionDefinition(Name)]
public sealed class BrowserCollection : ICollectionFixture<BrowserFixture>
{
    public const string Name = "browser";
}

/// <summary>Callbacks that record what a page reported.</summary>
public sealed class Recorder
{
    public ConcurrentQueue<string> Messages { get; } = new();
    public ConcurrentQueue<string> Hooked { get; } = new();
    public ConcurrentQueue<string> Errors { get; } = new();
    public ConcurrentQueue<string> HttpErrors { get; } = new();
    public ConcurrentQueue<string> Loaded { get; } = new();
    public ConcurrentQueue<string> Started { get; } = new();

    public WebPageCallbacks Callbacks => new()
    {
        OnMessage = Messages.Enqueue,
        OnHooked = Hooked.Enqueue,
        OnError = Errors.Enqueue,
        OnHttpError = HttpErrors.Enqueue,
        OnLoaded = Loaded.Enqueue,
        OnStarted = Started.Enqueue,
    };
}

public static class Wait
{
    /// <summary>Waits until <paramref name="condition"/> holds; fails after a generous limit (a stall, not a speed check).</summary>
    public static Task Until(Func<bool> condition, string what, int seconds = 15) => Until(condition, what, () => "", seconds);

    /// <summary>As <see cref="Until(Func{bool}, string, int)"/>; a time-out also tells <paramref name="state"/>, to show what was going on.</summary>
    public static async Task Until(Func<bool> condition, string what, Func<string> state, int seconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until)
                Assert.Fail("Timed out waiting for " + what + (state() is { Length: > 0 } s ? " (" + s + ")" : ""));
            await Task.Delay(20);
        }
    }

    public static async Task Until(Func<Task<bool>> condition, string what, int seconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!await condition())
        {
            if (DateTime.UtcNow > until)
                Assert.Fail("Timed out waiting for " + what);
            await Task.Delay(20);
        }
    }
}
