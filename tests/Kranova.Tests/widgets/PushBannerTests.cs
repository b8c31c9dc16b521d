/*
 * Raises push messages through the static PushClient and watches how the PushBanner singleton
 * shows, holds, queues, opens and shortens them. Open builds a TrackingRig, brings up the
 * singletons, pins the focus hook and subscribes Keep, which collects the raised messages in
 * _raised. Tests then move time with Seconds or Tap in frames of a sixtieth of a second, so glide
 * and show times do not depend on the machine's speed. Dispose undoes the static subscription and
 * the hook, which would otherwise reach into the next test. The Shorten tests call a static method
 * and need no rig.
 */
using System.Numerics;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Input;
using Kranova.Engine.Storage;
using Kranova.Tests.Tracking;
using Kranova.Tracking;
using Kranova.Widgets;

namespace Kranova.Tests.Widgets;

/// <summary>The push banner on a stepped clock: its place in both shapes, its time, the pointer and the keys.</summary>
public sealed class PushBannerTests : IDisposable
{
    TrackingRig? _rig;
    readonly List<PushMessage> _raised = [];

    TrackingRig Open(int width = 450, int height = 975)
    {
        // The rig must exist before the two singletons are touched. Their values are discarded, as
        // the reads are made only for the effect of bringing them up.
        _rig = new TrackingRig(width: width, height: height);
        _ = SceneManager.Instance;
        _ = PushBanner.Instance;
        // Pinned to true so that the outcome does not hang on whether the test process has window
        // focus.
        PushBanner.WindowFocused = () => true;
        PushClient.MessageReceived += Keep;
        _rig.Host.Step(2, 1.0 / 60);
        return _rig;
    }

    void Keep(PushMessage message) => _raised.Add(message);

    public void Dispose()
    {
        // Removing a handler that was not added does nothing, so this also works for the Shorten
        // tests, which leave _rig null.
        PushClient.MessageReceived -= Keep;
        PushBanner.WindowFocused = () => Application.IsFocused;
        _rig?.Dispose();
    }

    /// <summary>
    /// These messages count as not opened, so an opened one found in _raised came from the banner
    /// itself.
    /// </summary>
    static PushMessage Message(string title, string body = "本文です") => new(title, body, new Dictionary<string, string>(), false);

    /// <summary>
    /// Turns seconds into whole frames: 0.1 becomes 6. Rounding rather than truncating keeps a
    /// product just under a whole number from losing a frame.
    /// </summary>
    void Seconds(double seconds) => _rig!.Host.Step((int)Math.Round(seconds * 60), 1.0 / 60);

    PushBanner Banner => PushBanner.Instance;

    [Theory]
    [InlineData(450, 975)]
    [InlineData(975, 450)]
    [InlineData(1600, 500)]
    public void The_banner_glides_in_at_the_top_inside_the_screen_and_goes_by_itself(int width, int height)
    {
        var rig = Open(width, height);
        PushClient.RaiseMessage(Message("お知らせ"));
        Assert.True(Banner.IsGliding);
        // The extra 0.1 seconds, six frames, puts the check safely past the end of the glide.
        Seconds(PushBanner.GlideSeconds + 0.1);
        Assert.False(Banner.IsGliding);

        var bounds = Banner.m_Panel!.Rect.ScreenBounds;
        Assert.True(bounds.X > 0 && bounds.X + bounds.Width < width, $"{bounds} in {width}");
        Assert.True(bounds.Y > 0 && bounds.Y < height * 0.3, $"{bounds} in {height}");
        // Centred to within one pixel, which leaves room for odd widths such as 975.
        Assert.InRange(bounds.X + bounds.Width / 2, width / 2f - 1, width / 2f + 1);
        // Wide screens get a banner of its widest, not one across the screen.
        if (width > 1000) Assert.True(bounds.Width < width * 0.6, bounds.ToString());
        Assert.Equal("お知らせ", Banner.m_Title!.Value);
        Assert.Equal("本文です", Banner.m_Body!.Value);

        // Settled, it asks for no frames while it waits: a second draws no more than the host's own twice-a-second
        // refresh (a banner that moved or redrew every frame would draw about 60).
        for (var i = 0; i < 10; i++) rig.Host.Tick();
        // Tick returns whether a frame was drawn, so the count is the number of redraws among
        // sixty ticks.
        var drawn = Enumerable.Range(0, 60).Count(_ => rig.Host.Tick());
        Assert.InRange(drawn, 0, 3);

        Seconds(PushBanner.ShowSeconds);
        Assert.False(Banner.IsShown);
        Assert.False(Banner.m_Panel.ActiveInHierarchy);
        // Running out of time must not be reported as the user opening the message.
        Assert.DoesNotContain(_raised, m => m.OpenedFromNotification);
    }

