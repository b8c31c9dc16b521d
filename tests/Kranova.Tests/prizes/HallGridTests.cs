/*
 * Runs the prize grid and the tag readers against a real hall server started inside the test
 * process. HallGridRig starts the hall, points the app's settings at it and stores a guest's login
 * token, after which Get can fetch typed replies through the app's own network code. The tests
 * feed those replies to a prize list and step the app until loading settles, checking loading
 * limits, pictures and the move to the game scene. Teardown runs the other way: app, hall, then
 * data folder.
 */
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Storage;
using Kranova.Hall;
using Kranova.Net;
using Kranova.Net.Records;
using Kranova.Prizes;
using Kranova.Search;
using Newtonsoft.Json.Linq;

namespace Kranova.Tests.Prizes;

/// <summary>A stand-in for the game scene, under its name.</summary>
public sealed class SceneGame : Kranova.App.SceneBase;

/// <summary>The real hall in memory with a signed-in guest, for the grids against the hall's own replies.</summary>
public sealed class HallGridRig : IDisposable
{
    /// <summary>
    /// A fresh name for each rig keeps halls that run at the same time from sharing data.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "kranova-grid-hall-" + Guid.NewGuid().ToString("N"));

    public HallGridRig(int width = 450, int height = 975, bool window = false)
    {
        // The hall comes first because the app's settings are taken from the running instance,
        // whose port 0 lets the system choose a free one. Task.Run keeps the start's continuations
        // off the calling thread, which is blocked until it finishes.
        Hall = Task.Run(() => HallHost.StartAsync(new HallOptions { Port = 0, DataDirectory = _folder, PasswordHashIterations = 1000 })).GetAwaiter().GetResult();
        App = new PrizeRig(width, height, settings: LocalHall.SettingsOf(Hall), window: window);
        var (_, key) = Hall.Accounts.CreateGuest("ja");
        // The token is stored once the app exists and before any test sends a request, so requests
        // go out as the signed-in guest.
        Prefs.SetString(DF.PREFS_KEY_API_TOKEN, Hall.Accounts.LoginWithAppKey("grid-" + key, "ja").Token);
    }

    public HallHost Hall { get; }
    public PrizeRig App { get; }

    /// <summary>Fetches a reply through the app's request routine.</summary>
    public T? Get<T>(NetworkManager.ApiTypes type) where T : class, new()
    {
        var network = NetworkManager.Instance;
        T? reply = null;
        var done = false;
        // Both callbacks set done, so a failed request ends the wait at once and returns null
        // instead of using up the 30 s.
        Kranova.Engine.Routine.StartUnowned(network.Get<T>(type, network.GetUrl(type, true), r => { reply = r; done = true; }, _ => done = true));
        Assert.True(App.PumpUntil(() => done, 30));
        return reply;
    }

    public void Dispose()
    {
        // The app goes first so that it no longer talks to a hall that is shutting down, and the
        // folder goes last because the hall works in it. A file that is still held only leaves the
        // folder behind.
        App.Dispose();
        Task.Run(async () => await Hall.DisposeAsync()).GetAwaiter().GetResult();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}

/// <summary>The grids against the hall: "/prizes" end to end under both picture limits, and the top tags' two readers.</summary>
public sealed class HallGridTests : IDisposable
{
    readonly HallGridRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_halls_prizes_build_and_scroll_to_the_end_within_the_limits_each_with_its_own_picture()
    {
        var app = _rig.App;
        var reply = _rig.Get<PrizesResult>(NetworkManager.ApiTypes.PRIZES);
        Assert.True(reply is { result: true, data.Count: > 30 });
        var prizes = reply!.data!;

        // The first content of a cold start: one element and one download at a time.
        PrizeElement.LimitLoadingElementCount = 1;
        NetworkManager.Instance.LimitImageDownloadCount = 1;
        var list = PrizeTemplates.BuildPrizeList(app.Canvas.Node);
        var mostLoading = 0;
        var mostDownloads = 0;
        // Called inside the pump's conditions, so the peaks are sampled at each check and not just
        // once loading has ended.
        void Watch()
        {
            mostLoading = Math.Max(mostLoading, PrizeElement.LoadingElementCount);
            mostDownloads = Math.Max(mostDownloads, NetworkManager.Instance.DownloadCount);
        }
        list.InitializeList(prizes);
        var shown = () => list.m_ElementPool!.Elements.Where(e => e.Node.ActiveInHierarchy).ToList();
        Assert.True(app.PumpUntil(() => { Watch(); return list.IsInitialize && !list.IsLoadingElements(); }, 60));
        // Equality checks both sides: the limit of 1 was not seen exceeded, and at least one
        // element and one download were seen running.
        Assert.Equal((1, 1), (mostLoading, mostDownloads));

        PrizeElement.LimitLoadingElementCount = 3;
        NetworkManager.Instance.LimitImageDownloadCount = 3;
        // The peaks restart here so that they describe only the phase with a limit of 3.
        mostLoading = mostDownloads = 0;
        var seen = new HashSet<int>();
        var scroll = list.Layout!.m_ScrollRect!;
        // Position 1 is the top. Each stop moves the window by a tenth of the scroll range and
        // waits for its loading to end before checking the rows in view.
        for (var position = 1f; position >= 0; position -= 0.1f)
        {
            scroll.VerticalNormalizedPosition = Math.Max(0, position);
            app.Step(2);
            Assert.True(app.PumpUntil(() => { Watch(); return !list.IsLoadingElements(); }, 60));
            foreach (var e in shown())
            {
                Assert.True(e.isLoadData);
                Assert.True(e.isLoadImage, $"{e.m_PrizeData!.prize_image_path} did not load");
                // The loaded flag alone would also hold for another prize's picture, so the path
                // shown is compared with the element's own record.
                Assert.Equal(e.m_PrizeData!.prize_image_path, e.ShownImagePath);
                Assert.Equal(e.m_PrizeData.prize_name, e.m_PrizeName!.Value);
                // Elements stand in the pool in the order of the prizes, so this index can be
                // compared with the prize count below.
                seen.Add(list.m_ElementPool!.Elements.IndexOf(e));
            }
        }
        // Element loading must reach its limit exactly, while downloads only have to occur and
        // stay within theirs.
        Assert.Equal(3, mostLoading);
        Assert.InRange(mostDownloads, 1, 3);
        // Scrolled to the end: the last prizes were shown.
        Assert.Contains(prizes.Count - 1, seen);
        Assert.Equal(0, PrizeElement.LoadingElementCount);
    }

