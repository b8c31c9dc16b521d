/*
 * Checks how pointer and key state turns into events on the node tree, on a headless host of 400 x
 * 800 with scripted input. A test changes the state through In, and the handlers hear of it when
 * _host.Step runs a frame. Recorder and Dragger append the node's name and the event to the shared
 * _log, which shows who received what and in which order. Expected hits follow from screen
 * coordinates, so moving or resizing a box means working out the pointer positions again.
 */
using System.Numerics;
using Kranova.Engine.Input;
using Kranova.Engine.UI;

namespace Kranova.Engine.Tests.Input;

public sealed class EventSystemTests : IDisposable
{
    readonly EngineHost _host = EngineHost.CreateHeadless(400, 800);
    readonly List<string> _log = new();
    ScriptedInput In => _host.ScriptedInput!;

    public void Dispose() => _host.Dispose();

    sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IPointerEnterHandler, IPointerExitHandler
    {
        /// <summary>
        /// Null until Box assigns it right after adding the component, which happens before any
        /// frame can deliver an event.
        /// </summary>
        public List<string> Log = null!;
        public void OnPointerDown(PointerEventData e) => Log.Add($"{Node.Name}:down:{e.PointerId}");
        public void OnPointerUp(PointerEventData e) => Log.Add($"{Node.Name}:up:{e.PointerId}");
        public void OnPointerClick(PointerEventData e) => Log.Add($"{Node.Name}:click:{e.PointerId}");
        public void OnPointerEnter(PointerEventData e) => Log.Add($"{Node.Name}:enter");
        public void OnPointerExit(PointerEventData e) => Log.Add($"{Node.Name}:exit");
    }

