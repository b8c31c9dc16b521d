using Kranova.App;
using Kranova.Engine.Storage;
using Kranova.Hall;
using Kranova.Net;
using Kranova.Net.Records;
using Environment = Kranova.App.Environment;

namespace Kranova.Tests.Net;

/// <summary>The Local flavour: the app starts the real game hall in-process and talks to it over pinned HTTPS.</summary>
public sealed class LocalHallTests : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "kranova-hall-" + Guid.NewGuid().ToString("N"));
    readonly NetHarness _app;

    public LocalHallTests()
    {
        LocalHall.Start(new HallOptions { Port = 0, DataDirectory = _data, PasswordHashIterations = 1000 });
        _app = new NetHarness(null, ServerFlavour.Local);
    }

    public void Dispose()
    {
        _app.Dispose();
        LocalHall.Stop();
        LocalHall.Stopping.Wait(TimeSpan.FromSeconds(10));
        EnvironmentSettings.Current = EnvironmentSettings.Default;
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Fact]
    public void A_new_account_signs_in_and_the_login_cookie_is_captured()
    {
        var net = _app.Network;
        // The address is built while the hall may still be starting, as callers do; the request waits for the start.
        AppUserAgent.Instance.CreateUserAgent("Mozilla/5.0 (X11; Linux x86_64)");
        var header = net.GetUserAuthHeader();
        UsersAddResult? added = null;
        _app.Run(net.Post<UsersAddResult>(NetworkManager.ApiTypes.USERS_ADD, net.GetUrl(NetworkManager.ApiTypes.USERS_ADD, false),
            FormBody.Of(("language", "ja")), r => added = r, requestHeader: header));
        Assert.True(_app.PumpUntil(() => added != null, 30));
        Assert.True(added!.Result);
        Assert.NotEqual("", added.AppKey);

        LoginResult? login = null;
        _app.Run(net.Post<LoginResult>(NetworkManager.ApiTypes.AUTH_LOGIN, net.GetUrl(NetworkManager.ApiTypes.AUTH_LOGIN, false),
            FormBody.Of(("app_key", AppUserAgent.Instance.GetUuid() + "-" + added.AppKey), ("language", "ja")), r => login = r, requestHeader: header));
        Assert.True(_app.PumpUntil(() => login != null, 30));
        Assert.True(login!.Result, login.ErrorMessage);
        Assert.NotEqual("", login.Token);
        Assert.NotEqual("", Prefs.GetString(DF.PREFS_SESSION_COOKIE));

        Prefs.SetString(DF.PREFS_KEY_API_TOKEN, login.Token);
        IsValidTokenResult? valid = null;
        _app.Run(net.Get<IsValidTokenResult>(NetworkManager.ApiTypes.AUTH_IS_VALID_TOKEN, net.GetUrl(NetworkManager.ApiTypes.AUTH_IS_VALID_TOKEN, true), r => valid = r, requestHeader: header));
        Assert.True(_app.PumpUntil(() => valid != null, 30));
        Assert.True(valid!.Result);
    }

    [Fact]
    public async Task The_settings_point_at_the_hall_and_the_configuration_names_its_web_host()
    {
        var routine = _app.Run(_app.Network.GetConfiguration());
        Assert.True(_app.PumpUntil(() => routine.IsDone, 30));
        var host = await LocalHall.Starting!; // done by now: the await goes on at once, on this thread
        var settings = Environment.Instance.GetProductFlavors();
        Assert.Equal(host.BaseAddress.GetLeftPart(UriPartial.Authority), settings.UrlApi);
        Assert.Equal(host.CertificatePath, settings.TrustedCertificatePath);
        Assert.Equal(host.Options.LoginCookieName, settings.SessionKey);
        Assert.Equal($"https://{host.WebHost}", Environment.Instance.GetWWWPath());
        Assert.Equal(host.ApiBase, NetworkManager.ApiHost);
        Assert.EndsWith("/auth/user_id_hash", _app.Network.GetUrl(NetworkManager.ApiTypes.AUTH_USER_ID_HASH, false));
    }
}

/// <summary>A local hall that cannot start: requests fail through the usual dialog, and the app keeps running.</summary>
public sealed class LocalHallFailureTests : IDisposable
{
    readonly string _blocker = Path.Combine(Path.GetTempPath(), "kranova-blocker-" + Guid.NewGuid().ToString("N"));
    readonly NetHarness _app;

    public LocalHallFailureTests()
    {
        File.WriteAllText(_blocker, "a file where the hall's folder would go");
        LocalHall.Start(new HallOptions { Port = 0, DataDirectory = Path.Combine(_blocker, "hall") });
        _app = new NetHarness(null, ServerFlavour.Local);
    }

    public void Dispose()
    {
        _app.Dispose();
        LocalHall.Stop();
        LocalHall.Stopping.Wait(TimeSpan.FromSeconds(10));
        EnvironmentSettings.Current = EnvironmentSettings.Default;
        File.Delete(_blocker);
    }