    [Fact]
    public void A_tap_on_a_prize_hands_its_whole_record_to_the_game_scene_after_the_token_check()
    {
        var app = _rig.App;
        // The template is registered before the tap under the path made from the class name, where
        // the scene change can find it.
        Resources.RegisterTemplate(AppPaths.Scene(nameof(SceneGame)), () => Ui.Template(nameof(SceneGame), root =>
        {
            root.Rect.Stretch();
            root.AddComponent<SceneGame>();
        }));
        var prizes = _rig.Get<PrizesResult>(NetworkManager.ApiTypes.PRIZES)!.data!;
        var list = PrizeTemplates.BuildPrizeList(app.Canvas.Node);
        list.InitializeList(prizes);
        Assert.True(app.PumpUntil(() => list.IsInitialize && !list.IsLoadingElements(), 60));
        // Five steps of 1/60 s are about 0.083 s, which lets the list come to rest before the tap.
        app.Step(5);
        var element = list.m_ElementPool!.Elements[4];
        element.m_Button!.OnClick.Invoke();
        // The record is handed over during the tap itself, by reference. The scene follows later,
        // with the indicator visible in the meantime.
        Assert.Same(prizes[4], SelectPrizeData.Instance.PrizeData);
        Assert.True(SceneManager.Instance.Indicator!.IsVisible);
        Assert.True(app.PumpUntil(() => SceneManager.Instance.CurrentScene is SceneGame, 30));
        // Compared by booth and branch numbers here, so the check does not depend on the record
        // still being the same object after the scene change.
        Assert.Equal(prizes[4].booth_id, SelectPrizeData.Instance.PrizeData.booth_id);
        Assert.Equal(prizes[4].branch_num, SelectPrizeData.Instance.PrizeData.branch_num);
    }

    [Fact]
    public void The_top_tags_reply_reads_as_a_flat_list_and_as_panels()
    {
        // The same address is fetched twice and read into two record types. Entries pair up by
        // position, a flat tag's name matching a panel's caption.
        var flat = _rig.Get<TopTagsResult>(NetworkManager.ApiTypes.PRIZES_TOP_TAGS)!;
        var panels = _rig.Get<SearchWindowTagsResult>(NetworkManager.ApiTypes.PRIZES_TOP_TAGS)!;
        Assert.True(flat.result);
        Assert.True(panels.result);
        Assert.NotEmpty(flat.data!);
        Assert.Equal(flat.data!.Count, panels.data!.Count);
        for (var i = 0; i < flat.data.Count; i++)
        {
            Assert.Equal(flat.data[i].name, panels.data[i].caption);
            Assert.NotEmpty(panels.data[i].data!);
        }
        // Exactly one tag may be of type text. Each remaining type must map to a search type other
        // than Other, so a type the app does not recognise fails the test.
        var text = Assert.Single(flat.data, t => t.type == "text");
        Assert.Equal("ねこ", text.name);
        Assert.Equal(PrizeSearchData.SearchTypes.Text, PrizeSearchData.getSearchTypeFromString(text.type));
        Assert.All(flat.data.Where(t => t.type != "text"), t => Assert.NotEqual(PrizeSearchData.SearchTypes.Other, PrizeSearchData.getSearchTypeFromString(t.type)));
    }
}
