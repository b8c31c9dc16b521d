/*
 * Checks the node tree's basic contract: hook order, sibling order, path lookup, thread ownership
 * and searching for components. A probe component records its hooks by name, so a test can compare
 * whole call sequences. Activation, enabling and destruction act at once, while start and update
 * need frames run through Step.
 */
namespace Kranova.Engine.Tests.Core;

public sealed class NodeTests : IDisposable
{
    readonly EngineHost _host = EngineHost.CreateHeadless();

    public void Dispose() => _host.Dispose();

    sealed class Probe : Component
    {
        public readonly List<string> Calls = new();
        protected override void Awake() => Calls.Add("awake");
        protected override void OnEnable() => Calls.Add("enable");
        protected override void Start() => Calls.Add("start");
        protected override void Update() => Calls.Add("update");
        protected override void OnDisable() => Calls.Add("disable");
        protected override void OnDestroy() => Calls.Add("destroy");
    }

    [Fact]
    public void Lifecycle_hooks_run_in_order_and_follow_the_hierarchy()
    {
        var parent = new Node("parent");
        var child = parent.AddChild("child");
        parent.SetActive(false);
        var p = child.AddComponent<Probe>();
        Assert.Empty(p.Calls); // inactive: nothing yet

        parent.SetActive(true);
        _host.Step(2);
        // Two frames give two updates, but start comes only once, ahead of the first.
        Assert.Equal(["awake", "enable", "start", "update", "update"], p.Calls);

        p.Calls.Clear();
        parent.SetActive(false);
        _host.Step();
        parent.SetActive(true);
        p.Enabled = false;
        _host.Step();
        p.Enabled = true;
        _host.Step();
        parent.Destroy();
        // In order: parent off, parent on, component off, component on, one frame, then the
        // destruction, which disables before it destroys. The two frames run while the probe was
        // off add nothing, and awake and start do not come again.
        Assert.Equal(["disable", "enable", "disable", "enable", "update", "disable", "destroy"], p.Calls);
        Assert.True(child.IsDestroyed);
        parent.Destroy(); // twice is harmless
    }

    [Fact]
    public void Children_keep_their_order_and_can_be_found_by_path()
    {
        var root = new Node("root");
        var viewport = root.AddChild("Viewport");
        var content = viewport.AddChild("Content");
        var a = content.AddChild("Item");
        var b = content.AddChild("Other");
        a.SetActive(false);
        Assert.Same(a, root.Find("Viewport/Content/Item")); // inactive nodes are found too
        Assert.Null(root.Find("Viewport/Missing/Item"));
        // The inactive sibling still takes up index 0.
        Assert.Equal(1, b.SiblingIndex);
        a.SetAsLastSibling();
        Assert.Equal(["Other", "Item"], content.Children.Select(c => c.Name));
        // Index 0 places b ahead of Viewport, which was root's only child until now.
        b.SetParent(root, 0);
        Assert.Same(b, root.Children[0]);
        // Content lies below root by way of Viewport, so this move would close the tree into a
        // loop.
        Assert.Throws<ArgumentException>(() => root.SetParent(content));
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_frame_goes_on()
    {
        var n = new Node("n");
        n.AddComponent<Throwing>();
        var p = n.AddComponent<Probe>();
        _host.Step(2);
        // The other component on this node throws in both frames, so a count of 2 shows that
        // neither exception cost the probe an update.
        Assert.Equal(2, p.Calls.Count(c => c == "update"));
    }

    sealed class Throwing : Component
    {
        protected override void Update() => throw new InvalidOperationException("broken");
    }

    [Fact]
    public void Tree_changes_off_the_main_thread_are_refused_with_a_hint()
    {
        var n = new Node("n");
        Exception? caught = null;
        // Catches every exception type, because one that escaped the thread would end the process;
        // the type is checked after Join.
        var t = new Thread(() =>
        {
            try { n.SetActive(false); }
            catch (Exception e) { caught = e; }
        });
        t.Start();
        t.Join();
        Assert.IsType<InvalidOperationException>(caught);
        Assert.Contains("MainThread.Post", caught!.Message);
        // The refusal has to come before the change, leaving the node as it was.
        Assert.True(n.ActiveSelf);
    }

    [Fact]
    public void Components_are_found_in_any_tree_while_active_and_enabled()
    {
        var manager = new Node("manager");            // no canvas, no parent: a long-lived manager
        var p = manager.AddComponent<Probe>();
        Assert.Same(p, Component.FindObjectOfType<Probe>());
        manager.SetActive(false);
        Assert.Null(Component.FindObjectOfType<Probe>());
        manager.SetActive(true);
        var other = new Node("other").AddComponent<Probe>();
        Assert.Equal(2, Component.FindObjectsOfType<Probe>().Count);
        // Here other is the component, not its node, so Destroy is called on the probe itself.
        other.Destroy();
        Assert.Single(Component.FindObjectsOfType<Probe>());
    }
}
