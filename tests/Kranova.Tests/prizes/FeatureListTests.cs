/*
 * Runs a feature list against canned server replies and checks its rows, taps and fallback
 * picture. Each test builds a JSON reply with Tags or by hand, and Load serves it from the rig,
 * builds the list and steps the app until the list reports itself initialised. Assertions then
 * read the list's element pool directly or through Shown. All waiting goes through the rig's pump,
 * since nothing loads unless the app is stepped.
 */
using Kranova.Net.Records;
using Kranova.Prizes;
using Kranova.Search;

namespace Kranova.Tests.Prizes;

/// <summary>The feature list: its reply, taps and the default picture.</summary>
public sealed class FeatureListTests : IDisposable
{
    readonly PrizeRig _rig = new();

    public void Dispose() => _rig.Dispose();

    const string EventTagPath = "/2.0/prizes/eventTag/";

    /// <summary>
    /// Ids run from 1, so the element at index 2 carries id 3 and the name 特集3. Without an image
    /// function, each row gets a picture address on the rig's own server.
    /// </summary>
    string Tags(int count, Func<int, string>? image = null) =>
        "{\"result\":true,\"data\":[" + string.Join(",", Enumerable.Range(1, count).Select(i =>
            $"{{\"id\":{i},\"name\":\"特集{i}\",\"image\":\"{(image ?? (n => _rig.Url($"/p/48/27/{n}.png")))(i)}\"}}")) + "]}";

    /// <summary>
    /// The route has to exist before Initialize, which starts the request. The pump fails the test
    /// if the list never initialises, so callers receive a list that is ready to inspect.
    /// </summary>
    FeatureList Load(string reply)
    {
        _rig.Route(EventTagPath, System.Text.Encoding.UTF8.GetBytes(reply));
        var list = PrizeTemplates.BuildFeatureList(_rig.Canvas.Node);
        list.Initialize();
        Assert.True(_rig.PumpUntil(() => list.IsInitialize));
        return list;
    }

    /// <summary>
    /// Pool order is kept, so an index here is the tag's place in the reply while all rows are
    /// active. A list without a pool counts as showing nothing.
    /// </summary>
    static List<FeatureElement> Shown(FeatureList list) =>
        list.m_ElementPool?.Elements.Where(e => e.Node.ActiveInHierarchy).ToList() ?? [];

    [Theory]
    [InlineData("{\"result\":true,\"data\":[]}")]
    [InlineData("{\"result\":false,\"data\":[{\"id\":1,\"name\":\"x\",\"image\":\"\"}]}")]
    [InlineData("{\"result\":true}")]
    [InlineData("<html>maintenance</html>")]
    public void An_empty_or_refused_reply_gives_an_empty_grid_that_reports_itself_initialised(string reply)
    {
        var list = Load(reply);
        Assert.True(list.IsInitialize);
        Assert.Empty(Shown(list));
    }

    [Fact]
    public void Every_feature_row_is_alive_and_a_tap_asks_for_its_event_list_unless_the_list_just_moved()
    {
        var list = Load(Tags(12));
        var asked = new List<PrizeSearchData>();
        list.OnSearchAction = asked.Add;
        Assert.Equal(12, Shown(list).Count);
        Assert.True(_rig.PumpUntil(() => Shown(list).All(e => e.isLoadData)));

        // Setting the position counts as a movement. After one step the tap is still swallowed,
        // and after a second step without movement the same tap gets through.
        list.m_ContentLayout!.m_ScrollRect!.VerticalNormalizedPosition = 0.5f;
        _rig.Step();
        Shown(list)[2].m_Button!.OnClick.Invoke();
        Assert.Empty(asked);
        _rig.Step();
        Shown(list)[2].m_Button!.OnClick.Invoke();
        var data = Assert.Single(asked);
        Assert.Equal((PrizeSearchData.SearchTypes.Event, 3, "特集3"), (data.SearchType, data.Id, data.Caption));
        Assert.Equal("特集3", Shown(list)[2].m_FeatureName!.Value);
    }

    [Fact]
    public void A_failed_picture_shows_the_default_picture_which_survives_and_is_fetched_again()
    {
        var failing = true;
        _rig.Route("/tags/1.png", async c =>
        {
            if (failing) c.Response.StatusCode = 404;
            else await c.Response.Body.WriteAsync(PrizeRig.Png(64, 36, SkiaSharp.SKColors.Purple));
        });
        var list = Load(Tags(30, i => i == 1 ? _rig.Url("/tags/1.png") : _rig.Url($"/p/48/27/{i}.png")));
        var element = list.m_ElementPool!.Elements[0];
        // Loading the data finishes even when the picture fails: isLoadData turns true while
        // existImage and isLoadImage stay false.
        Assert.True(_rig.PumpUntil(() => element.isLoadData));
        var fallback = element.m_DefaultSprite!.Texture;
        Assert.Same(fallback, element.m_FeatureRawImage!.Texture);
        Assert.False(element.existImage);
        Assert.False(element.isLoadImage);

        failing = false;
        var layout = list.m_ContentLayout!;
        // The grid keeps every row alive: leaving and re-entering the window is a re-activation.
        layout.RemoveElement(0);
        layout.AddElement(0);
        Assert.True(_rig.PumpUntil(() => element.isLoadImage));
        Assert.True(element.existImage);
        Assert.Equal(64, element.m_FeatureRawImage.Texture!.Width);
        // One hit is the refused request and the other the successful one, so a failed picture is
        // not remembered as final.
        Assert.Equal(2, _rig.HitsOf("/tags/1.png"));
        Assert.False(fallback.IsDisposed);

        // The same element given a tag whose picture fails shows the default picture again, still intact.
        failing = true;
        element.UpdateElements(new EventTagResultData { id = 1, name = "特集1", image = _rig.Url("/tags/1.png") + "?again" });
        Assert.True(_rig.PumpUntil(() => element.isLoadData));
        Assert.Same(fallback, element.m_FeatureRawImage.Texture);
        Assert.False(fallback.IsDisposed);
    }
}
