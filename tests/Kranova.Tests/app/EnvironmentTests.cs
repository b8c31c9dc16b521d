/*
 * Checks how the app settles its flavour, debug flag, hall options, language code and user agent.
 * Each test case gets a new AppHarness, whose preference store starts empty, and a temporary
 * folder that holds settings files or serves as an asset root without assets. Options go through
 * CommandLine.Parse and then EnvironmentSettings.Resolve, which combines them with the settings
 * file. The current settings and the analytics hook are static, so they are put back after use;
 * otherwise later tests would inherit them.
 */
using System.Text.RegularExpressions;
using Kranova.App;
using Kranova.Engine.Storage;
using Environment = Kranova.App.Environment;

namespace Kranova.Tests.App;

/// <summary>The environment: flavours and their settings, language codes, the user agent and its UUID.</summary>
public sealed class EnvironmentTests : IDisposable
{
    readonly AppHarness _app = new();
    /// <summary>
    /// Separate from the harness's preference folder, and given a random name so that runs side by
    /// side do not share files.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "kranova-env-" + Guid.NewGuid().ToString("N"));

    public EnvironmentTests()
    {
        // Created up front because File.WriteAllText does not create missing folders.
        Directory.CreateDirectory(_folder);
        EnvironmentSettings.Current = new EnvironmentSettings(ServerFlavour.Staging, true);
    }

    public void Dispose()
    {
        _app.Dispose();
        EnvironmentSettings.Current = EnvironmentSettings.Default;
        // Deleted recursively because some tests leave a settings file inside.
        Directory.Delete(_folder, true);
    }

    [Theory]
    [InlineData(-1, "en")]
    [InlineData(0, "ja")]
    [InlineData(1, "en")]
    [InlineData(2, "zh")]
    [InlineData(3, "zh-TW")]
    [InlineData(20, "en")]
    [InlineData(7, "en")]
    public void The_language_code_follows_the_stored_app_language(int stored, string code)
    {
        // A stored value of -1 means that no preference is written; the harness writes none by
        // default either, so this case covers the first start, which gives English. So do 7 and
        // 20.
        if (stored >= 0) Prefs.SetInt(DF.PREFS_KEY_APP_LANGUAGE, stored);
        Assert.Equal(code, Environment.Instance.GetLanguageCode());
    }

    [Fact]
    public void Settings_are_loaded_once_and_reloaded_only_when_forced()
    {
        var path = ProductFlavors.AssetPath(ServerFlavour.Staging);
        Kranova.Engine.Resources.RegisterAsset(path, new ProductFlavors { m_UrlApi = "https://first.test" });
        Assert.Equal("https://first.test", Environment.Instance.GetProductFlavors(false).UrlApi);
        Kranova.Engine.Resources.RegisterAsset(path, new ProductFlavors { m_UrlApi = "https://second.test" });
        // The second asset is already registered here, so getting the first address again proves
        // that the loaded settings are kept until a caller passes true.
        Assert.Equal("https://first.test", Environment.Instance.GetProductFlavors(false).UrlApi);
        Assert.Equal("https://second.test", Environment.Instance.GetProductFlavors(true).UrlApi);
    }

    [Fact]
    public void The_shipped_settings_files_load_and_a_missing_one_gives_empty_addresses()
    {
        var staging = ProductFlavors.Load(ServerFlavour.Production);
        Assert.StartsWith("https://", staging.UrlApi);
        Assert.Equal("1.0", staging.BaseApiVersion);
        Assert.Equal("", staging.TrustedCertificatePath);

        // The folder is empty, so the settings file cannot be found. Loading then yields empty
        // strings and does not throw. The next AppHarness sets the asset root again in its
        // constructor.
        Kranova.Engine.Resources.AssetRoot = _folder;
        var missing = ProductFlavors.Load(ServerFlavour.Production);
        Assert.Equal(("", "", "", ""), (missing.UrlApi, missing.UrlWWW, missing.BaseApiVersion, missing.SessionKey));
    }

