/*
 * Exercises how the default preference store follows the running host. The store opens in the
 * config folder of the host's app name, moves when a host of another name starts, and stays put
 * once a test assigns its own. Prefs holds static state, so it is reset both before and after each
 * test.
 */
using Kranova.Engine.Platform;
using Kranova.Engine.Storage;

namespace Kranova.Engine.Tests.Storage;

public sealed class PrefsTests : IDisposable
{
    /// <summary>
    /// A new GUID for each test instance gives a folder name no earlier run has used, which the
    /// check for an absent folder relies on.
    /// </summary>
    readonly string _name = "kranova-prefs-" + Guid.NewGuid().ToString("N");

    public PrefsTests() => Prefs.ResetStore();

    public void Dispose() => Prefs.ResetStore();

    static EngineHost Host(string appName) => EngineHost.Create(new EngineOptions { Headless = true, AppName = appName });

    [Fact]
    public void The_default_store_opens_in_the_config_folder_of_the_host_s_app_name_and_follows_a_new_host_s()
    {
        using (Host(_name))
        {
            Assert.Equal(_name, Prefs.AppName);
            Assert.Equal(PlatformServices.GetFolders(_name).Config, Prefs.Store.Folder);
        }
        // Opened under one name, the default store is let go when a host of another name starts.
        using (Host(_name + "-other"))
            Assert.Equal(PlatformServices.GetFolders(_name + "-other").Config, Prefs.Store.Folder);
        Assert.False(Directory.Exists(PlatformServices.GetFolders(_name).Config), "an untouched store wrote its folder");
    }

    [Fact]
    public void A_store_set_by_hand_stays_whatever_name_the_host_has()
    {
        using var folder = new TempFolder();
        var own = new PreferenceStore(folder.Path);
        Prefs.Store = own;
        using (Host(_name))
        {
            Assert.Equal(_name, Prefs.AppName);
            Assert.Same(own, Prefs.Store);
        }
    }
}
