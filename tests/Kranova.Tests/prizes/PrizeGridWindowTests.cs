/*
 * Draws the prize, feature and tag grids in a real window and checks them by counting pixels and
 * reading the state of their elements. Screen builds a titled page on the rig's canvas and returns
 * its body, a test builds a list in that body, and Shoot renders a frame to a PNG and decodes it
 * again. Loading goes on over stepped frames, so PumpUntil waits for it and a few more frames
 * settle the layout before a shot. Element bounds have to be read at the same scroll position as
 * the shot they are compared with.
 */
using System.Numerics;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Text;
using Kranova.Engine.UI;
using Kranova.Net;
using Kranova.Net.Records;
using Kranova.Prizes;
using Kranova.Search;
using SkiaSharp;

namespace Kranova.Tests.Prizes;

/// <summary>The grids drawn in a real window against the hall, written as PNGs beside the test output.</summary>
[Trait("Category", "Window")]
public sealed class PrizeGridWindowTests
{
    static string ShotPath(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name + ".png");
    }

    /// <summary>A shop screen: the backdrop, a header with the title, and a body under it (a column in landscape).</summary>
    static Node Screen(PrizeRig app, bool landscape, string title)
    {
        var canvas = app.Canvas;
        // The reference turns with the window: 975 by 450 pixels against 2436 by 1125 units is
        // about 0.4 pixels a unit on both axes, as it is in portrait.
        canvas.Node.GetComponent<CanvasScaler>()!.ReferenceResolution = landscape ? new Vector2(2436, 1125) : new Vector2(1125, 2436);
        var back = Ui.Stretched(canvas.Node, "Backdrop").AddComponent<Image>();
        back.Sprite = AppArt.Backdrop;
        var header = canvas.Node.AddChild("Header");
        header.Rect.AnchorMin = new Vector2(0, 1);
        header.Rect.AnchorMax = new Vector2(1, 1);
        header.Rect.Pivot = new Vector2(0.5f, 1);
        header.Rect.SizeDelta = new Vector2(0, 150);
        Ui.Fill(header, Theme.Pink);
        Ui.Label(Ui.Stretched(header, "Title"), title, 56, Color.White, TextAnchor.MiddleCenter, bold: true);
        var column = canvas.Node.AddChild("Column");
        column.Rect.AnchorMin = new Vector2(0.5f, 0);
        column.Rect.AnchorMax = new Vector2(0.5f, 1);
        column.Rect.SizeDelta = new Vector2(landscape ? 1300 : 1125, 0);
        var body = column.AddChild("Body");
        body.Rect.AnchorMin = Vector2.Zero;
        body.Rect.AnchorMax = Vector2.One;
        // Leaves out the header's 150 units at the top, so the two numbers have to change
        // together.
        body.Rect.OffsetMax = new Vector2(0, -150);
        body.Rect.OffsetMin = Vector2.Zero;
        return body;
    }

    /// <summary>
    /// Renders a frame to the named PNG and reads the file back, so the checks see what was saved.
    /// The caller owns the bitmap and disposes it.
    /// </summary>
    static SKBitmap Shoot(PrizeRig app, string name)
    {
        var path = ShotPath(name);
        app.Host.RunFrame(path);
        var bitmap = SKBitmap.Decode(path);
        Assert.NotNull(bitmap);
        return bitmap;
    }

    /// <summary>
    /// Counts the matching pixels of a rectangle, right and bottom edges excluded. The rectangle is
    /// clipped to the bitmap first: one reaching x = 460 in a 450-wide shot stops at 449, and one
    /// wholly outside gives 0.
    /// </summary>
    static int Count(SKBitmap b, SKRectI r, Func<SKColor, bool> match)
    {
        var n = 0;
        for (var y = Math.Max(0, r.Top); y < Math.Min(b.Height, r.Bottom); y++)
            for (var x = Math.Max(0, r.Left); x < Math.Min(b.Width, r.Right); x++)
                if (match(b.GetPixel(x, y))) n++;
        return n;
    }

    /// <summary>
    /// Fills a grid from the hall's own prize reply and returns once its elements have stopped
    /// loading, within 60 seconds of real time. IsInitialize is asked as well, so a list that has
    /// not begun to load does not pass as finished.
    /// </summary>
    static PrizeList LoadedGrid(HallGridRig rig, Node body)
    {
        var prizes = rig.Get<PrizesResult>(NetworkManager.ApiTypes.PRIZES)!.data!;
        var list = PrizeTemplates.BuildPrizeList(body);
        list.InitializeList(prizes);
        Assert.True(rig.App.PumpUntil(() => list.IsInitialize && !list.IsLoadingElements(), 60));
        rig.App.Step(3);
        return list;
    }

    [Theory]
    [InlineData(false, "prize-grid-portrait")]
    [InlineData(true, "prize-grid-landscape")]
    public void A_hall_prize_grid_looks_like_a_shop_in_both_orientations(bool landscape, string name)
    {
        using var rig = new HallGridRig(landscape ? 975 : 450, landscape ? 450 : 975, window: true);
        var body = Screen(rig.App, landscape, "景品一覧");
        var list = LoadedGrid(rig, body);
        list.UpdateLayoutByChangeOrientation(landscape ? ScreenOrientation.Landscape : ScreenOrientation.Portrait);
        rig.App.Step(3);
        using var shot = Shoot(rig.App, name);
        var first = list.m_ElementPool!.Elements[0];
        var card = first.elementRect.ScreenBounds;
        var cardRect = new SKRectI((int)card.XMin, (int)card.YMin, (int)card.XMax, (int)card.YMax);
        // A white card with a picture and pink points on it.
        Assert.True(Count(shot, cardRect, p => p.Red > 240 && p.Green > 240 && p.Blue > 240) > cardRect.Width * cardRect.Height / 10);
        // Blue between 60 and 140 with little green takes in pink and leaves out white and pure
        // red.
        Assert.True(Count(shot, cardRect, p => p.Red > 200 && p.Green < 80 && p.Blue > 60 && p.Blue < 140) > 20);
        Assert.Equal(3, list.Layout!.ColumnCount);
        if (landscape) return;

        // Further down: the sold-out and maintenance panels over their pictures.
        var soldOut = list.m_PrizeList!.FindIndex(p => p.booth_play_status == "sold_out");
        // Positions run downwards as negative Y, so the sign is turned to move the content up: a
        // card at -900 gives 860, which leaves 40 units above it.
        list.Layout.m_ScrollRect!.Content!.AnchoredPosition = new Vector2(0, list.Layout.PositionOf(soldOut).Y * -1 - 40);
        rig.App.Step(2);
        Assert.True(rig.App.PumpUntil(() => !list.IsLoadingElements(), 30));
        rig.App.Step(3);
        using var states = Shoot(rig.App, name + "-states");
        var element = list.m_ElementPool.Elements[soldOut];
        Assert.Equal(PrizePlayState.PlayState.SoldOut, element.m_PlayState!.CurrentState);
        var panel = element.m_PlayState.m_Panel!.RectTransform.ScreenBounds;
        var red = Count(states, new SKRectI((int)panel.XMin, (int)panel.YMin, (int)panel.XMax, (int)panel.YMax), p => p.Red > 200 && p.Green < 90 && p.Blue < 90);
        Assert.True(red > 100, $"{red} red pixels in the sold-out panel");
    }

    [Fact]
    public void A_gif_badge_changes_between_two_frames_of_its_animation()
    {
        using var rig = new HallGridRig(window: true);
        var body = Screen(rig.App, false, "景品一覧");
        var list = LoadedGrid(rig, body);
        // Takes a badge that is on show and animated; First throws if the hall's prizes have none.
        var withGif = list.m_ElementPool!.Elements.First(e => e.Node.ActiveInHierarchy && e.m_BadgeImage!.Animation != null);
        var badge = withGif.m_BadgeImage!.RectTransform.ScreenBounds;
        var rect = new SKRectI((int)badge.XMin, (int)badge.YMin, (int)badge.XMax, (int)badge.YMax);
        using var one = Shoot(rig.App, "badge-frame-1");
        // 15 frames of 1/60 s move the clock on by a quarter of a second.
        rig.App.Step(15);
        using var two = Shoot(rig.App, "badge-frame-2");
        var differ = 0;
        for (var y = rect.Top; y < rect.Bottom; y++)
            for (var x = rect.Left; x < rect.Right; x++)
                if (one.GetPixel(x, y) != two.GetPixel(x, y)) differ++;
        Assert.True(differ > rect.Width * rect.Height / 10, $"{differ} of {rect.Width * rect.Height} badge pixels changed");
        // Outside the badges, the still cards stay as they were.
        Assert.Equal(one.GetPixel(5, 5), two.GetPixel(5, 5));
    }

    [Fact]
    public void A_feature_grid_shows_each_event_tag_with_its_picture()
    {
        using var rig = new HallGridRig(window: true);
        var body = Screen(rig.App, false, "特集");
        var list = PrizeTemplates.BuildFeatureList(body);
        list.Initialize();
        // The pool is read after IsInitialize has turned true, as && stops at the first false.
        Assert.True(rig.App.PumpUntil(() => list.IsInitialize && list.m_ElementPool!.Elements.Where(e => e.Node.ActiveInHierarchy).All(e => e.isLoadData), 60));
        // One feature without a picture shows the default picture.
        var last = list.m_ElementPool!.Elements.Last(e => e.Node.ActiveInHierarchy);
        // Nothing is expected to listen at this local port, so the picture load fails. The element
        // still has to report isLoadData afterwards; existImage is what tells the failure apart.
        last.UpdateElements(new EventTagResultData { id = 99, name = "画像のない特集", image = "https://127.0.0.1:1/none.png" });
        Assert.True(rig.App.PumpUntil(() => last.isLoadData, 20));
        rig.App.Step(3);
        using var shot = Shoot(rig.App, "feature-grid");
        Assert.True(list.m_ElementPool.Elements.Count(e => e.existImage) >= 1);
        Assert.False(last.existImage);
    }

    [Fact]
    public void Tag_rows_wrap_their_buttons_and_end_with_the_detail_button()
    {
        using var rig = new HallGridRig(window: true);
        var body = Screen(rig.App, false, "さがす");
        var top = (TopPrizeTagList)PrizeTemplates.BuildTagList(body, top: true);
        rig.App.Step();
        var load = top.StartRoutine(top.DoInitializeTopPrizeTagList());
        Assert.True(rig.App.PumpUntil(() => load.IsDone, 30));

        var panels = rig.Get<SearchWindowTagsResult>(NetworkManager.ApiTypes.PRIZES_SEARCH_WINDOW_TAGS)!.data!;
        // Running distance from the top of the body, started below the finished top list because
        // its height depends on how its buttons wrapped.
        var y = top.RectTransform.LocalRect.Height + 40;
        foreach (var panel in panels.Take(3))
        {
            var caption = body.AddChild("Caption");
            caption.Rect.AnchorMin = new Vector2(0, 1);
            caption.Rect.AnchorMax = new Vector2(1, 1);
            caption.Rect.Pivot = new Vector2(0.5f, 1);
            // Stretched to the body's width less 48, which is 24 units free on either side.
            caption.Rect.SizeDelta = new Vector2(-48, 60);
            caption.Rect.AnchoredPosition = new Vector2(0, -y);
            Ui.Label(caption, panel.caption, 40, Color.White, TextAnchor.MiddleLeft, bold: true);
            y += 64;
            var list = PrizeTemplates.BuildTagList(body);
            list.RectTransform.AnchoredPosition = new Vector2(0, -y);
            rig.App.Step();
            var tags = panel.data!.Select(t => new PrizeSearchData { Caption = t.name, Id = t.id, SearchType = PrizeSearchData.getSearchTypeFromString(t.type) }).ToList();
            var routine = list.StartRoutine(list.DoUpdateButtons(tags));
            Assert.True(rig.App.PumpUntil(() => routine.IsDone, 10));
            // Read after the routine is done, when the list has taken the height of its rows.
            y += list.RectTransform.LocalRect.Height + 30;
        }
        rig.App.Step(3);
        using var shot = Shoot(rig.App, "tag-rows");
        Assert.Same(top.m_ShowDetailSearchButton!.Node, top.m_ContentRect!.Node.Children[^1]);
        Assert.True(top.m_Group!.rowCount >= 2);
    }
}