    /// <summary>
    /// The command line wins over the file, and the file over the defaults of Local and debug on.
    /// Flavour names ignore case. A file that is not JSON, or holds an unknown name, a number as
    /// text or a non-boolean debug value, falls back to the defaults without an error.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, ServerFlavour.Local, true)]
    [InlineData(new[] { "--flavour", "Staging" }, null, ServerFlavour.Staging, true)]
    [InlineData(new[] { "--flavour", "production", "--no-debug" }, null, ServerFlavour.Production, false)]
    [InlineData(new string[0], """{"flavour":"Production","debug":false}""", ServerFlavour.Production, false)]
    [InlineData(new[] { "--flavour", "Local", "--debug" }, """{"flavour":"Production","debug":false}""", ServerFlavour.Local, true)]
    [InlineData(new string[0], """{"flavour":"Nowhere","debug":"yes"}""", ServerFlavour.Local, true)]
    [InlineData(new string[0], "not json at all", ServerFlavour.Local, true)]
    [InlineData(new string[0], """{"flavour":"1"}""", ServerFlavour.Local, true)]
    public void The_flavour_and_debug_flag_come_from_the_command_line_then_the_settings_file(string[] args, string? file, ServerFlavour flavour, bool debug)
    {
        var path = Path.Combine(_folder, EnvironmentSettings.FileName);
        // A null means that no file exists at the path, which Resolve has to accept.
        if (file != null) File.WriteAllText(path, file);
        var settings = EnvironmentSettings.Resolve(CommandLine.Parse(args), path);
        Assert.Equal((flavour, debug), (settings.Flavour, settings.IsDebugBuild));
    }

    [Fact]
    public void The_local_hall_data_folder_comes_from_the_command_line_or_the_file()
    {
        var path = Path.Combine(_folder, EnvironmentSettings.FileName);
        File.WriteAllText(path, """{"hallData":"/srv/hall"}""");
        Assert.Equal("/srv/hall", EnvironmentSettings.Resolve(CommandLine.Parse([]), path).HallDataDirectory);
        Assert.Equal("/tmp/h", EnvironmentSettings.Resolve(CommandLine.Parse(["--hall-data", "/tmp/h"]), path).HallDataDirectory);
        File.WriteAllText(path, """{"hallData":"relative/dir"}""");
        // A relative folder in the file is ignored and leaves the setting null, whereas the option
        // without its value is an error.
        Assert.Null(EnvironmentSettings.Resolve(CommandLine.Parse([]), path).HallDataDirectory);
        Assert.Throws<FormatException>(() => EnvironmentSettings.Resolve(CommandLine.Parse(["--hall-data"]), path));
    }

    [Fact]
    public void The_local_halls_test_controls_and_catalogue_size_come_from_the_command_line_only()
    {
        var path = Path.Combine(_folder, EnvironmentSettings.FileName);
        // Both keys are given valid values on purpose, so the defaults seen below show that the
        // file is not consulted for them.
        File.WriteAllText(path, """{"hallTestControls":true,"hallCatalogue":500}""");
        var plain = EnvironmentSettings.Resolve(CommandLine.Parse([]), path);
        Assert.False(plain.HallTestControls);
        Assert.Equal(0, plain.HallCatalogueSize);
        var steered = EnvironmentSettings.Resolve(CommandLine.Parse(["--hall-test-controls", "--hall-catalogue", "10000"]), path);
        Assert.True(steered.HallTestControls);
        Assert.Equal(10000, steered.HallCatalogueSize);
        // A negative number, a word and a number over the limit are all refused; 10000 was
        // accepted above and 100001 is too large.
        foreach (var bad in new[] { "-1", "lots", "100001" })
            Assert.Throws<FormatException>(() => EnvironmentSettings.Resolve(CommandLine.Parse(["--hall-catalogue", bad]), path));
        Assert.Throws<FormatException>(() => EnvironmentSettings.Resolve(CommandLine.Parse(["--hall-catalogue"]), path));
    }

    /// <summary>
    /// Enum parsing in .NET would by itself accept "2", the comma list and the leading space, so
    /// these cases require a stricter match on the name. The error comes from Parse, before any
    /// settings are resolved.
    /// </summary>
    [Theory]
    [InlineData("Moon")]
    [InlineData("2")]
    [InlineData("Local,Staging")]
    [InlineData(" Staging")]
    [InlineData("")]
    public void An_unknown_flavour_on_the_command_line_is_refused(string name) =>
        Assert.Throws<FormatException>(() => CommandLine.Parse(["--flavour", name]));

