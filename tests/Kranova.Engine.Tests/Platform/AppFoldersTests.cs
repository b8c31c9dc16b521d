/*
 * Pins how AppFolders.For derives the config, data, cache and runtime folders from a variable
 * lookup and a home path that the caller passes in, so the results do not depend on the
 * environment of the test run.
 */
using Kranova.Engine.Platform;

namespace Kranova.Engine.Tests.Platform;

public sealed class AppFoldersTests
{
    /// <summary>
    /// An unlisted name gives null, because FirstOrDefault on value tuples falls back to a pair of
    /// nulls; that is how an unset variable looks here.
    /// </summary>
    static Func<string, string?> Env(params (string Name, string Value)[] variables) =>
        name => variables.FirstOrDefault(v => v.Name == name).Value;

    [Fact]
    public void Without_variables_the_folders_sit_under_home()
    {
        var folders = AppFolders.For("kranova", Env(), "/home/u");

        Assert.Equal(new AppFolders("/home/u/.config/kranova", "/home/u/.local/share/kranova", "/home/u/.cache/kranova", "/home/u/.cache/kranova/run"), folders);
    }

    [Fact]
    public void Absolute_variables_are_used()
    {
        var folders = AppFolders.For("kranova", Env(("XDG_CONFIG_HOME", "/cfg"), ("XDG_DATA_HOME", "/data"), ("XDG_CACHE_HOME", "/c"), ("XDG_RUNTIME_DIR", "/run/user/1000")), "/home/u");

        Assert.Equal(new AppFolders("/cfg/kranova", "/data/kranova", "/c/kranova", "/run/user/1000/kranova"), folders);
    }

    [Theory]
    [InlineData("")]
    [InlineData("relative/config")]
    [InlineData("~/config")]
    public void Empty_or_relative_variables_are_ignored(string value)
    {
        var folders = AppFolders.For("kranova", Env(("XDG_CONFIG_HOME", value), ("XDG_RUNTIME_DIR", value)), "/home/u");

        Assert.Equal("/home/u/.config/kranova", folders.Config);
        // With no usable XDG_RUNTIME_DIR the runtime folder is a run folder inside the app's cache
        // folder, so it moves along with XDG_CACHE_HOME.
        Assert.Equal("/home/u/.cache/kranova/run", folders.Runtime);
    }

    [Theory]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("a/b")]
    [InlineData("../escape")]
    [InlineData("")]
    public void App_names_that_are_not_plain_folder_names_are_rejected(string appName)
    {
        Assert.ThrowsAny<ArgumentException>(() => AppFolders.For(appName, Env(), "/home/u"));
    }
}
