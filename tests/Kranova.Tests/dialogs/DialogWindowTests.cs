/*
 * Renders dialogs, the splash logo and the busy overlay in a 450 by 975 window and judges them by
 * counting pixels of expected colours in a screenshot. The plain dialog tests hand ShowAndShoot
 * one callback that opens a dialog and one that inspects the picture; the splash, busy and
 * keyboard tests run the harness themselves because they need other steps in between. The picture
 * is decoded only after the harness is disposed, so anything needed from the live scene must be
 * read before that. Thresholds are lower bounds, leaving room for font and edge differences.
 */
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Tests.App;
using SkiaSharp;

namespace Kranova.Tests.Dialogs;

/// <summary>The generic dialogs drawn in a real window, in Japanese, written as PNGs beside the test output.</summary>
[Trait("Category", "Window")]
public sealed class DialogWindowTests
{
    /// <summary>
    /// Creates the folder on demand, so a test can run alone on a fresh output directory; a second
    /// run reuses the same file name.
    /// </summary>
    static string ShotPath(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name + ".png");
    }

    /// <summary>
    /// Runs show inside the live app and check after it is gone, so check can rely on the bitmap
    /// alone. The language number goes to the harness, and the texts are read from
    /// LocalizedText.Current once that harness is up.
    /// </summary>
    static void ShowAndShoot(string name, Action<LocalizedText, DialogManager> show, Action<SKBitmap> check, int language = 0)
    {
        var shot = ShotPath(name);
        using (var app = new AppHarness(450, 975, boot: true, window: true, language: language))
        {
            // A few frames pass before the dialog is requested, so it opens over a running scene.
            app.Step(3);
            show(LocalizedText.Current, app.Dialogs);
            // Thirty frames give the opening animation time to finish; a shot taken too early
            // could catch a half-faded panel and miss the colour thresholds.
            for (var i = 0; i < 30; i++) app.Step();
            app.Screenshot(shot);
        }
        using var bitmap = SKBitmap.Decode(shot);
        Assert.NotNull(bitmap);
        check(bitmap);
    }

    [Fact]
    public void The_splash_scene_shows_the_logo()
    {
        var shot = ShotPath("splash");
        using (var app = new AppHarness(450, 975, boot: true, window: true, language: 0))
        {
            app.Step(5);
            app.Screenshot(shot);
        }
        // The searched square is 200 by 200, or 40,000 pixels, so the badge has to fill more than
        // a twentieth of it.
        using var bitmap = SKBitmap.Decode(shot);
        // The pink badge of the logo sits in the upper middle.
        Assert.True(Count(bitmap, new SKRectI(125, 250, 325, 450), p => p.Red > 200 && p.Green < 90 && p.Blue > 60 && p.Blue < 160) > 2000);
    }

    [Fact]
    public void The_network_error_dialog_shows_its_Japanese_texts_and_code()
    {
        ShowAndShoot("network-error", (t, dm) =>
        {
            var d = dm.GetOrCreateDialog<MultiButtonDialog>("")!;
            d.Initialize(t.dialog_network_error_caption, t.dialog_network_error + "[NE035]", t.dialog_retry_close, true);
            d.ShowDialog(true, null);
        }, CheckDialog);
    }

    [Theory]
    [InlineData(1, "network-error-en")]
    [InlineData(2, "network-error-zh-hans")]
    [InlineData(3, "network-error-zh-hant")]
    public void The_network_error_dialog_reads_in_the_other_languages(int language, string name)
    {
        // The pixel check is the same for all languages: it proves that a panel with dark text was
        // drawn, not which words are on it.
        ShowAndShoot(name, (t, dm) =>
        {
            var d = dm.GetOrCreateDialog<MultiButtonDialog>("")!;
            d.Initialize(t.dialog_network_error_caption, t.dialog_network_error + "[NE035]", t.dialog_retry_close, true);
            d.ShowDialog(true, null);
        }, CheckDialog, language);
    }

    [Fact]
    public void The_server_error_dialog_shows_its_Japanese_texts()
    {
        ShowAndShoot("server-error", (t, dm) =>
        {
            var d = dm.GetOrCreateDialog<MultiButtonDialog>("ServerErrorDialog")!;
            d.Initialize(t.dialog_network_server_error_caption, t.dialog_network_server_error, t.dialog_inquiry_close, false);
            d.setCloseDialogWhenBackgroundClicked(false);
            d.setCloseDialogPrevButtonClicked(false);
            d.ShowDialog(true, null);
        }, CheckDialog);
    }

    [Fact]
    public void The_retry_dialog_shows_its_count_down()
    {
        ShowAndShoot("retry", (t, dm) =>
        {
            var d = dm.GetOrCreateDialog<RetryDialog>("")!;
            d.Initialize(true);
            d.ShowDialog(null);
        }, CheckDialog);
    }

    [Fact]
    public void The_two_button_dialog_shows_ok_and_cancel()
    {
        ShowAndShoot("ok-cancel", (t, dm) =>
        {
            var d = dm.GetOrCreateDialog<MultiButtonDialog>("")!;
            d.OkCancelInitialize(t.alert_game_back_button_nowplaying_caption, t.alert_game_back_button_nowplaying,
                t.alert_game_back_button_nowplaying_ok, t.alert_game_back_button_nowplaying_cancel, true);
            d.ShowDialog(null);
        }, b =>
        {
            // The general panel check runs first, so a missing dialog fails there and not at the
            // button colour.
            CheckDialog(b);
            // The green affirmative button.
            Assert.True(Count(b, new SKRectI(40, 300, 410, 700), p => p.Green > 170 && p.Red > 120 && p.Red < 160 && p.Blue < 60) > 3000);
        });
    }

    [Fact]
    public void The_busy_overlay_dims_the_scene_and_spins()
    {
        var shot = ShotPath("busy");
        using (var app = new AppHarness(450, 975, boot: true, window: true, language: 0))
        {
            RecordingScene.RegisterTemplates();
            app.Scenes.Transition("SceneA", true);
            // The transition completes over later frames, so the loop steps until the scene is
            // current. It gives up after 200 rounds, and the short sleeps let real time pass
            // between frames.
            for (var i = 0; i < 200 && app.Scenes.CurrentScene?.Name != "SceneA"; i++) { app.Step(); Thread.Sleep(5); }
            app.Scenes.Indicator!.Show(false);
            for (var i = 0; i < 10; i++) app.Step();
            app.Screenshot(shot);
        }
        using var b = SKBitmap.Decode(shot);
        // Light spinner dots in the middle of a dark, dimmed screen.
        Assert.True(Count(b, new SKRectI(175, 437, 275, 537), p => p.Red > 150 && p.Green > 150 && p.Blue > 150) > 150);
        // The strip holds 450 × 200 = 90,000 pixels, so roughly nine tenths must be dark. It lies
        // well above the spinner, whose light dots would otherwise count against it.
        Assert.True(Count(b, new SKRectI(0, 0, 450, 200), p => p.Red < 60 && p.Green < 60 && p.Blue < 80) > 80000);
    }

    [Fact]
    public void An_ok_cancel_dialog_driven_by_Tab_and_Enter_shows_the_ring_and_reports_the_pressed_button()
    {
        var shot = ShotPath("okcancel-keyboard");
        // Starts as null so that a callback that never ran differs from a Cancel: Assert.False on
        // a nullable fails for null as well as for true.
        bool? result = null;
        Kranova.Engine.Rect cancel;
        using (var app = new AppHarness(450, 975, boot: true, window: true, language: 0))
        {
            // Keys come from a script here, in a real window.
            var keys = new Kranova.Engine.Input.ScriptedInput();
            // From here key presses come from the script, so the physical keyboard cannot
            // influence the test.
            Kranova.Engine.Input.Input.Source = keys;
            app.Step(3);
            var d = app.Dialogs.GetOrCreateDialog<OkCancelDialog>("")!;
            d.SetText("保存しますか？");
            d.ShowDialog(true, ok => result = ok);
            for (var i = 0; i < 20; i++) app.Step();
            // A single Tab is expected to land on Cancel, which the Assert.Same below confirms
            // before Enter is pressed.
            keys.TapKey(Kranova.Engine.Input.Key.Tab);
            for (var i = 0; i < 20; i++) app.Step();
            // The ring fades in over real time here: wait until it has.
            for (var i = 0; i < 400 && Kranova.Engine.UI.FocusRing.IsAnimating; i++)
            {
                app.Step();
                Thread.Sleep(5);
            }
            Assert.True(Kranova.Engine.UI.FocusRing.IsShown);
            Assert.Same(d.m_CancelButton!.Node, Kranova.Engine.Input.EventSystem.Selected);
            // Copied out while the dialog is alive; the ring search after the harness is disposed
            // depends on these bounds.
            cancel = d.m_CancelButton.Node.Rect.ScreenBounds;
            // Taken before Enter, because pressing the button answers the dialog and the ring
            // would no longer be there to photograph.
            app.Screenshot(shot);
            keys.TapKey(Kranova.Engine.Input.Key.Enter);
            for (var i = 0; i < 5; i++) app.Step();
        }
        Assert.False(result);
        using var b = SKBitmap.Decode(shot);
        CheckDialog(b);
        // The accent ring just outside the Cancel button: above and below it, not on the OK button's edge.
        bool Pink(SKColor p) => p.Red > 200 && p.Green < 80 && p.Blue > 60 && p.Blue < 150;
        // An 8 pixel high band outside the button, inset 40 pixels at each side to avoid the
        // rounded corners. With a top edge at 500 it covers rows 491 to 498, leaving row 499 next
        // to the edge uncounted.
        var above = new SKRectI((int)cancel.X + 40, (int)cancel.Y - 9, (int)cancel.XMax - 40, (int)cancel.Y - 1);
        var below = new SKRectI((int)cancel.X + 40, (int)cancel.YMax + 1, (int)cancel.XMax - 40, (int)cancel.YMax + 9);
        Assert.True(Count(b, above, Pink) > 100, "no ring above the Cancel button");
        Assert.True(Count(b, below, Pink) > 100, "no ring below the Cancel button");
    }

    /// <summary>
    /// Shared minimum for a visible dialog. The area is 330 × 380 = 125,400 pixels, so about a
    /// sixth must be near white, while 800 dark pixels are enough to prove text.
    /// </summary>
    static void CheckDialog(SKBitmap b)
    {
        // A white panel in the middle with dark text on it, over a dimmed scene.
        Assert.True(Count(b, new SKRectI(60, 300, 390, 680), p => p.Red > 245 && p.Green > 245 && p.Blue > 245) > 20000);
        Assert.True(Count(b, new SKRectI(60, 300, 390, 680), p => p.Red < 90 && p.Green < 90 && p.Blue < 110) > 800);
    }

    /// <summary>
    /// Right and bottom edges are excluded, so an area from 0 to 450 and 0 to 200 visits exactly
    /// 90,000 pixels. The area must lie inside the bitmap, as nothing here clips it.
    /// </summary>
    static int Count(SKBitmap bitmap, SKRectI area, Func<SKColor, bool> match)
    {
        var n = 0;
        for (var y = area.Top; y < area.Bottom; y++)
            for (var x = area.Left; x < area.Right; x++)
                if (match(bitmap.GetPixel(x, y))) n++;
        return n;
    }
}
