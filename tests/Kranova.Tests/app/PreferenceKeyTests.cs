/*
 * Checks the contract between the `DF` key list and the stored preferences. Reads go through `DF`,
 * which supplies a key's default when nothing is stored and throws when the key is unknown or of
 * another type. Writes go straight to `Prefs`, so a read through `DF` shows what was really kept.
 * The last test fills several keys, runs the sign-in cleanup and separates the values that survive
 * from those that return to a default.
 */
using Kranova.App;
using Kranova.Engine.Storage;

namespace Kranova.Tests.App;

/// <summary>The preference keys: their names, types and the defaults of a fresh install.</summary>
public sealed class PreferenceKeyTests : IDisposable
{
    readonly AppHarness _app = new();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// The defaults differ by key: an absent booth or prize reads as -1, and the absent language
    /// reads as 20, which the language code treats as `Other`.
    /// </summary>
    [Theory]
    [InlineData(DF.PREFS_KEY_LOGIN_TYPE, 20)]
    [InlineData(DF.PREFS_KEY_APP_LANGUAGE, 20)]
    [InlineData(DF.PREFS_IS_BGM_MUTED, 1)]
    [InlineData(DF.PREFS_KEY_BOOTH_ID, -1)]
    [InlineData(DF.PREFS_KEY_PRIZE_ID, -1)]
    [InlineData(DF.PREFS_KEY_SHOW_TUTORIAL, 0)]
    [InlineData(DF.PREFS_KEY_SHOW_VERSIONUP_DIALOG, 0)]
    [InlineData(DF.PREFS_KEY_SMS_CHECK, 0)]
    public void A_fresh_install_reads_the_listed_number_defaults(string key, int expected) => Assert.Equal(expected, DF.GetInt(key));

    [Theory]
    [InlineData(DF.PREFS_KEY_SHOW_NOTFORCE_VERSION, "1.0.0")]
    [InlineData(DF.PREFS_KEY_API_TOKEN, "")]
    [InlineData(DF.PREFS_SESSION_COOKIE, "")]
    [InlineData(DF.PREFS_KEY_BOOTH_BRANCH, "")]
    public void A_fresh_install_reads_the_listed_text_defaults(string key, string expected) => Assert.Equal(expected, DF.GetString(key));

    [Fact]
    public void The_key_names_are_the_on_device_format()
    {
        Assert.Equal(29, DF.Keys.Count);
        // Two entries with one name would overwrite each other's stored value, so names must be
        // unique.
        Assert.Equal(DF.Keys.Count, DF.Keys.Select(k => k.Name).Distinct().Count());
        Assert.Equal("apiToken", DF.PREFS_KEY_API_TOKEN);
        // Spellings are part of the saved data. Changing one would leave values already stored
        // under the old name unread.
        Assert.Equal("show_vesionup_dialog", DF.PREFS_KEY_SHOW_VERSIONUP_DIALOG);
        Assert.Equal("stReqWebView", DF.PREFS_RREQUEST_WEBVIEW);
        Assert.Equal("select_booth_Id", DF.PREFS_KEY_BOOTH_ID);
        Assert.Equal("Install Copmlete", DF.FIRST_INSTALL_COMPLETE);
        Assert.Equal(PrefKeyType.String, DF.Find("AppleUserId")!.Type);
        Assert.Equal(PrefKeyType.Int, DF.Find("isBgmMuted")!.Type);
        // Lookup is case-sensitive: "apiToken" is a key, "apitoken" is not.
        Assert.Null(DF.Find("apitoken"));
    }

    [Fact]
    public void Reading_a_key_with_the_wrong_type_or_an_unknown_key_is_refused()
    {
        // A wrong type throws instead of quietly returning a default.
        Assert.Throws<ArgumentException>(() => DF.GetInt(DF.PREFS_KEY_API_TOKEN));
        Assert.Throws<ArgumentException>(() => DF.GetString(DF.PREFS_KEY_LOGIN_TYPE));
        Assert.Throws<ArgumentException>(() => DF.GetString("no_such_key"));
    }

    [Fact]
    public void Clearing_the_sign_in_state_keeps_the_token_and_the_settings_that_persist()
    {
        Prefs.SetString(DF.PREFS_KEY_API_TOKEN, "tok");
        Prefs.SetString(DF.PREFS_KEY_UUID, "u");
        Prefs.SetInt(DF.PREFS_KEY_LOGIN_TYPE, 3);
        Prefs.SetInt(DF.PREFS_IS_BGM_MUTED, 0);
        Prefs.SetString(DF.PREFS_KEY_FIRST_INSTALL, DF.FIRST_INSTALL_COMPLETE);
        Prefs.SetString(DF.PREFS_KEY_SHOW_NOTFORCE_VERSION, "2.0.0");
        SceneManager.Instance.DeletePreferencesOnQuit();
        Assert.Equal("tok", DF.GetString(DF.PREFS_KEY_API_TOKEN));
        Assert.Equal("", DF.GetString(DF.PREFS_KEY_UUID));
        // The stored 3 is gone, so the default 20 shows again; likewise "2.0.0" below gives way to
        // "1.0.0".
        Assert.Equal(20, DF.GetInt(DF.PREFS_KEY_LOGIN_TYPE));
        Assert.Equal("1.0.0", DF.GetString(DF.PREFS_KEY_SHOW_NOTFORCE_VERSION));
        // The default is 1, so reading 0 proves that the stored setting survived.
        Assert.Equal(0, DF.GetInt(DF.PREFS_IS_BGM_MUTED));
        Assert.Equal("Install Copmlete", DF.GetString(DF.PREFS_KEY_FIRST_INSTALL));
    }
}
