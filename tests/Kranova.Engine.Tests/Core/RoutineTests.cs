/*
 * Checks how routines started on a component advance, nest, wait, fail and stop, on a headless
 * engine whose frames are stepped by hand. The iterators append to the shared _log as they run, so
 * the order of its entries shows which routine ran in which frame. StartRoutine runs an iterator
 * up to its first yield before it returns, and later progress comes from stepping the host. The
 * number of steps before an assertion therefore matters: one more or one fewer changes what _log
 * and IsDone must show.
 */
using System.Collections;

namespace Kranova.Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test, so each one starts with its own host
    /// and an empty log.
    /// </summary>
    readonly EngineHost _host = EngineHost.CreateHeadless();
    readonly List<string> _log = new();

    public void Dispose() => _host.Dispose();

    sealed class Owner : Component { }

    /// <summary>
    /// With a parent given, the owner lies in that parent's subtree, so hiding or destroying the
    /// parent reaches its routines too.
    /// </summary>
    Owner MakeOwner(Node? parent = null)
    {
        var n = new Node("owner", parent);
        return n.AddComponent<Owner>();
    }

    /// <summary>
    /// Logs one entry per resume and the end entry on the resume after the last yield. With a count
    /// of 2 that is a0 at the start, a1 on the first step and a-end on the second.
    /// </summary>
    IEnumerator Ticks(string name, int count)
    {
        for (var i = 0; i < count; i++)
        {
            _log.Add($"{name}{i}");
            yield return null;
        }
        _log.Add($"{name}-end");
    }

    [Fact]
    public void Routines_step_once_a_frame_in_start_order_and_run_their_first_step_at_once()
    {
        var o = MakeOwner();
        o.StartRoutine(Ticks("a", 2));
        o.StartRoutine(Ticks("b", 2));
        Assert.Equal(["a0", "b0"], _log);
        _host.Step();
        Assert.Equal(["a0", "b0", "a1", "b1"], _log);
        _host.Step();
        Assert.Equal(["a0", "b0", "a1", "b1", "a-end", "b-end"], _log);
    }

    IEnumerator Outer()
    {
        _log.Add("outer-start");
        // Yielding an iterator nests it: Inner runs to its own first yield inside the same
        // StartRoutine call, and when it ends Outer goes on in that same frame.
        yield return Inner();
        _log.Add("outer-after-inner");
        yield return new WaitForSeconds(0.5f);
        _log.Add("outer-after-wait");
    }

    IEnumerator Inner()
    {
        _log.Add("inner-start");
        yield return null;
        _log.Add("inner-end");
    }

    [Fact]
    public void Nested_routines_run_to_their_end_without_losing_a_frame()
    {
        var o = MakeOwner();
        o.StartRoutine(Outer());
        Assert.Equal(["outer-start", "inner-start"], _log);
        _host.Step();
        Assert.Equal(["outer-start", "inner-start", "inner-end", "outer-after-inner"], _log);
        // 0.4 s falls short of the 0.5 s wait; the further 0.2 s below brings the total to 0.6 s
        // and passes it.
        _host.StepSeconds(0.4);
        Assert.DoesNotContain("outer-after-wait", _log);
        _host.StepSeconds(0.2);
        Assert.Contains("outer-after-wait", _log);
    }

    [Fact]
    public void Waits_on_frame_time_pause_with_the_time_scale_but_real_time_waits_do_not()
    {
        var o = MakeOwner();
        var scaled = o.StartRoutine(Wait(new WaitForSeconds(1)));
        var real = o.StartRoutine(Wait(new WaitForSecondsRealtime(1)));
        // At scale 0 the 1.5 s count for the real-time wait only. The scaled wait still needs its
        // full second, which the 1.1 s after the scale is restored supply.
        Time.TimeScale = 0;
        _host.StepSeconds(1.5);
        Assert.False(scaled.IsDone);
        Assert.True(real.IsDone);
        Time.TimeScale = 1;
        _host.StepSeconds(1.1);
        Assert.True(scaled.IsDone);
    }

    static IEnumerator Wait(object instruction)
    {
        yield return instruction;
    }

    [Fact]
    public void Wait_until_routine_and_task_resume_when_they_complete()
    {
        var o = MakeOwner();
        var flag = false;
        var tcs = new TaskCompletionSource();
        var inner = o.StartRoutine(Ticks("x", 3));
        var byCondition = o.StartRoutine(Wait(new WaitUntil(() => flag)));
        var byRoutine = o.StartRoutine(Wait(inner));
        var byTask = o.StartRoutine(Wait(tcs.Task));
        // Ticks with a count of 3 ends on the third step, so five steps leave room for the routine
        // waiting on it to finish as well, while the flag and the task are still open.
        _host.Step(5);
        Assert.True(inner.IsDone);
        Assert.True(byRoutine.IsDone);
        Assert.False(byCondition.IsDone);
        Assert.False(byTask.IsDone);
        flag = true;
        tcs.SetResult();
        _host.Step();
        Assert.True(byCondition.IsDone);
        Assert.True(byTask.IsDone);
    }

    [Fact]
    public void A_routine_ends_with_its_owner_but_survives_changes_elsewhere()
    {
        var sceneRoot = new Node("scene");
        var scene = MakeOwner(sceneRoot);
        // The manager's node lies outside sceneRoot, so its routine is the control that must
        // outlive both the hiding and the destroying.
        var manager = MakeOwner();
        var sceneRoutine = scene.StartRoutine(Ticks("s", 100));
        var managerRoutine = manager.StartRoutine(Ticks("m", 100));

        sceneRoot.SetActive(false); // a hidden scene stops its routines
        _host.Step();
        Assert.True(sceneRoutine.IsDone);
        Assert.False(managerRoutine.IsDone);

        var again = scene.StartRoutine(Ticks("t", 1)); // an inactive owner starts nothing
        Assert.True(again.IsDone);

        sceneRoot.SetActive(true);
        var third = scene.StartRoutine(Ticks("u", 100));
        sceneRoot.Destroy();
        _host.Step();
        Assert.True(third.IsDone);
        Assert.False(managerRoutine.IsDone);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_stopped_without_touching_the_others()
    {
        var o = MakeOwner();
        // The exception comes after the first yield, so it is raised inside a host step and not in
        // StartRoutine. The step must contain it, or the routine started after it would not reach
        // its end on the second step.
        var bad = o.StartRoutine(Throws());
        var good = o.StartRoutine(Ticks("g", 2));
        _host.Step(3);
        Assert.True(bad.IsDone);
        Assert.Contains("g-end", _log);
    }

    static IEnumerator Throws()
    {
        yield return null;
        throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Stopping_twice_or_stopping_from_inside_is_harmless()
    {
        var o = MakeOwner();
        Routine? self = null;
        // self is still null while StartRoutine runs the first part of the iterator, so the
        // iterator gets a function and asks for the handle only after its first yield.
        self = o.StartRoutine(StopsItself(() => self));
        _host.Step(2);
        Assert.True(self.IsDone);
        self.Stop();
        o.StopRoutine(null);
    }

    IEnumerator StopsItself(Func<Routine?> me)
    {
        yield return null;
        // The iterator is itself running when it calls Stop, so its code carries on to the next
        // yield before control returns to the host.
        me()!.Stop();
        _log.Add("after-stop-still-runs-this-step");
        yield return null;
        _log.Add("never");
    }
}
