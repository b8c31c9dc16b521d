/*
 * Drives a headless host through awkward moments: hooks that switch or destroy the nodes they run
 * on, drawing and waiting that throw, canvases that change parent, and a host disposed from the
 * wrong thread. Small private components carry the hooks or count calls, and the tests then read
 * node state, counters and routine state. Updates, draws and routine waits advance through Step,
 * while activation and destruction are checked straight after the call. Each edge test gets its
 * own host, which Dispose ends; the teardown test makes its hosts itself.
 */
using System.Collections;

namespace Kranova.Engine.Tests.Core;

/// <summary>Hooks that change the tree they are called from.</summary>
public sealed class LifecycleEdgeTests : IDisposable
{
    readonly EngineHost _host = EngineHost.CreateHeadless();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Turns the protected lifecycle hooks into replaceable delegates, so a test can change the
    /// tree from inside a hook. An unset delegate does nothing, and Updates shows whether frames
    /// reached the component.
    /// </summary>
    sealed class Hook : Component
    {
        public Action<Hook>? Enabling, Disabling, Destroying;
        public int Updates;
        protected override void OnEnable() => Enabling?.Invoke(this);
        protected override void OnDisable() => Disabling?.Invoke(this);
        protected override void OnDestroy() => Destroying?.Invoke(this);
        protected override void Update() => Updates++;
    }

    [Fact]
    public void Switching_the_node_back_inside_its_own_enable_or_disable_leaves_every_component_in_step()
    {
        // Turned off from inside OnEnable: the components after it must not go live on an inactive node.
        var n = new Node("n");
        // Both hooks are added while the node is off, so neither is enabled before the delegate is
        // in place.
        n.SetActive(false);
        var first = n.AddComponent<Hook>();
        var second = n.AddComponent<Hook>();
        // The nested call switches the node off while the outer SetActive(true) is still enabling
        // components, before second has had its turn.
        first.Enabling = h => h.Node.SetActive(false);
        n.SetActive(true);
        Assert.False(n.ActiveInHierarchy);
        Assert.False(first.IsActiveAndEnabled);
        Assert.False(second.IsActiveAndEnabled);
        // The flags alone could agree while second was still being updated, so a frame is run to
        // see that its count stays at 0.
        _host.Step();
        Assert.Equal(0, second.Updates);

        // Turned on from inside OnDisable: the components after it must not stay off on an active node.
        var m = new Node("m");
        var a = m.AddComponent<Hook>();
        var b = m.AddComponent<Hook>();
        var child = m.AddChild("child").AddComponent<Hook>();
        // The delegate clears itself before switching the node on; otherwise each later disable,
        // such as the one at teardown, would switch the node on again.
        a.Disabling = h => { h.Disabling = null; h.Node.SetActive(true); };
        m.SetActive(false);
        Assert.True(m.ActiveInHierarchy);
        Assert.True(a.IsActiveAndEnabled);
        Assert.True(b.IsActiveAndEnabled);
        // The child is checked as well because its active state comes from m, so the interrupted
        // switch-off must not leave the subtree behind.
        Assert.True(child.IsActiveAndEnabled);
    }

    [Fact]
    public void Destroy_hooks_that_destroy_siblings_parents_or_add_parts_leave_nothing_alive()
    {
        var parent = new Node("parent");
        var a = parent.AddChild("a");
        var b = parent.AddChild("b");
        var c = parent.AddChild("c");
        // The last child, destroyed first, takes its two siblings with it.
        c.AddComponent<Hook>().Destroying = _ => { a.Destroy(); b.Destroy(); };
        // A middle child destroys the parent that is already being destroyed.
        b.AddComponent<Hook>().Destroying = _ => parent.Destroy();
        // Both stay null if the addition is refused, which the checks below accept as one of two
        // valid outcomes.
        Hook? late = null;
        Node? lateChild = null;
        parent.AddComponent<Hook>().Destroying = h =>
        {
            // Each addition has its own try, so a refused component does not keep the child node
            // from being tried.
            try { late = h.Node.AddComponent<Hook>(); } catch (InvalidOperationException) { }
            try { lateChild = h.Node.AddChild("late"); } catch (InvalidOperationException) { }
        };

        // The hooks nest here: destroying c destroys a and b, and b's hook calls Destroy on the
        // parent whose destruction is still under way. That inner call has to return without
        // starting over.
        var error = Record.Exception(parent.Destroy);

        Assert.Null(error);
        Assert.All(new[] { parent, a, b, c }, n => Assert.True(n.IsDestroyed));
        Assert.Empty(parent.Children);
        Assert.True(late == null || !late.IsActiveAndEnabled);
        Assert.True(lateChild == null || lateChild.IsDestroyed);
        // The search spans all trees, so it would also find a hook that was detached from the
        // parent but left alive.
        Assert.Empty(Component.FindObjectsOfType<Hook>());
    }

