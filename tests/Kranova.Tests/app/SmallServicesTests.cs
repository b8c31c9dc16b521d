/*
 * Tests several small helpers that share only the harness: the countdown timer, lenient JSON field
 * reads, the status bar, the frame rate counter, the scroll tuning panel and the opening position
 * of dropdown lists. Components that depend on time are moved on by stepping frames, so their
 * results do not hang on the real clock. The second class builds the tuning panel by hand, then
 * opens, edits and closes it to see which values reach the scroll settings.
 */
using Kranova.App;
using Kranova.Engine;
using Kranova.Widgets;
using Newtonsoft.Json.Linq;

namespace Kranova.Tests.App;

public class SmallServicesTests : IDisposable
{
    readonly AppHarness _app = new();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void A_timer_reports_the_time_out_on_every_frame_until_stopped()
    {
        // Without a target the timer gets a node of its own, and it does not run until
        // `StartTimer` is called.
        var timer = CountDownTimer.CreateTimer(null, 5);
        Assert.Equal("CountDownTimer", timer.Node.Name);
        Assert.False(timer.IsRun);
        var calls = 0;
        timer.OnTimeOut = () => calls++;
        timer.StartTimer();
        _app.StepSeconds(4.9);
        Assert.Equal(0, calls);
        // About 0.1 s should be left of the 5; the range leaves room for rounding to whole frames.
        Assert.InRange(timer.RemainingTime, 0.01f, 0.2f);
        _app.StepSeconds(0.2);
        Assert.True(timer.IsOver);
        Assert.Equal(0f, timer.RemainingTime);
        // How many frames fall after the limit depends on rounding, so the count is noted here and
        // later checks are relative to it: three more frames give three more calls. A handler that
        // should act once must stop the timer itself.
        var atOver = calls;
        Assert.True(atOver >= 1);
        _app.Step(3);
        Assert.Equal(atOver + 3, calls);
        timer.StopTimer();
        _app.Step(3);
        Assert.Equal(atOver + 3, calls);
        timer.RestartTimer();
        Assert.Equal(0f, timer.ElapsedTime);
        Assert.True(timer.IsRun);
    }

    [Fact]
    public void A_timer_on_a_target_is_reused()
    {
        var node = new Node("holder");
        var a = CountDownTimer.CreateTimer(node, 3);
        a.StartTimer();
        _app.Step(5);
        // A second call on the same node returns the existing component, now with the limit 7, no
        // elapsed time and stopped. Whoever still holds the first reference sees that reset too.
        var b = CountDownTimer.CreateTimer(node, 7);
        Assert.Same(a, b);
        Assert.Equal((7f, 0f, false), (b.LimitTime, b.ElapsedTime, b.IsRun));
    }

    /// <summary>
    /// A missing, null or unreadable value gives an empty result, never an exception. Integers are
    /// not truncated or clamped: 12.5 reads as 0, and so does 99999999999, which exceeds the `int`
    /// maximum of 2147483647, while the float read keeps both. A non-zero number counts as true,
    /// even -3, and so do the texts "7" and "true". Names are case-sensitive, so "V" does not
    /// answer for "v".
    /// </summary>
    [Theory]
    [InlineData("""{"v":12}""", 12, 12f, "12", true)]
    [InlineData("""{"v":12.5}""", 0, 12.5f, "12.5", true)]
    [InlineData("""{"v":"7"}""", 7, 7f, "7", true)]
    [InlineData("""{"v":"abc"}""", 0, 0f, "abc", false)]
    [InlineData("""{"v":true}""", 0, 0f, "True", true)]
    [InlineData("""{"v":false}""", 0, 0f, "False", false)]
    [InlineData("""{"v":"true"}""", 0, 0f, "true", true)]
    [InlineData("""{"v":0}""", 0, 0f, "0", false)]
    [InlineData("""{"v":null}""", 0, 0f, "", false)]
    [InlineData("""{"w":1}""", 0, 0f, "", false)]
    [InlineData("""{"V":5}""", 0, 0f, "", false)]
    [InlineData("""{"v":-3}""", -3, -3f, "-3", true)]
    [InlineData("""{"v":99999999999}""", 0, 99999999999f, "99999999999", true)]
    public void Json_fields_read_leniently(string json, int i, float f, string s, bool b)
    {
        var o = JObject.Parse(json);
        Assert.Equal(i, o.GetInt("v"));
        Assert.Equal(f, o.GetFloat("v"));
        Assert.Equal(s, o.GetString("v"));
        Assert.Equal(b, o.GetBool("v"));
    }

