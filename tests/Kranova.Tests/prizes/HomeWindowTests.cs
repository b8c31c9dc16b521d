using System.Diagnostics;
using System.Numerics;
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.Storage;
using Kranova.Prizes;
using Kranova.Search;
using SkiaSharp;
using Types = Kranova.Search.PrizeSearchData.SearchTypes;

namespace Kranova.Tests.Prizes;

/// <summary>
/// The home screen drawn in a real window against the hall, in both shapes, typed into and clicked with xdotool;
/// every screen is written as a PNG beside the test output.
/// </summary>
[Trait("Category", "Window")]
public sealed class HomeWindowTests
{
    const string Title = "Kranova tests";

    static Vector2 CentreOf(Node node)
    {
        var r = node.Rect.LocalRect;
        return node.Rect.LocalToScreen(r.Center);
    }

    // Runs an xdotool script against the test window while frames go on.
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

    static string Click(Vector2 at) => $"xdotool mousemove --window $W {(int)at.X} {(int)at.Y}; sleep 0.1; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep 0.3; ";

    static int Count(SKBitmap b, Func<SKColor, bool> match)
    {
        var n = 0;
        for (var y = 0; y < b.Height; y += 2)
            for (var x = 0; x < b.Width; x += 2)
                if (match(b.GetPixel(x, y))) n++;
        return n;
    }

    static bool Pink(SKColor p) => p.Red > 220 && p.Green < 60 && p.Blue > 70 && p.Blue < 140;

    [Theory]
    [InlineData("portrait", 450, 975)]
    [InlineData("landscape", 975, 450)]
    public void The_home_screens_typed_into_and_clicked(string shape, int width, int height)
    {
        using var rig = new HomeRig(window: true, width: width, height: height);
        rig.BootToHome();
        var home = rig.Home!;
        var search = rig.Search;

        var top = rig.Shoot($"home-top-{shape}", 60);
        Assert.True(home.m_AdBanner!.EventImagesElement.Count > 0 && home.m_AdBanner.m_CarouselIndicator!.m_ElementList.Count > 0);
        Assert.True(Count(top, Pink) > 200, "no pink on the top page");

        home.m_SideMenu!.Show();
        rig.Shoot($"home-menu-{shape}", 30);
        home.OnPrevButtonClicked(false);
        Assert.True(rig.StepUntil(() => rig.Settled, 600));

        // A Japanese keyword with hits, typed.
        var at = CentreOf(search.m_SearchInputFieldWrapperButton!.Node);
        var ends = new List<string>();
        search.m_SearchInputField!.OnEndEdit.AddListener(_ => ends.Add(System.Environment.StackTrace));
        // A character outside the keymap typed first, with no field focused, warms up xdotool's spare-key mapping:
        // on a loaded machine the window can read the first remapped key before its new map, losing that character.
        Drive(rig, "xdotool type --delay 150 'ん'; sleep 0.3; " + Click(at) + "sleep 0.3; xdotool type --delay 150 'ねこ'; sleep 0.3; ");
        rig.Shoot($"home-typing-{shape}", 10);
        Assert.True(search.m_SearchInputField!.Text == "ねこ", $"at {at}: text '{search.m_SearchInputField.Text}' focus {search.isFocusInputField} panel {search.IsShowSearchPanel} field {search.m_SearchInputField.IsFocused} {string.Join("\n----\n", ends)}");
        Drive(rig, "xdotool key Return; sleep 0.5; ");
        Assert.True(rig.StepUntil(() => rig.Settled, 3000));
        Assert.Equal((Types.Text, "ねこ"), (home.m_CurrentSearchData!.SearchType, home.m_CurrentSearchData.Keyword));
        Assert.True(search.m_CurrentSearchPrizesCount > 0);
        rig.Shoot($"home-text-hit-{shape}", 60);

        // One without: select the keyword and type over it.
        Drive(rig, Click(CentreOf(search.m_SearchInputFieldWrapperButton.Node)) + "sleep 0.3; xdotool key ctrl+a; sleep 0.2; xdotool type --delay 150 'ゆにこーんまくら'; sleep 0.3; xdotool key Return; sleep 0.5; ");
        Assert.True(rig.StepUntil(() => rig.Settled, 3000));
        Assert.Equal("ゆにこーんまくら", home.m_CurrentSearchData!.Keyword);
        Assert.True(search.m_SearchTextResultNotHitPanel!.IsShowPanel);
        rig.Shoot($"home-no-hit-{shape}", 60);

        // The panel from the search button, then a tag from it.
        Drive(rig, Click(CentreOf(search.m_SearchButton!.Node)));
        Assert.True(search.IsShowSearchPanel);
        rig.Shoot($"home-panel-{shape}", 60);
        var tag = search.m_SearchPanel!.m_SearchContentList[0].m_SearchTagElementList[0];
        Drive(rig, Click(CentreOf(tag.Node)));
        Assert.True(rig.StepUntil(() => rig.Settled, 3000));
        var picked = tag.TagData!;
        Assert.Equal((picked.SearchType, picked.Id), (home.m_CurrentSearchData!.SearchType, home.m_CurrentSearchData.Id));
        rig.Shoot($"home-tag-list-{shape}", 90);

        // Back to the top page by its icon, and a tag from the top page.
        Drive(rig, Click(CentreOf(search.m_TopIconButton!.Node)));
        Assert.True(rig.StepUntil(() => rig.Settled && home.m_CurrentShowType == ScenePrizeList.PrizeListShowType.TOP, 3000));
        var topSection = home.m_PrizeListTop!.m_TopSearchContent!;
        var topTag = topSection.m_SearchContentList[0].m_SearchTagElementList[0];
        var content = home.m_PrizeListTop.m_ContentRect!;
        // Bring the tags into view first.
        content.AnchoredPosition = content.AnchoredPosition with { Y = Math.Max(0, -topSection.RectTransform.AnchoredPosition.Y - 200) };
        rig.Step(30);
        rig.Shoot($"home-top-tags-{shape}", 30);
        var topPicked = topTag.TagData!;
        Drive(rig, Click(CentreOf(topTag.Node)));
        Assert.True(rig.StepUntil(() => rig.Settled, 3000));
        Assert.Equal((topPicked.SearchType, topPicked.Id, topPicked.Caption), (home.m_CurrentSearchData!.SearchType, home.m_CurrentSearchData.Id, home.m_CurrentSearchData.Caption));
        rig.Shoot($"home-top-tag-list-{shape}", 90);

        // An event's list with its picture, and a category's with its result line, each as the panel names it.
        var eventTag = search.GetTagDataFromId(Types.Event, 1)!;
        rig.SearchFor(eventTag);
        Assert.True(home.m_FeatureImage!.IsBeginUpate);
        Assert.Equal(eventTag.Caption, search.m_CurrentSearchTag!.Caption);
        rig.Shoot($"home-event-list-{shape}", 90);
        var category = search.m_SearchPanel.SearchTagList.First(t => t.SearchType == Types.Category);
        rig.SearchFor(category);
        Assert.True(search.m_SearchResultRect!.Node.ActiveSelf);
        Assert.Equal(category.Caption, search.m_CurrentSearchTag.Caption);
        rig.Shoot($"home-category-list-{shape}", 90);

        // All prizes, scrolled past a screen: the scroll-to-top button, and a four-digit ticket count in the footer.
        rig.SearchFor(new PrizeSearchData { SearchType = Types.All });
        var scroll = home.m_PrizeList!._scrollRect!;
        var listContent = scroll.Content!;
        listContent.AnchoredPosition = listContent.AnchoredPosition with { Y = scroll.Viewport!.LocalRect.Height * 1.5f };
        Assert.True(rig.StepUntil(() => home.m_ScrollTopButton!.isShow, 120));
        home.m_Footer!.UpdateTicket(1234);
        rig.Shoot($"home-scroll-top-{shape}", 30);
        Drive(rig, Click(CentreOf(home.m_ScrollTopButton!.m_Button!.Node)));
        Assert.True(rig.StepUntil(() => listContent.AnchoredPosition.Y == 0 && !home.m_ScrollTopButton.isShow, 120));

        // Pull-to-refresh with the mouse: held past its distance it is armed; let go, the list loads again.
        var reload = home.m_ReloadContents!;
        var from = CentreOf(scroll.Viewport.Node) with { Y = scroll.Viewport.ScreenBounds.YMin + 30 };
        // The list gives way less the further it is pulled: in the low landscape window only a pull down most of the window arms it.
        var pull = (int)Math.Min(height - from.Y - 12, 400);
        var steps = string.Concat(Enumerable.Range(1, 10).Select(i => $"xdotool mousemove --window $W {(int)from.X} {(int)from.Y + pull * i / 10}; sleep 0.05; "));
        var asked = ScenePrizeList.RequestedLists.Count;
        Drive(rig, $"xdotool mousemove --window $W {(int)from.X} {(int)from.Y}; sleep 0.1; xdotool mousedown 1; sleep 0.1; " + steps + "sleep 0.2; ");
        Assert.Equal(ReloadContents.ReloadState.STATE_ENABLE_RELOAD, reload.CurrentReloadState);
        rig.Shoot($"home-pull-armed-{shape}", 2);
        Drive(rig, "xdotool mouseup 1; sleep 0.2; ");
        Assert.True(rig.StepUntil(() => reload.CurrentReloadState == ReloadContents.ReloadState.STATE_NONE && rig.Settled, 900),
            $"{reload.CurrentReloadState} {reload.CurrentTouchState} overlay {rig.Overlay.IsVisible} search {search.isRunSearch} loaded {home.isLoadPrizeElements()} guard {home.isGuardRequst}");
        Assert.Equal(asked + 1, ScenePrizeList.RequestedLists.Count);
        rig.Shoot($"home-reloaded-{shape}", 30);
    }