    [Fact]
    public void A_pointer_over_the_banner_holds_it()
    {
        var rig = Open();
        PushClient.RaiseMessage(Message("止まる"));
        Seconds(PushBanner.GlideSeconds + 0.1);
        var bounds = Banner.m_Panel!.Rect.ScreenBounds;
        // The last argument is the button state: the pointer only hovers. The point is at 40
        // percent of the width and half the height of the settled banner.
        rig.Host.ScriptedInput!.SetPointer(0, new Vector2(bounds.X + bounds.Width * 0.4f, bounds.Y + bounds.Height / 2), false);
        Seconds(PushBanner.ShowSeconds * 2);
        Assert.True(Banner.IsShown);
        // Far below the banner, whose top must lie within the upper 30 percent of the height, so
        // the hold ends here.
        rig.Host.ScriptedInput.SetPointer(0, new Vector2(5, 900), false);
        // Allows a full show time after the pointer has left, plus the glide out.
        Seconds(PushBanner.ShowSeconds + PushBanner.GlideSeconds + 0.2);
        Assert.False(Banner.IsShown);
    }

    /// <summary>
    /// Runs two frames after the key so that its effect is in place when the caller looks at the
    /// selection or at _raised.
    /// </summary>
    void Tap(Key key)
    {
        _rig!.Host.ScriptedInput!.TapKey(key);
        _rig.Host.Step(2, 1.0 / 60);
    }

    [Fact]
    public void Tab_reaches_the_banner_Enter_opens_it_and_its_close_button_only_hides_it()
    {
        Open();
        PushClient.RaiseMessage(Message("キーで開く"));
        Seconds(PushBanner.GlideSeconds + 0.1);
        Tap(Key.Tab);
        Assert.Same(Banner.m_OpenButton!.Node, EventSystem.Selected);
        Seconds(PushBanner.ShowSeconds * 2); // focused, it stays
        Assert.True(Banner.IsShown);
        Tap(Key.Enter);
        // Opening is seen as a second raised message with OpenedFromNotification set, carrying the
        // title of the one shown.
        var opened = Assert.Single(_raised, m => m.OpenedFromNotification);
        Assert.Equal("キーで開く", opened.Title);
        Seconds(PushBanner.GlideSeconds + 0.1);
        Assert.False(Banner.IsShown);
        // The focused button goes away with the banner, so the selection must be cleared and not
        // left on a hidden node.
        Assert.Null(EventSystem.Selected);

        PushClient.RaiseMessage(Message("閉じるだけ"));
        Seconds(PushBanner.GlideSeconds + 0.1);
        // Both of its controls are stops of the Tab order.
        var stops = new List<Node?>();
        // Collects two stops and checks them without regard to order, so swapping the two controls
        // in the Tab order would not fail the test.
        for (var i = 0; i < 2; i++)
        {
            Tap(Key.Tab);
            stops.Add(EventSystem.Selected);
        }
        Assert.Contains(Banner.m_OpenButton.Node, stops);
        Assert.Contains(Banner.m_CloseButton!.Node, stops);
        while (EventSystem.Selected != Banner.m_CloseButton.Node) Tap(Key.Tab);
        Tap(Key.Enter);
        Seconds(PushBanner.GlideSeconds + 0.1);
        Assert.False(Banner.IsShown);
        // Still the one opening from the first half: the close button added none.
        Assert.Single(_raised, m => m.OpenedFromNotification);
    }