    [Fact]
    public void Json_reads_of_a_missing_object_give_the_empty_values()
    {
        // The readers are extension methods, so calling them on a null object is allowed and gives
        // the same values as a missing field.
        JObject? none = null;
        Assert.Null(none.SafeGetValue("v"));
        Assert.Equal((0, 0f, "", false), (none.GetInt("v"), none.GetFloat("v"), none.GetString("v"), none.GetBool("v")));
    }

    [Fact]
    public void The_status_bar_maps_to_windowed_and_full_screen()
    {
        StatusBarController.Hide();
        _app.Step();
        // The mask keeps only the two full-screen flags, so other window flags cannot affect the
        // result.
        Assert.Equal(StatusBarController.FLAG_FULLSCREEN, StatusBarController.WindowFlags & (StatusBarController.FLAG_FULLSCREEN | StatusBarController.FLAG_FORCE_NOT_FULLSCREEN));
        Assert.Equal((StatusBarController.FLAG_FORCE_NOT_FULLSCREEN, StatusBarController.FLAG_FULLSCREEN), (StatusBarController.FlagsToClear, StatusBarController.FlagsToAdd));
        StatusBarController.Show();
        _app.Step();
        Assert.Equal(StatusBarController.FLAG_FORCE_NOT_FULLSCREEN, StatusBarController.WindowFlags & (StatusBarController.FLAG_FULLSCREEN | StatusBarController.FLAG_FORCE_NOT_FULLSCREEN));
        Assert.False(Screen.FullScreen);
    }

    [Fact]
    public void Showing_the_status_bar_leaves_a_full_screen_the_user_chose_and_ends_one_the_bar_began()
    {
        // A remembered (or F11) full screen: the start-up's Show() keeps it.
        Screen.FullScreen = true;
        StatusBarController.Show();
        _app.Step();
        Assert.True(Screen.FullScreen);
        Assert.True(StatusBarController.IsFullScreen);

        // Ends the user's own full screen first, so that the next one is begun by `Hide`. Only
        // that kind may be ended by `Show`.
        Screen.FullScreen = false;
        StatusBarController.Hide();
        _app.Step();
        Assert.True(Screen.FullScreen);
        StatusBarController.Show();
        _app.Step();
        Assert.False(Screen.FullScreen);
    }

    [Fact]
    public void The_frame_rate_counter_averages_over_its_interval()
    {
        var node = new Node("fps");
        var fps = node.AddComponent<FPSCounter>();
        _app.Step(40);
        // The harness steps 60 frames a second; the comparison rounds to one decimal.
        Assert.Equal(60f, fps.m_fps, 1);
    }
}

/// <summary>
/// Tests the panel that edits four scroll settings as text. Closing it applies all four numbers or
/// none, so a typing error cannot leave the scroll view half changed.
/// </summary>
public class ScrollDebugTests : IDisposable
{
    readonly AppHarness _app = new();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Holds plain values without limits, so what a test reads back is exactly what the panel
    /// wrote.
    /// </summary>
    sealed class Tuning : IScrollTuning
    {
        public float DecelerationRate { get; set; } = 0.3f;
        public float ScrollSensitivity { get; set; } = 1;
        public float ScrollFactor { get; set; } = 1;
        public float InertiaVelocityMultuplier { get; set; } = 40;
    }