    [Fact]
    public void A_cold_start_goes_through_the_splash_to_the_top_page_then_the_tutorial_bonus_and_points()
    {
        using var rig = new HomeRig(window: true);
        Prefs.SetInt(DF.PREFS_KEY_SHOW_TUTORIAL, 1);
        Prefs.Save();
        rig.App.Boot();
        Assert.True(rig.StepUntil(() => rig.App.Splash?.m_LoadingImage?.IsShown == true, 3000));
        rig.Shoot("cold-splash", 5);
        Assert.True(rig.StepUntil(() => rig.App.Current == nameof(ScenePrizeList) && !rig.App.Scenes.IsTransition, 6000));
        var seen = new List<string>();
        for (var i = 0; i < 9000 && seen.LastOrDefault() != "LoginPointDialog"; i++)
        {
            var dialog = DialogManager.Instance.VisibleDialog;
            if (dialog is { IsOpen: true, IsEndAnimation: true } && !rig.App.Scenes.IsTransition)
            {
                var name = dialog.GetType().Name;
                rig.Shoot($"cold-{seen.Count + 1}-{name}", 30);
                seen.Add(name);
                dialog.CloseDialog(true);
            }
            rig.Step();
        }
        Assert.Equal(["TutorialDialog", "BonusTicketsDialog", "LoginPointDialog"], seen.Distinct());
        Assert.Equal("TutorialDialog", seen[0]);
        Assert.True(rig.StepUntil(() => rig.Settled, 600));
        rig.Shoot("cold-top", 30);
    }
}