    sealed class Broken : Component, IDrawable
    {
        public void Draw(DrawContext context) => throw new InvalidOperationException("broken draw");
    }

    sealed class Counter : Component, IDrawable
    {
        public int Draws;
        public void Draw(DrawContext context) => Draws++;
    }

    [Fact]
    public void A_failing_draw_or_wait_is_logged_and_the_frame_goes_on()
    {
        var canvas = Canvas.Create("c", 0);
        // The broken drawable is the earlier sibling of the counter, on the same canvas, so an
        // exception that ended the canvas's drawing could cost the counter its draws.
        canvas.Node.AddChild("broken").AddComponent<Broken>();
        var counter = canvas.Node.AddChild("fine").AddComponent<Counter>();

        // The condition throws when it is evaluated, not when it is built, so the failure arises
        // while the engine is handling the routine.
        var failing = Routine.StartUnowned(WaitOn(new WaitUntil(() => throw new InvalidOperationException("broken wait"))));
        var steps = 0;
        var healthy = Routine.StartUnowned(Count(() => steps++));

        var error = Record.Exception(() => _host.Step(3));

        Assert.Null(error);
        Assert.Equal(3, counter.Draws);
        Assert.True(failing.IsDone);
        Assert.False(healthy.IsDone);
        // A lower bound, because a first tick made on starting the routine would come on top of
        // the three frames.
        Assert.True(steps >= 3);
    }

    [Fact]
    public void A_canvas_moved_under_another_is_drawn_once_as_part_of_it_and_again_as_a_root_when_moved_out()
    {
        var lower = Canvas.Create("lower", 0);
        var upper = Canvas.Create("upper", 1);
        var counter = upper.Node.AddChild("item").AddComponent<Counter>();

        upper.Node.SetParent(lower.Node);
        _host.Step();
        // Drawing upper both as a root and as part of lower would give 2 here.
        Assert.Equal(1, counter.Draws);
        Assert.DoesNotContain(upper, Canvas.RootCanvases);

        upper.Node.SetParent(null);
        _host.Step();
        // The counter is never reset: one draw from the nested frame plus one from this frame.
        Assert.Equal(2, counter.Draws);
        Assert.Equal([lower, upper], Canvas.RootCanvases);
    }

    static IEnumerator WaitOn(IYieldInstruction wait)
    {
        // The plain one-frame wait comes first, so the wait under test is only handed over when
        // the routine is resumed.
        yield return null;
        yield return wait;
    }

    /// <summary>
    /// Never ends by itself, so IsDone turning true would mean that something else had stopped it.
    /// </summary>
    static IEnumerator Count(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }
}

/// <summary>A host whose teardown fails still gives its place up.</summary>
public sealed class HostTeardownTests
{
    [Fact]
    public void A_host_disposed_off_its_main_thread_throws_but_lets_the_next_host_start()
    {
        var host = EngineHost.CreateHeadless();
        new Node("tree").AddComponent<Canvas>();
        // Tearing the tree down from another thread is refused by the tree's thread check...
        Exception? thrown = null;
        // The exception is caught inside the thread, since one that escaped would end the test
        // process. Join makes sure that thrown is set before it is read.
        var t = new Thread(() =>
        {
            try { host.Dispose(); }
            catch (InvalidOperationException e) { thrown = e; }
        });
        t.Start();
        t.Join();
        Assert.NotNull(thrown);
        // The failed Dispose must still have cleared Current, on which the next host's start
        // depends.
        Assert.Null(EngineHost.Current);
        // ...and the next host starts all the same.
        using var next = EngineHost.CreateHeadless();
        Assert.Same(next, EngineHost.Current);
    }
}
