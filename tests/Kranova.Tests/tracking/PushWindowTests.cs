/*
 * Shows a pushed category link in a real window and follows it by mouse in portrait and by
 * keyboard in landscape, until the home screen holds category 3. The hall sends the message once
 * the token is bound; the banner must have stopped gliding before its bounds are used for the
 * pixel check and the click. Drive runs xdotool scripts while the rig keeps stepping, and Count
 * judges the final picture by its bright pixels.
 */
using System.Diagnostics;
using Kranova.Hall.Push;
using Kranova.Search;
using Kranova.Tests.Prizes;
using Kranova.Widgets;
using Microsoft.Extensions.DependencyInjection;
using SkiaSharp;

namespace Kranova.Tests.Tracking;

/// <summary>
/// A push message over the real home screen in a window, in both shapes: the banner drawn, then clicked with the
/// mouse (xdotool), and the category list its link names shown; each screen written as a PNG beside the test output.
/// </summary>
[Trait("Category", "Window")]
public sealed class PushWindowTests
{
    const string Title = "Kranova tests";

    /// <summary>
    /// Runs the script in bash while this thread goes on stepping, because the app needs frames to
    /// take in the input. The script can use $W, the first window whose name matches Title. After
    /// 30 seconds the loop ends, and reading ExitCode of a process that is still running throws, so
    /// a hang fails the test.
    /// </summary>
    static void Drive(HomeRig rig, string script)
    {
        var full = $"W=$(xdotool search --name '{Title}' | head -1); xdotool windowactivate --sync $W 2>/dev/null; " + script;
        using var p = Process.Start(new ProcessStartInfo("bash", ["-c", full]))!;
        var sw = Stopwatch.StartNew();
        while (!p.HasExited && sw.Elapsed.TotalSeconds < 30)
        {
            rig.Step();
            Thread.Sleep(4);
        }
        rig.Step(5);
        Assert.Equal(0, p.ExitCode);
    }

    static int Count(SKBitmap b, Func<SKColor, bool> match)
    {
        // Looks at every second pixel both ways, about a quarter of the picture: 450 by 975 gives
        // 225 * 488 = 109,800 samples.
        var n = 0;
        for (var y = 0; y < b.Height; y += 2)
            for (var x = 0; x < b.Width; x += 2)
                if (match(b.GetPixel(x, y))) n++;
        return n;
    }

    [Theory]
    [InlineData("portrait", 450, 975, false)]
    [InlineData("landscape", 975, 450, true)]
    public void A_pushed_category_link_clicked_in_its_banner_shows_that_category(string shape, int width, int height, bool keyboard)
    {
        using var rig = new HomeRig(window: true, width: width, height: height);
        PushBanner.WindowFocused = () => true;
        try
        {
            rig.BootToHome();
            var push = rig.App.Hall.Services.GetRequiredService<PushService>();
            Assert.True(rig.StepUntil(() => push.Installations() is [{ User: not null }], 600), "the login did not bind the push token");
            var user = push.Installations().Single().User!.Value;
            var host = Kranova.App.Environment.Instance.m_WebPath.Split("//")[^1];
            push.Send(user, new PushContent("お菓子の新作が入荷しました", "人気のチョコやグミの景品が追加されました。今すぐチェックしてね！",
                new Dictionary<string, string> { ["deepLink"] = $"kranova://{host}/prizes/category/3" }));
            var banner = PushBanner.Instance;
            // The panel's bounds are read below for the pixel check and the pointer, so the glide
            // has to be over first.
            Assert.True(rig.StepUntil(() => banner.IsShown && !banner.IsGliding, 600), "no banner");

            using (var shot = rig.Shoot($"push-banner-{shape}", 20))
            {
                // White panel at the top middle over the home screen's colours.
                var c = shot.GetPixel(width / 2, (int)(banner.m_Panel!.Rect.ScreenBounds.Y + banner.m_Panel.Rect.ScreenBounds.Height * 0.75f));
                Assert.True(c.Red > 200 && c.Green > 200 && c.Blue > 200, c.ToString());
            }

            var bounds = banner.m_Panel!.Rect.ScreenBounds;
            // A point a little left of the middle and below it: a panel 400 wide starting at 25
            // gives x = 25 + 180 = 205.
            var (x, y) = ((int)(bounds.X + bounds.Width * 0.45f), (int)(bounds.Y + bounds.Height * 0.6f));
            if (keyboard)
            {
                // The pointer rests on it meanwhile (so it stays), then Tab walks the screen to it and Enter opens it.
                Drive(rig, $"xdotool mousemove --window $W {x} {y}; sleep 0.2; ");
                // Stops as soon as the open button has the focus and gives up after 20 Tabs; the
                // assert after the loop tells the two endings apart.
                for (var i = 0; i < 20 && Kranova.Engine.Input.EventSystem.Selected != banner.m_OpenButton!.Node; i++)
                    Drive(rig, "xdotool key Tab; sleep 0.15; ");
                Assert.Same(banner.m_OpenButton!.Node, Kranova.Engine.Input.EventSystem.Selected);
                rig.Shoot($"push-banner-focus-{shape}", 20).Dispose();
                Drive(rig, "xdotool key Return; sleep 0.3; ");
            }
            else
                Drive(rig, $"xdotool mousemove --window $W {x} {y}; sleep 0.2; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep 0.3; ");
            Assert.True(rig.StepUntil(() => !banner.IsShown, 120), "the banner stayed after its click");
            Assert.True(rig.StepUntil(() => rig.Settled && rig.Home!.m_CurrentSearchData is { SearchType: PrizeSearchData.SearchTypes.Category, Id: 3 }, 1200),
                $"the category did not show: {rig.Home!.m_CurrentSearchData?.SearchType} {rig.Home.m_CurrentSearchData?.Id}, settled {rig.Settled}, lists {string.Join(" ", Kranova.Prizes.ScenePrizeList.RequestedLists)}, dialog {Kranova.Dialogs.DialogManager.Instance.VisibleDialog?.GetType().Name}");
            // The search data alone could match without a request, so the list's own record of
            // what it asked for is checked too.
            Assert.Contains(Kranova.Prizes.ScenePrizeList.RequestedLists, u => u.Contains("/prizes/categoryprizes/3", StringComparison.Ordinal));
            // The result is not asserted: if the cards load too slowly, the count of bright pixels
            // below decides.
            rig.StepUntil(() => rig.Home!.isLoadPrizeElements(), 600);
            using var list = rig.Shoot($"push-category-{shape}", 60);
            Assert.True(Count(list, p => p.Red > 220 && p.Green > 220 && p.Blue > 220) > 1000, "no prize cards drawn");
        }
        finally
        {
            PushBanner.WindowFocused = () => Kranova.Engine.Application.IsFocused;
        }
    }
}
