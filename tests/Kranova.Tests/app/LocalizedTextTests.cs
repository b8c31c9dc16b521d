/*
 * Checks how the app picks, loads and applies its translated texts. The stored `app_language`
 * number selects a language, `LocalizedText` loads that language's JSON table, and
 * `LocalizedResource` derives the picture folder from the same choice. Some tests inspect the
 * shipped tables, while others feed in hand-made JSON or point `Resources.AssetRoot` at a
 * temporary folder to reach the fallbacks. The asset root and the analytics hook are static, so
 * the tests that change them put them back in a `finally` block.
 */
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.Storage;
using Lang = Kranova.App.ApplicationLanguageUtil.systemLanguage;

namespace Kranova.Tests.App;

public class LocalizedTextTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a language stored by one
    /// case is meant to end with that case's harness.
    /// </summary>
    readonly AppHarness _app = new();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Keys whose text may be blank in a table; they must still be present.
    /// </summary>
    static readonly HashSet<string> MayBeEmpty = ["booth_no", "booth_keep_after_dialog_description_timer_left", "game_start_ready_dialog_description_timer_left"];

    [Theory]
    [InlineData("Japanese")]
    [InlineData("English")]
    [InlineData("ChineseSimplified")]
    [InlineData("ChineseTraditional")]
    public void Every_language_table_gives_every_text(string name)
    {
        var json = Resources.LoadText($"{AppPaths.LocalizeData}/{name}");
        Assert.NotNull(json);
        var obj = Newtonsoft.Json.Linq.JObject.Parse(json!);
        foreach (var key in LocalizedText.Keys)
        {
            Assert.True(obj.ContainsKey(key), $"{name} lacks {key}");
            // This entry is a JSON array, so the string cast used for the other keys would not
            // work on it.
            if (key == "tutorial_description") Assert.NotEmpty(obj[key]!);
            else if (!MayBeEmpty.Contains(key)) Assert.False(string.IsNullOrWhiteSpace((string?)obj[key]), $"{name}.{key} is empty");
        }
        // Every known key was found above, so equal counts also prove that the table holds no
        // unknown key.
        Assert.Equal(LocalizedText.Keys.Count, obj.Count);
    }

    [Fact]
    public void The_table_has_every_key_of_the_app_and_Japanese_defaults()
    {
        // A new text needs this count raised and an entry in all four language tables.
        Assert.Equal(230, LocalizedText.Keys.Count); // 227 of the table, the offer wall's error text, and the point-charge window's title and free-points button
        var t = new LocalizedText();
        Assert.Equal("OK", t.ok);
        Assert.Equal("ネットワークエラー", t.dialog_network_error_caption);
        Assert.Equal("ネットワークエラーが発生しました。\r\n電波のよいところで再度お試しください。", t.dialog_network_error);
        Assert.Equal("残り{0}秒", t.retry_dialog_countdown);
        Assert.Equal("", t.booth_no);
        Assert.Null(t.tutorial_description);
    }

    [Theory]
    [InlineData(-1, "en", "Retry")]       // nothing stored: Other, which falls back to English
    [InlineData(0, "ja", "再試行")]
    [InlineData(1, "en", "Retry")]
    [InlineData(2, "zh", "重试")]
    [InlineData(3, "zh-TW", "重試")]
    [InlineData(20, "en", "Retry")]
    [InlineData(7, "en", "Retry")]        // an unknown stored value reads as Other
    public void The_stored_language_picks_the_table_and_the_code(int stored, string code, string retry)
    {
        // For -1 nothing is written, so the key stays absent and the read falls to its default.
        if (stored >= 0) Prefs.SetInt("app_language", stored);
        // The texts are held in `Current`, so they are reloaded after the preference is written
        // directly.
        LocalizedText.Reload();
        Assert.Equal(code, ApplicationLanguageUtil.LanguageCode(ApplicationLanguageUtil.getApplicationLanguage()));
        Assert.Equal(retry, LocalizedText.Current.Retry_dialog_ok);
    }

    [Fact]
    public void Changing_the_language_reloads_the_texts_at_once_and_reports_it()
    {
        var reported = new List<(string, string)>();
        AnalyticsHooks.UserProperty = (k, v) => reported.Add((k, v));
        try
        {
            Assert.Equal("Retry", LocalizedText.Current.Retry_dialog_ok);
            ApplicationLanguageUtil.setApplicationLanguage(Lang.ChineseTraditional);
            Assert.Equal("重試", LocalizedText.Current.Retry_dialog_ok);
            // A second store opened on the same folder shows that the setter saved the choice to
            // disk, not only in memory.
            Assert.Equal(3, new PreferenceStore(Prefs.Store.Folder).GetInt("app_language"));
            Assert.Equal([("言語", "繁体字")], reported);
            // This caption exists before the switch to Japanese below, so the last check shows
            // that labels already built also change font.
            var caption = DialogManager.Instance.GetOrCreateDialog<MultiButtonDialog>("")!.m_Caption!;
            Assert.Equal(Kranova.Engine.Text.TextFont.ForLanguage("zh-TW"), caption.Font);
            ApplicationLanguageUtil.setApplicationLanguage(Lang.Japanese);
            Assert.Equal(Kranova.Engine.Text.TextFont.ForLanguage("ja"), caption.Font);
        }
        finally { AnalyticsHooks.UserProperty = null; }
    }

    [Fact]
    public void Tables_are_read_leniently()
    {
        // Names match by exact case, so "OK" does not override "ok". The number 5 and the null
        // leave the Japanese defaults in place, "nope" is ignored, and the array drops its
        // non-string item: ["a",1,"b"] becomes ["a","b"].
        var t = LocalizedText.FromJson("""{"ok":"Okay","OK":"wrong case","dialog_close":5,"dialog_cancel":null,"nope":"x","tutorial_description":["a",1,"b"]}""")!;
        Assert.Equal("Okay", t.ok);
        Assert.Equal("閉じる", t.dialog_close);
        Assert.Equal("キャンセル", t.dialog_cancel);
        Assert.Equal(["a", "b"], t.tutorial_description);
        // Valid JSON that is not an object gives null, just like text that cannot be parsed;
        // neither throws.
        Assert.Null(LocalizedText.FromJson("[1,2]"));
        Assert.Null(LocalizedText.FromJson("{ not json"));
    }

    [Fact]
    public void A_missing_or_broken_table_falls_back_to_English_then_to_the_defaults()
    {
        var root = Path.Combine(Path.GetTempPath(), "kranova-assets-" + Guid.NewGuid().ToString("N"));
        var dir = Path.Combine(root, AppPaths.LocalizeData);
        Directory.CreateDirectory(dir);
        var saved = Resources.AssetRoot;
        try
        {
            Resources.AssetRoot = root;
            File.WriteAllText(Path.Combine(dir, "Japanese.json"), "\u0000\u00ff garbage");
            File.WriteAllText(Path.Combine(dir, "English.json"), """{"ok":"Fine"}""");
            // The Japanese file exists but does not parse, and the Simplified Chinese file does
            // not exist; both cases end at the English table.
            Assert.Equal("Fine", LocalizedText.Load(Lang.Japanese).ok);
            Assert.Equal("Fine", LocalizedText.Load(Lang.ChineseSimplified).ok);
            File.Delete(Path.Combine(dir, "English.json"));
            // With English gone too, the built-in default "OK" remains. The earlier "Fine" must
            // not be served from a cache.
            Assert.Equal("OK", LocalizedText.Load(Lang.Japanese).ok);
        }
        finally
        {
            Resources.AssetRoot = saved;
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// The placeholder {0} takes the 5, while {x} is no valid format item, so the text comes back
    /// unchanged instead of raising an exception.
    /// </summary>
    [Theory]
    [InlineData("残り{0}秒", "残り5秒")]
    [InlineData("broken {x} text", "broken {x} text")]
    public void Formatting_never_fails_on_a_bad_text(string format, string expected) =>
        Assert.Equal(expected, LocalizedText.Format(format, 5));

    [Fact]
    public void Tutorial_pictures_are_looked_up_in_the_language_folder()
    {
        Prefs.SetInt("app_language", 0);
        Assert.Equal("Kranova/ja", LocalizedResource.Instance.ResourcesDir);
        // Page numbers start at 1 and are padded to two digits.
        Assert.Equal(["Kranova/ja/Tutorial/tutorial_step01_3x", "Kranova/ja/Tutorial/tutorial_step02_3x", "Kranova/ja/Tutorial/tutorial_step03_3x"],
            LocalizedResource.Instance.TutorialPaths(3));
        // The paths above are only strings, but the sprites are loaded from real image files, so
        // the codec is installed first.
        Kranova.Engine.Imaging.ImageCodec.Install();
        Assert.Equal(LocalizedResource.Instance.TutorialPaths(3), LocalizedResource.Instance.GetTutorialSprites(3).Select(s => s.Name)); // the shipped pages
        Assert.Empty(LocalizedResource.Instance.GetTutorialSprites(9)); // a page the folder lacks: an empty list, no failure
    }

    [Fact]
    public void Profile_names_and_choices_are_fixed()
    {
        Assert.Equal(["日本語", "English", "简体中文", "繁體中文"], ApplicationLanguageUtil.SelectableLanguageList);
        // `Other` reports the same name as English, and it is not among the four languages the
        // user can select.
        Assert.Equal(["日本語", "英語", "簡体字", "繁体字", "英語"],
            new[] { Lang.Japanese, Lang.English, Lang.ChineseSimplified, Lang.ChineseTraditional, Lang.Other }.Select(ApplicationLanguageUtil.LanguageProfileNames));
    }
}
