using Kranova.App;
using Kranova.Engine.Storage;
using Kranova.Hall;
using Kranova.Prizes;
using Kranova.Search;
using Kranova.Tests.Startup;
using SkiaSharp;
using ScenePrizeList = Kranova.Prizes.ScenePrizeList;

namespace Kranova.Tests.Prizes;

/// <summary>
/// The whole app against the real hall (the start-up rig), with the real home screen in place of the rig's stand-in:
/// a signed-in guest boots through the splash to the prize list.
/// </summary>
public sealed class HomeRig : IDisposable
{
    public HomeRig(bool window = false, int width = 450, int height = 975, Action<HallOptions>? hall = null, bool signedIn = true,
        Func<Kranova.Tracking.IOfferWallView>? offerWall = null)
    {
        App = new StartupRig(window, width, height, o =>
        {
            o.TestControls = true;
            hall?.Invoke(o);
        }, offerWall);
        HomeTemplates.Register();
        PrizeElement.ResetCounters();
        FeatureElement.ResetCounters();
        PrizeList.IsScroll = false;
        ScenePrizeList.QuitApplication = () => QuitAsked++;
        ScenePrizeList.RequestedLists.Clear();
        if (signedIn) App.SignedInGuest();
        Prefs.SetInt(DF.PREFS_KEY_APP_LANGUAGE, 0);
        Prefs.Save();
        LocalizedText.Reload();
    }

    public StartupRig App { get; }
    public int QuitAsked;

    /// <summary>The dialogs closed after the arrival, in order.</summary>
    public List<string> ArrivalDialogs { get; private set; } = [];

    public ScenePrizeList? Home => App.Scenes.Scenes.TryGetValue(nameof(ScenePrizeList), out var s) ? s as ScenePrizeList : null;
    public PrizesTextSearch Search => Home!.m_PrizeTextSearch!;
    public Kranova.App.Indicator Overlay => App.Scenes.Indicator!;

    /// <summary>True once the home screen is on and settled: no change, no overlay, no search running.</summary>
    public bool Settled => App.Current == nameof(ScenePrizeList) && !App.Scenes.IsTransition && Home is { m_UrlSchemeActive: false } h
        && !Overlay.IsVisible && !h.isGuardRequst && !Search.isRunSearch && h.isLoadPrizeElements();

    /// <summary>Boots and waits for the first content.</summary>
    public void BootToHome(bool dismiss = true)
    {
        App.Boot();
        Assert.True(App.StepUntil(() => Settled && Home!.m_isLoadCorusel, 6000), "the home screen did not settle");
        if (dismiss) ArrivalDialogs = DismissDialogs();
    }

    /// <summary>Closes the arrival dialogs (tickets, points) as they come, until none has shown for two seconds.</summary>
    public List<string> DismissDialogs()
    {
        var seen = new List<string>();
        var quiet = 0;
        for (var i = 0; i < 6000 && quiet < 120; i++)
        {
            var dialog = Kranova.Dialogs.DialogManager.Instance.VisibleDialog;
            if (dialog is { IsOpen: true, IsEndAnimation: true } && !App.Scenes.IsTransition)
            {
                seen.Add(dialog.GetType().Name);
                dialog.CloseDialog(true);
                quiet = 0;
            }
            else if (dialog == null) quiet++;
            App.Step();
        }
        return seen;
    }

    public void Step(int frames = 1) => App.Step(frames);

    public bool StepUntil(Func<bool> condition, int maxFrames = 3000) => App.StepUntil(condition, maxFrames);

    /// <summary>Runs a search through the scene's own callback and waits for it to end.</summary>
    public void SearchFor(PrizeSearchData data)
    {
        Search.OnSearchAction!(data);
        Assert.True(StepUntil(() => Settled, 3000), $"the search for {data} did not end");
    }

    static string ShotPath(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name + ".png");
    }

    /// <summary>Draws a frame to a PNG beside the test output and reads it back.</summary>
    public SKBitmap Shoot(string name, int frames = 30)
    {
        App.Step(frames);
        var path = ShotPath(name);
        App.Host.RunFrame(path);
        var bitmap = SKBitmap.Decode(path);
        Assert.NotNull(bitmap);
        return bitmap;
    }

    public void Dispose()
    {
        ScenePrizeList.QuitApplication = () => Kranova.Engine.Application.Quit();
        App.Dispose();
    }
}
