using System.Collections;
using System.Numerics;
using Kranova.Engine.UI;

namespace Kranova.Engine.Tests.Core;

/// <summary>
/// <see cref="EngineHost.Run"/> on a manual clock: frames where nothing visible changed are neither drawn nor
/// presented; input, a routine's change and work handed over by another thread are drawn in the frame they land in.
/// </summary>
public sealed class IdleFrameTests : IDisposable
{
    const double Interval = 1.0 / 60;
    readonly EngineHost _host;
    readonly HeadlessBackend _backend;
    readonly Image _picture;
    readonly List<long> _drawn = new();

    public IdleFrameTests()
    {
        _host = EngineHost.Create(new EngineOptions { Headless = true, Width = 400, Height = 800 });
        _backend = (HeadlessBackend)_host.Backend;
        var canvas = Canvas.Create("c", 0).Node;
        var box = canvas.AddChild("picture");
        box.Rect.SizeDelta = new Vector2(100, 100);
        _picture = box.AddComponent<Image>();
        var label = canvas.AddChild("label").AddComponent<Kranova.Engine.UI.Text>();
        label.Value = "still";
        EngineHost.AfterDraw += () => _drawn.Add(Time.FrameCount);
    }

    public void Dispose() => _host.Dispose();

    sealed class Script : Component
    {
        public readonly Dictionary<long, Action> At = new();

        protected override void Update()
        {
            if (At.TryGetValue(Time.FrameCount, out var a)) a();
        }
    }

    Script RunWith(Action<Script> plan, long frames)
    {
        var script = _picture.Node.AddComponent<Script>();
        plan(script);
        script.At[frames] = _host.Quit;
        _host.Run();
        return script;
    }

    [Fact]
    public void An_unchanged_screen_is_drawn_once_and_then_only_in_the_frames_that_change_it()
    {
        long routineFrame = 0;
        IEnumerator WaitThenRecolour()
        {
            // Waiting a frame at a time is no change.
            for (var i = 0; i < 20; i++) yield return null;
            _picture.Color = Color.Black;
            routineFrame = Time.FrameCount;
        }

        RunWith(s =>
        {
            s.At[10] = () => _host.ScriptedInput!.SetPointer(-1, new Vector2(200, 400), false);
            s.At[30] = () => s.StartRoutine(WaitThenRecolour());
            s.At[70] = () => _picture.RectTransform.AnchoredPosition = new Vector2(5, 0);
        }, frames: 100);

        // Frame 1 draws the new screen; the pointer set in frame 10 is polled in frame 11; the routine started in
        // frame 30 recolours twenty frames on.
        Assert.Equal(50, routineFrame);
        Assert.Equal([1, 11, 50, 70], _drawn);
        Assert.Equal(4, _host.PresentedFrames);
        // The clock ran on a frame interval every frame, drawn or not: time-based waits stay right.
        Assert.Equal(99 * Interval, Time.TimeSinceStart, 6);
    }

    [Fact]
    public void Work_another_thread_hands_over_during_a_frame_is_drawn_in_that_frame()
    {
        long ranIn = 0, postedIn = 0;
        RunWith(s =>
        {
            // Posted while the frame runs its updates, after the queue's first drain: the drain before drawing takes it.
            s.At[20] = () =>
            {
                postedIn = Time.FrameCount;
                var t = new Thread(() => MainThread.Post(() =>
                {
                    ranIn = Time.FrameCount;
                    _picture.Color = Color.Black;
                }));
                t.Start();
                t.Join();
            };
        }, frames: 40);
        Assert.Equal(20, postedIn);
        Assert.Equal(20, ranIn);
        Assert.Equal([1, 20], _drawn);
    }

    [Fact]
    public void Work_the_main_thread_posts_waits_for_the_next_frame_and_is_not_taken_by_the_late_drain()
    {
        var order = new List<string>();
        RunWith(s =>
        {
            s.At[5] = () =>
            {
                MainThread.Post(() => order.Add($"main {Time.FrameCount}"));
                var t = new Thread(() => MainThread.Post(() => order.Add($"other {Time.FrameCount}")));
                t.Start();
                t.Join();
            };
        }, frames: 10);
        // The other thread's work queued behind the main thread's keeps its place: both run in order, next frame.
        Assert.Equal(["main 6", "other 6"], order);
    }

    [Theory]
    [InlineData("post")]
    [InlineData("task")]
    public void An_idle_wait_is_cut_short_by_a_post_or_by_the_end_of_a_task_a_routine_waits_on(string by)
    {
        var task = new TaskCompletionSource();
        IEnumerator WaitForTask()
        {
            yield return task.Task;
        }
        var routine = Routine.StartUnowned(WaitForTask());
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var t = new Thread(() =>
        {
            Thread.Sleep(50);
            if (by == "post") MainThread.Post(() => { });
            else task.SetResult();
        });
        t.Start();
        MainThread.WaitForWork(TimeSpan.FromSeconds(30));
        var woke = System.Diagnostics.Stopwatch.GetElapsedTime(started);
        t.Join();
        Assert.InRange(woke.TotalMilliseconds, 40, 5000);
        routine.Stop();
    }

    [Fact]
    public void Continuous_frames_and_a_frame_limit_draw_every_frame()
    {
        _host.Dispose();
        foreach (var options in new[]
                 {
                     new EngineOptions { Headless = true, ContinuousFrames = true },
                     new EngineOptions { Headless = true, MaxFrames = 12 },
                 })
        {
            using var host = EngineHost.Create(options);
            Canvas.Create("c", 0).Node.AddChild("x").AddComponent<Image>();
            var frames = 0;
            EngineHost.AfterUpdate += () =>
            {
                if (++frames == 12) host.Quit();
            };
            host.Run();
            Assert.Equal(12, host.PresentedFrames);
        }
    }
}