    (ScrollDebug Panel, Kranova.Engine.UI.InputField[] Fields) Build(IScrollTuning scroll)
    {
        var canvas = Canvas.Create("debug", 9);
        // The index fixes the meaning in the tests: 0 deceleration rate, 1 sensitivity, 2 scroll
        // factor, 3 inertia multiplier.
        var fields = new Kranova.Engine.UI.InputField[4];
        var panel = Ui.Template("ScrollDebug", root =>
        {
            for (var i = 0; i < 4; i++)
            {
                var f = root.AddChild("Field" + i).AddComponent<Kranova.Engine.UI.InputField>();
                f.TextComponent = Ui.Label(f.Node.AddChild("Text"), "", 20, Color.Black);
                fields[i] = f;
            }
            var d = root.AddComponent<ScrollDebug>();
            (d.m_DeclearrationRate, d.m_Sensitivity, d.m_ScrollFactor, d.m_InertiaVelocityMultuplier) = (fields[0], fields[1], fields[2], fields[3]);
            d.setScrollRect(scroll);
        });
        // Joins the canvas last, when the fields and the scroll target are already assigned.
        panel.SetParent(canvas.Node);
        return (panel.GetComponent<ScrollDebug>()!, fields);
    }

    [Fact]
    public void The_panel_hides_at_creation_and_applies_four_numbers_on_close()
    {
        var scroll = new Tuning();
        var (panel, fields) = Build(scroll);
        Assert.False(panel.Node.ActiveSelf);
        panel.Open();
        // Opening fills the fields from the current settings.
        Assert.Equal("0.3", fields[0].Text);
        fields[0].Text = "0.5";
        fields[1].Text = "2";
        fields[2].Text = "1.5";
        fields[3].Text = "60";
        panel.Close();
        Assert.Equal((0.5f, 2f, 1.5f, 60f), (scroll.DecelerationRate, scroll.ScrollSensitivity, scroll.ScrollFactor, scroll.InertiaVelocityMultuplier));
        Assert.False(panel.Node.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_field_that_is_not_a_number_restores_all_four_previous_values(int bad)
    {
        var scroll = new Tuning();
        var (panel, fields) = Build(scroll);
        panel.Open();
        // The first round stores a valid set that differs from the initial values, so the restore
        // below must return to the last applied numbers and not to the starting ones.
        fields[0].Text = "0.5"; fields[1].Text = "2"; fields[2].Text = "1.5"; fields[3].Text = "60";
        panel.Close();
        panel.Open();
        fields[0].Text = "0.9"; fields[1].Text = "3"; fields[2].Text = "2"; fields[3].Text = "70";
        // The first and the last field are tried. With index 3, a panel that applied each field as
        // it read it would already have stored 0.9, 3 and 2.
        fields[bad].Text = "fast";
        panel.Close();
        Assert.Equal((0.5f, 2f, 1.5f, 60f), (scroll.DecelerationRate, scroll.ScrollSensitivity, scroll.ScrollFactor, scroll.InertiaVelocityMultuplier));
        // The texts are put back as well, so the panel shows the values in force.
        Assert.Equal(["0.5", "2", "1.5", "60"], fields.Select(f => f.Text));
    }

    /// <summary>
    /// Position 1 is the top and 0 the bottom. Content 500 in a viewport of 200 leaves 300 to
    /// scroll: entry 3 starts at 3 x 50 = 150, giving 1 - 150/300 = 0.5. Entry 9 starts at 450,
    /// beyond the range, so the result is held at 0.
    /// </summary>
    [Theory]
    [InlineData(50, 0, 500, 200, 1f)]
    [InlineData(50, 3, 500, 200, 0.5f)]
    [InlineData(50, 9, 500, 200, 0f)]
    [InlineData(50, 2, 150, 200, 1f)] // everything fits: the top
    public void A_dropdown_list_opens_at_its_chosen_entry(float item, int index, float content, float viewport, float position) =>
        Assert.Equal(position, DropdownScrollTemplate.Position(item, index, content, viewport), 3);
}