    [Fact]
    public void Later_messages_wait_their_turn_the_newest_few_kept_and_an_opened_one_shows_nothing()
    {
        Open();
        for (var i = 1; i <= 6; i++) PushClient.RaiseMessage(Message("第" + i));
        Assert.Equal("第1", Banner.Current!.Title);
        // Five messages arrive while the first is shown, but only MaxWaiting of them stay in the
        // queue.
        Assert.Equal(PushBanner.MaxWaiting, Banner.Waiting);
        var seen = new List<string>();
        // The loop ends when the banner hides after its last message; the cap of 2000 frames,
        // about 33 seconds of stepped time, stops a banner that stays up from hanging the test.
        for (var i = 0; i < 2000 && Banner.IsShown; i++)
        {
            // A title is noted only when it changes, so the many frames of one message give one
            // entry.
            if (seen.LastOrDefault() != Banner.Current!.Title) seen.Add(Banner.Current.Title);
            _rig!.Host.Step(1, 1.0 / 60);
        }
        // The shown message is not replaced. Of the five that waited, the oldest two, 2 and 3,
        // were dropped to make room for 5 and 6.
        Assert.Equal(["第1", "第4", "第5", "第6"], seen);

        PushClient.RaiseMessage(Message("開封済み") with { OpenedFromNotification = true });
        Assert.False(Banner.IsShown);
        // Zero in this preference turns notifications off, and the banner must respect it for a
        // message that would otherwise be shown.
        Prefs.SetInt(FirebaseMessagingUtil.PREFS_KEY_NOTIFICATIONS, 0);
        PushClient.RaiseMessage(Message("通知オフ"));
        Assert.False(Banner.IsShown);
    }

    /// <summary>
    /// A line break becomes a single space, and short text gets no ellipsis.
    /// </summary>
    [Theory]
    [InlineData("短い本文", "短い本文")]
    [InlineData("一行目\n二行目", "一行目 二行目")]
    [InlineData("", "")]
    public void A_body_is_shown_on_one_line_as_it_is_when_short(string body, string shown) => Assert.Equal(shown, PushBanner.Shorten(body));

    [Theory]
    [InlineData(450, 975)]
    [InlineData(975, 450)]
    public void Long_texts_are_cut_with_an_ellipsis_where_their_lines_end(int width, int height)
    {
        Open(width, height);
        var title = string.Concat(Enumerable.Repeat("とても長いお知らせの題名", 8));
        var body = string.Concat(Enumerable.Repeat("新しい景品が入りました。", 12));
        PushClient.RaiseMessage(Message(title, body));
        Seconds(PushBanner.GlideSeconds + 0.1);
        foreach (var (text, full) in new[] { (Banner.m_Title!, title), (Banner.m_Body!, body) })
        {
            Assert.EndsWith("…", text.Value);
            // All but the final ellipsis must be an unchanged start of the full text.
            Assert.StartsWith(text.Value[..^1], full);
            // Half a unit of tolerance absorbs rounding in the text measurement.
            Assert.True(text.PreferredHeight <= text.RectTransform.LocalRect.Height + 0.5f, $"{text.Value}: {text.PreferredHeight} > {text.RectTransform.LocalRect.Height}");
            // No longer start would still fit.
            var longer = full[..text.Value.Length] + "…";
            // The shown length includes the ellipsis, so the longer text keeps exactly one more
            // character: ten shown are nine plus the ellipsis, and the trial has ten plus the
            // ellipsis. The trial goes into the real label to be measured there, and the shown
            // text is put back afterwards.
            var shown = text.Value;
            text.Value = longer;
            Assert.True(text.PreferredHeight > text.RectTransform.LocalRect.Height + 0.5f, longer);
            text.Value = shown;
        }
        Assert.True(Banner.m_Body!.Value.Length > 20, Banner.m_Body.Value); // two lines' worth, not one
    }

    [Fact]
    public void A_long_body_is_cut_with_an_ellipsis_never_inside_a_character()
    {
        var cut = PushBanner.Shorten(new string('あ', 200));
        // The limit includes the ellipsis, so MaxBodyChars - 1 characters of the body remain.
        Assert.Equal(PushBanner.MaxBodyChars, cut.Length);
        Assert.EndsWith("…", cut);
        // An emoji (two UTF-16 units) across the cut is left out whole.
        var emoji = PushBanner.Shorten(new string('a', PushBanner.MaxBodyChars - 2) + "🎁" + new string('b', 20));
        // The emoji's first half sits at the last position that could be kept and its second half
        // just beyond. Keeping only the first would leave a lone surrogate, so the result ends one
        // unit short of the limit.
        Assert.DoesNotContain(emoji[..^1], c => char.IsSurrogate(c));
        Assert.EndsWith("…", emoji);
    }
}