    [Fact]
    public void Requests_fail_with_no_reply_and_the_caller_hears_of_it()
    {
        var ready = _app.Run(Environment.Instance.WaitForServers());
        Assert.True(_app.PumpUntil(() => ready.IsDone, 30));
        Assert.StartsWith("https://127.0.0.1:", Environment.Instance.GetProductFlavors().UrlApi);

        long failed = -1;
        _app.Run(_app.Network.Get<VersionResult>(NetworkManager.ApiTypes.VERSION, _app.Network.GetUrl(NetworkManager.ApiTypes.VERSION, false),
            onFailed: s => failed = s, errorRetry: false));
        Assert.True(_app.PumpUntil(() => _app.OpenDialog != null));
        Assert.EndsWith("[NE032]", _app.OpenDialog!.m_Description!.Value);
        _app.PressDialogButton();
        Assert.True(_app.PumpUntil(() => failed != -1));
        Assert.Equal(0, failed);
    }
}

/// <summary>Starting again after a failed start or a stop: a port the app picked itself is picked afresh.</summary>
public sealed class LocalHallRestartTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "kranova-restart-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        LocalHall.Stop();
        LocalHall.Stopping.Wait(TimeSpan.FromSeconds(10));
        EnvironmentSettings.Current = EnvironmentSettings.Default;
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_retry_after_the_chosen_port_was_taken_serves_on_another_port()
    {
        Directory.CreateDirectory(_root);
        var blocker = Path.Combine(_root, "data");
        File.WriteAllText(blocker, "a file where the hall's folder would go");
        var options = new HallOptions { Port = 0, DataDirectory = blocker, PasswordHashIterations = 1000 };
        var failed = LocalHall.Start(options);
        // The app reads the hall's settings through its own environment, under its own host and the Local flavour:
        // read without them, the answer was whatever environment and flavour an earlier test class had left behind.
        // The host serves one thread, so the waits below pump it instead of awaiting.
        using var app = new NetHarness(null, ServerFlavour.Local);
        Assert.True(app.PumpUntil(() => failed.IsCompleted, 30));
        Assert.True(failed.IsFaulted);
        var first = options.Port;

        // Another program takes the port meanwhile; the cause of the first failure is gone.
        using var squatter = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, first);
        squatter.Start();
        File.Delete(blocker);
        LocalHall.Retry();
        var retried = LocalHall.Starting!;
        Assert.True(app.PumpUntil(() => retried.IsCompleted, 30));
        var host = await retried; // done by now: the await goes on at once, on this thread
        Assert.NotEqual(first, host.Port);
        Assert.Equal($"https://127.0.0.1:{host.Port}", Environment.Instance.GetProductFlavors().UrlApi);
    }

    [Fact]
    public async Task Starting_again_right_after_a_stop_waits_for_the_old_hall_and_serves()
    {
        var options = new HallOptions { Port = 0, DataDirectory = Path.Combine(_root, "data"), PasswordHashIterations = 1000 };
        var old = await LocalHall.Start(options).WaitAsync(TimeSpan.FromSeconds(30));
        LocalHall.Stop();
        var again = await LocalHall.Start(options).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.NotSame(old, again);
        using var client = new HttpClient(new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, c, _, _) => c is not null && c.RawData.AsSpan().SequenceEqual(again.Certificate.RawData),
        });
        var reply = await client.GetStringAsync(again.ApiBase + "/version/");
        Assert.Contains("result", reply);
    }
}

/// <summary>The Local flavour starts its hall with the boot, before any request, so the first reply comes sooner.</summary>
public sealed class LocalHallLaunchTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "kranova-launch-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        LocalHall.Stop();
        LocalHall.Stopping.Wait(TimeSpan.FromSeconds(10));
        EnvironmentSettings.Current = EnvironmentSettings.Default;
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public async Task The_boot_starts_the_hall_before_any_request_with_its_addresses_known_at_once()
    {
        LocalHall.Stop();
        await LocalHall.Stopping.WaitAsync(TimeSpan.FromSeconds(10));
        using var host = Kranova.Engine.EngineHost.CreateHeadless();
        Prefs.Store = new PreferenceStore(Path.Combine(_root, "prefs"));
        Kranova.Engine.Resources.AssetRoot = Path.Combine(AppContext.BaseDirectory, "Assets");
        Assert.Null(LocalHall.Starting);

        AppMain.Boot(CommandLine.Parse(["--flavour", "Local", "--hall-data", Path.Combine(_root, "hall")]));

        var starting = LocalHall.Starting;
        Assert.NotNull(starting);
        Assert.StartsWith("https://127.0.0.1:", Environment.Instance.GetProductFlavors().UrlApi);
        Assert.True(SpinWait.SpinUntil(() => starting.IsCompleted, TimeSpan.FromSeconds(30)), "the hall did not finish starting");
        var hall = await starting; // done by now: the await goes on at once, on the host's thread
        Assert.Equal(Path.Combine(_root, "hall"), hall.Options.DataDirectory);
    }
}