    sealed class Dragger : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Log = null!;
        public void OnBeginDrag(PointerEventData e) => Log.Add($"{Node.Name}:begin");
        public void OnDrag(PointerEventData e) => Log.Add($"{Node.Name}:drag");
        public void OnEndDrag(PointerEventData e) => Log.Add($"{Node.Name}:end");
    }

    /// <summary>
    /// The Image makes the node something a pointer can hit. With recorder false the node can still
    /// be hit but has no pointer handlers, so events look further up the tree.
    /// </summary>
    Node Box(Node parent, string name, Vector2 pos, Vector2 size, bool recorder = true)
    {
        var n = parent.AddChild(name);
        n.Rect.AnchoredPosition = pos;
        n.Rect.SizeDelta = size;
        n.AddComponent<Image>();
        if (recorder) n.AddComponent<Recorder>().Log = _log;
        return n;
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the host sees the pointer down before it
    /// sees it up.
    /// </summary>
    void Tap(int id, Vector2 p)
    {
        In.SetPointer(id, p, true);
        _host.Step();
        In.SetPointer(id, p, false);
        _host.Step();
    }

    // Canvas 400 x 800 pixels; a box at anchored (0,0) with size 100 covers screen x 150..250, y 350..450.
    static readonly Vector2 Centre = new(200, 400);

    [Fact]
    public void The_topmost_hit_takes_the_event_and_handlers_are_found_up_the_tree()
    {
        var low = Canvas.Create("low", 0).Node;
        var high = Canvas.Create("high", 10).Node;
        Box(low, "under", Vector2.Zero, new(100, 100));
        var top = Box(high, "over", Vector2.Zero, new(100, 100));
        // Both boxes cover the same pixels; the canvas created with order 10 lies above the one
        // with 0.
        Tap(-1, Centre);
        Assert.Contains("over:click:-1", _log);
        Assert.DoesNotContain("under:click:-1", _log);

        // A child with a graphic but no handler passes the event to its parent's handler.
        _log.Clear();
        var label = top.AddChild("label");
        label.Rect.SizeDelta = new(40, 40);
        label.AddComponent<Image>();
        Tap(-1, Centre);
        Assert.Contains("over:click:-1", _log);

        // Later siblings are on top; a graphic that is not a raycast target lets the hit through.
        _log.Clear();
        var cover = Box(high, "cover", Vector2.Zero, new(100, 100));
        Tap(-1, Centre);
        Assert.Contains("cover:click:-1", _log);
        _log.Clear();
        cover.GetComponent<Image>()!.RaycastTarget = false;
        // The hit that passes through cover lands on label and climbs from there to the handler on
        // over.
        Tap(-1, Centre);
        Assert.Contains("over:click:-1", _log);

        // A group that does not block raycasts hides its whole subtree from input.
        _log.Clear();
        high.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        // The group sits on the root of the high canvas, so over, label and cover all drop out and
        // the tap reaches the canvas below.
        Tap(-1, Centre);
        Assert.Contains("under:click:-1", _log);
    }

    [Fact]
    public void A_click_needs_the_release_inside_the_pressed_node()
    {
        var c = Canvas.Create("c", 0).Node;
        Box(c, "button", Vector2.Zero, new(100, 100));
        In.SetPointer(-1, Centre, true);
        _host.Step();
        // 390, 790 is outside the box, which covers 150..250 by 350..450. Moving there while
        // pressed gives an exit, yet the release still goes to the node that was pressed, only
        // without a click.
        In.SetPointer(-1, new Vector2(390, 790), true);
        _host.Step();
        In.SetPointer(-1, new Vector2(390, 790), false);
        _host.Step();
        Assert.Equal(["button:enter", "button:down:-1", "button:exit", "button:up:-1"], _log);
    }

    [Fact]
    public void Touches_are_tracked_apart_by_pointer_id()
    {
        var c = Canvas.Create("c", 0).Node;
        Box(c, "left", new(-120, 0), new(100, 100));
        Box(c, "right", new(120, 0), new(100, 100));
        // The boxes are centred at x = 200 - 120 = 80 and 200 + 120 = 320, so each touch starts in
        // the middle of its own box.
        In.SetPointer(0, new Vector2(80, 400), true);
        In.SetPointer(1, new Vector2(320, 400), true);
        _host.Step();
        In.SetPointer(1, new Vector2(320, 400), false);
        _host.Step();
        In.RemovePointer(0); // a lifted touch that vanished still releases
        _host.Step();
        Assert.Contains("left:down:0", _log);
        Assert.Contains("right:down:1", _log);
        Assert.Contains("right:click:1", _log);
        Assert.Contains("left:click:0", _log);
        // The left box was pressed as early as the right one but released a frame later, so its
        // click must come second.
        Assert.True(_log.IndexOf("right:click:1") < _log.IndexOf("left:click:0"));
    }

    [Theory]
    [InlineData(5f, false)]   // under the threshold: still a click
    [InlineData(30f, true)]   // past it: a drag, and no click
    public void A_drag_starts_past_the_threshold_and_cancels_the_click(float move, bool drags)
    {
        var c = Canvas.Create("c", 0).Node;
        var list = Box(c, "list", Vector2.Zero, new(300, 300), recorder: false);
        list.AddComponent<Dragger>().Log = _log;
        // The item takes the press but has no drag handler, so a drag started on it is delivered
        // to the list above it in the tree.
        Box(list, "item", Vector2.Zero, new(100, 100));
        In.SetPointer(-1, Centre, true);
        _host.Step();
        // Even 30 pixels down, at y = 430, the pointer is still inside the item (350..450). The
        // missing click is thus due to the drag and not to a release outside.
        In.SetPointer(-1, Centre + new Vector2(0, move), true);
        _host.Step();
        In.SetPointer(-1, Centre + new Vector2(0, move), false);
        _host.Step();
        Assert.Equal(drags, _log.Contains("list:begin"));
        Assert.Equal(drags, _log.Contains("list:end"));
        Assert.Equal(!drags, _log.Contains("item:click:-1"));
        Assert.Contains("item:up:-1", _log); // the press always gets its release
    }

    [Fact]
    public void Masks_clip_hits_and_inactive_nodes_take_none()
    {
        var c = Canvas.Create("c", 0).Node;
        var viewport = Box(c, "viewport", Vector2.Zero, new(100, 100), recorder: false);
        // The viewport's own image takes no hits, leaving it to the mask alone to clip the item.
        viewport.GetComponent<Image>()!.RaycastTarget = false;
        viewport.AddComponent<RectMask>();
        // Positive y is up, so the item is centred at screen y = 400 - 150 = 250 and covers
        // 200..300, clear of the viewport's 350..450. The tap at 200, 250 is on the item but
        // outside the mask.
        var item = Box(viewport, "item", new(0, 150), new(100, 100)); // scrolled out above the viewport
        Tap(-1, new Vector2(200, 250));
        Assert.DoesNotContain("item:click:-1", _log);
        item.Rect.AnchoredPosition = Vector2.Zero;
        item.SetActive(false);
        Tap(-1, Centre);
        Assert.DoesNotContain("item:click:-1", _log);
        // The same tap now succeeds, which shows that the miss before it came from the inactive
        // state and not from the position.
        item.SetActive(true);
        Tap(-1, Centre);
        Assert.Contains("item:click:-1", _log);
    }

    [Fact]
    public void Escape_reads_as_a_key_press_for_one_frame()
    {
        In.SetKey(Key.Escape, true);
        _host.Step();
        // The full name is needed: within this namespace, plain Input means the namespace
        // Kranova.Engine.Tests.Input and not the class.
        Assert.True(Kranova.Engine.Input.Input.GetKeyDown(Key.Escape));
        // The key is still held, so the second frame has no new press to report while GetKey stays
        // true.
        _host.Step();
        Assert.False(Kranova.Engine.Input.Input.GetKeyDown(Key.Escape));
        Assert.True(Kranova.Engine.Input.Input.GetKey(Key.Escape));
        // Typed text is a channel apart from key state and is read as one string after the next
        // step, here with characters that have no key of their own.
        In.Type("日本語");
        _host.Step();
        Assert.Equal("日本語", Kranova.Engine.Input.Input.InputString);
    }
}
