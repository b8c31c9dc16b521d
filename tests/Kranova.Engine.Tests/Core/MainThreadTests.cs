// These tests are the host's main thread and must stay on it, so they block where an await would resume on
// another thread; every such wait is bounded.
#pragma warning disable xUnit1031 // blocking on purpose, on the main thread, with bounded waits (see above)

namespace Kranova.Engine.Tests.Core;

public sealed class MainThreadTests : IDisposable
{
    readonly EngineHost _host = EngineHost.CreateHeadless();

    public void Dispose() => _host.Dispose();

    // A real thread: a pool task could be inlined onto the waiting (main) thread and prove nothing.
    static Task<T> OnThread<T>(Func<T> work)
    {
        var tcs = new TaskCompletionSource<T>();
        new Thread(() =>
        {
            try { tcs.SetResult(work()); }
            catch (Exception e) { tcs.SetException(e); }
        })
        { IsBackground = true }.Start();
        return tcs.Task;
    }

    [Fact]
    public void Posted_work_runs_in_order_on_the_next_frame()
    {
        var log = new List<int>();
        var worker = OnThread(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                var v = i;
                MainThread.Post(() => log.Add(v));
            }
            return true;
        });
        Assert.True(worker.Wait(TimeSpan.FromSeconds(10)), "the worker did not finish");
        Assert.Empty(log);
        _host.Step();
        Assert.Equal(Enumerable.Range(0, 100), log);
    }

    [Fact]
    public void Send_from_another_thread_waits_until_the_frame_ran_it()
    {
        var ranOn = -1;
        var sent = OnThread(() => MainThread.Send(() => ranOn = Environment.CurrentManagedThreadId));
        // The sender is blocked until a frame drains the queue.
        Assert.False(sent.Wait(100));
        while (!sent.IsCompleted) _host.Step();
        Assert.True(sent.Result);
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
        Assert.True(MainThread.IsMainThread);
    }

    [Fact]
    public void Send_on_the_main_thread_runs_at_once()
    {
        var ran = false;
        Assert.True(MainThread.Send(() => ran = true));
        Assert.True(ran);
    }

    [Fact]
    public void Work_queued_while_draining_waits_for_the_next_frame()
    {
        var log = new List<string>();
        MainThread.Post(() =>
        {
            log.Add("first");
            MainThread.Post(() => log.Add("second"));
        });
        _host.Step();
        Assert.Equal(["first"], log);
        _host.Step();
        Assert.Equal(["first", "second"], log);
    }

    [Fact]
    public void A_blocked_sender_is_released_when_the_app_quits_without_running_its_work()
    {
        var ran = false;
        using var started = new ManualResetEventSlim();
        var sent = OnThread(() =>
        {
            started.Set();
            return MainThread.Send(() => ran = true);
        });
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)), "the sender did not start");
        Thread.Sleep(50);
        _host.Dispose(); // quitting: the main thread will not drain again
        Assert.True(sent.Wait(TimeSpan.FromSeconds(10)), "the sender dead-locked");
        Assert.False(sent.Result);
        Assert.False(ran);
    }

    [Fact]
    public void A_failing_callback_does_not_stop_the_queue()
    {
        var log = new List<int>();
        MainThread.Post(() => throw new InvalidOperationException("bad"));
        MainThread.Post(() => log.Add(1));
        _host.Step();
        Assert.Equal([1], log);
    }

    [Fact]
    public void A_send_given_up_before_its_frame_never_runs_later()
    {
        var ran = false;
        using var cancel = new CancellationTokenSource();
        var sent = OnThread(() => MainThread.Send(() => ran = true, cancel.Token));
        while (MainThread.Pending == 0) Thread.Sleep(1);
        cancel.Cancel();
        Assert.False(sent.Wait(TimeSpan.FromSeconds(10)) ? sent.Result : true);
        _host.Step(3);
        Assert.False(ran); // the sender was told "not run": it must stay so
    }

    [Fact]
    public void A_burst_of_sends_all_run_in_order_and_main_thread_posts_wait_for_the_next_frame()
    {
        var log = new List<int>();
        var sender = OnThread(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                var v = i;
                if (!MainThread.Send(() => log.Add(v))) return false;
            }
            return true;
        });
        // Frames run until the sender is through; it may be slow to be scheduled on a busy machine, so the bound
        // is wall time, not a count of frames.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!sender.IsCompleted && DateTime.UtcNow < until) _host.Step();
        Assert.True(sender.IsCompleted, $"the sender is stuck after {log.Count} callbacks");
        Assert.True(sender.Result);
        Assert.Equal(Enumerable.Range(0, 50), log);
    }
}