    [Theory]
    [InlineData(ServerFlavour.Local, false)]
    [InlineData(ServerFlavour.Staging, true)]
    [InlineData(ServerFlavour.Production, false)]
    public void Only_the_staging_flavour_is_the_staging_environment(ServerFlavour flavour, bool staging) =>
        Assert.Equal(staging, Environment.UsesStaging(flavour));

    [Fact]
    public void Production_leaves_the_staging_switch_off_and_staging_turns_it_on()
    {
        var env = Environment.Instance;
        env.Apply(new EnvironmentSettings(ServerFlavour.Production, false));
        Assert.False(env.GetIsStagingEnv());
        Assert.False(env.GetIsDebugBuild());
        // The same instance is switched from production to staging, so Apply has to replace the
        // earlier values and not only set them once.
        env.Apply(new EnvironmentSettings(ServerFlavour.Staging, true));
        Assert.True(env.GetIsStagingEnv());
        Assert.Equal(0, env.GetAndroidApiLevel());
        Assert.Equal("Kranova", env.GetAppName());
        env.SetWWWPath("https://web.test");
        Assert.Equal("https://web.test", env.GetWWWPath());
    }

    [Fact]
    public void The_user_agent_joins_token_version_agent_and_a_lasting_uuid()
    {
        var agent = new AppUserAgent();
        // The preference store is new, so no user agent can have been created yet.
        Assert.False(agent.isCreatedUserAgent());
        var first = agent.CreateUserAgent("Mozilla/5.0 (X11; Linux x86_64)");
        // Group 1 captures the version and group 2 the UUID, and both are compared with stored
        // values later on. The anchors rule out any text before or after.
        var m = Regex.Match(first, @"^Kranova/(\d+\.\d+\.\d+) Mozilla/5\.0 \(X11; Linux x86_64\) UUID:([0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12})$");
        Assert.True(m.Success, first);
        Assert.Equal(m.Groups[1].Value, Prefs.GetString(DF.PREFS_KEY_APP_VERSION));
        Assert.Equal(first, Prefs.GetString(DF.PREFS_KEY_USER_AGENT));
        Assert.True(agent.isCreatedUserAgent());

        // The same browser agent gives an identical string only if the UUID is read back from the
        // preferences and not generated again.
        var second = agent.CreateUserAgent("Mozilla/5.0 (X11; Linux x86_64)");
        Assert.Equal(first, second);

        // Clearing the preferences drops the UUID, so the next agent must carry a new one and
        // store it.
        SceneManager.Instance.DeletePreferencesOnQuit();
        var third = agent.CreateUserAgent("Mozilla/5.0 (X11; Linux x86_64)");
        Assert.NotEqual(m.Groups[2].Value, Regex.Match(third, "UUID:(.*)$").Groups[1].Value);
        Assert.Equal(Prefs.GetString(DF.PREFS_KEY_UUID), Regex.Match(third, "UUID:(.*)$").Groups[1].Value);
    }

    [Fact]
    public void The_first_sign_in_is_recorded_once_with_its_analytics_properties()
    {
        var reported = new List<(string, string)>();
        // The hook is static, so the previous one is kept and restored in the finally block even
        // when an assertion fails.
        var previous = AnalyticsHooks.UserProperty;
        AnalyticsHooks.UserProperty = (n, v) => reported.Add((n, v));
        try
        {
            // A fixed clock makes the reported start day predictable: year, month and day joined
            // without separators.
            var agent = new AppUserAgent { Now = () => new DateTime(2026, 12, 23, 7, 30, 0) };
            agent.IsLogin = true;
            Assert.Equal([("登録完了", "済"), ("ゲーム開始日", "20261223")], reported);
            var stored = Prefs.GetString(DF.PREFS_KEY_FIRST_LOGIN_DATE);
            Assert.NotEqual("", stored);

            agent.Now = () => new DateTime(2027, 1, 5);
            // Signing out and in again under a later clock must leave the recorded first date
            // alone. The first sign-in reported two properties and this round adds one, which
            // gives the total of 3.
            agent.IsLogin = false;
            agent.IsLogin = true;
            Assert.Equal(stored, Prefs.GetString(DF.PREFS_KEY_FIRST_LOGIN_DATE));
            Assert.Equal(3, reported.Count);
        }
        finally { AnalyticsHooks.UserProperty = previous; }
    }
}
