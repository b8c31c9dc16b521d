using System.Numerics;
using Kranova.Engine.Input;
using Kranova.Engine.Tests.UI;
using Kranova.Engine.UI;

namespace Kranova.Engine.Tests.Input;

/// <summary>Tab order, modal layers, keys per control, lists in scroll views, claimed keys and the focus ring.</summary>
public sealed class FocusNavigationTests : UiScene
{
    Button Btn(Node parent, string name, Vector2 position, Vector2? size = null)
    {
        var n = Box(parent, name, size ?? new Vector2(80, 40), position);
        return n.AddComponent<Button>();
    }

    void Tab(bool shift = false)
    {
        if (shift) In.SetKey(Key.LeftShift, true);
        In.TapKey(Key.Tab);
        Host.Step();
        if (shift) In.SetKey(Key.LeftShift, false);
    }

    void Key1(Key key, int settle = 0)
    {
        In.TapKey(key);
        Host.Step(1 + settle);
    }

    string? SelectedName => EventSystem.Selected?.Name;

    /// <summary>
    /// A screen of a grid (rows built in scrambled sibling order), nested groups, a header, a faded group, a
    /// disabled control, one cut away by a mask, one left out, an inactive one, and explicit links.
    /// </summary>
    void BuildFixture()
    {
        Btn(Root, "header", new(0, 350), new(200, 40));
        var grid = Box(Root, "grid", new(400, 200), new(0, 220), image: false);
        // The lower row first, and each row right to left: reading order is on screen, not in the tree.
        for (var row = 1; row >= 0; row--)
        {
            var r = Box(grid, "row" + row, new(400, 40), new(0, 30 - row * 60), image: false);
            for (var col = 2; col >= 0; col--) Btn(r, $"cell{row}{col}", new(-120 + col * 120, 0));
        }
        var outer = Box(Root, "outer", new(400, 100), new(0, 60), image: false);
        Btn(outer, "outerRight", new(100, 0));
        var inner = Box(outer, "inner", new(200, 100), new(-100, 0), image: false);
        Btn(inner, "innerLeft", new(0, 0));

        var faded = Box(Root, "faded", new(400, 40), new(0, -40), image: false);
        faded.AddComponent<CanvasGroup>().Alpha = 0;
        Btn(faded, "fadedButton", new(-100, 0));
        Btn(Root, "disabled", new(100, -40)).Interactable = false;
        var masked = Box(Root, "masked", new(100, 40), new(0, -100));
        masked.AddComponent<RectMask>();
        Btn(masked, "cutAway", new(300, 0));
        Btn(Root, "leftOut", new(-150, -100)).Navigation = Navigation.Off;
        Btn(Root, "inactive", new(150, -100)).Node.SetActive(false);

        var linkA = Btn(Root, "linkA", new(-100, -200));
        var linkB = Btn(Root, "linkB", new(0, -200));
        var linkC = Btn(Root, "linkC", new(100, -200));
        // A jumps over B to C; C's way back goes to A.
        linkA.Navigation = new Navigation(NavigationMode.Automatic, SelectOnNext: linkC);
        linkC.Navigation = new Navigation(NavigationMode.Automatic, SelectOnPrevious: linkA);
        Btn(Root, "footer", new(0, -350), new(200, 40));
        Host.Step();
    }

    [Fact]
    public void Tab_walks_the_usable_controls_in_reading_order_and_wraps_both_ways()
    {
        BuildFixture();
        Assert.Equal(
            ["header", "cell00", "cell01", "cell02", "cell10", "cell11", "cell12", "innerLeft", "outerRight", "linkA", "linkB", "linkC", "footer"],
            EventSystem.TabOrder().Select(s => s.Node.Name));

        var forward = new List<string?>();
        for (var i = 0; i < 13; i++)
        {
            Tab();
            forward.Add(SelectedName);
        }
        // The explicit link takes A straight to C; the walk ends on the footer and wraps to the header.
        Assert.Equal(["header", "cell00", "cell01", "cell02", "cell10", "cell11", "cell12", "innerLeft", "outerRight", "linkA", "linkC", "footer", "header"], forward);

        var back = new List<string?>();
        for (var i = 0; i < 5; i++)
        {
            Tab(shift: true);
            back.Add(SelectedName);
        }
        Assert.Equal(["footer", "linkC", "linkA", "outerRight", "innerLeft"], back);
    }

    [Fact]
    public void An_open_layer_keeps_focus_inside_and_gives_it_back_to_the_opener_when_it_closes()
    {
        var opener = Btn(Root, "opener", new(0, 300));
        Btn(Root, "other", new(0, 200));
        var dialog = Box(Root, "dialog", new(300, 300), new(0, -100));
        dialog.SetActive(false);
        Btn(dialog, "ok", new(0, 0));
        var cancel = Btn(dialog, "cancel", new(0, -60));
        var layer = dialog.AddComponent<ModalLayer>();
        layer.DefaultSelectable = cancel;
        Host.Step();
        Tab();
        Assert.Equal("opener", SelectedName);

        dialog.SetActive(true);
        Host.Step(2);
        Assert.Same(layer, EventSystem.TopLayer);
        Assert.Equal("cancel", SelectedName);
        var walk = new List<string?>();
        for (var i = 0; i < 3; i++)
        {
            Tab();
            walk.Add(SelectedName);
        }
        Assert.Equal(["ok", "cancel", "ok"], walk);

        dialog.SetActive(false);
        Host.Step();
        Assert.Null(EventSystem.TopLayer);
        Assert.Same(opener.Node, EventSystem.Selected);

        // Without a default the first control in reading order takes focus; an opener destroyed meanwhile hands
        // the keyboard user to the first control of the screen.
        layer.DefaultSelectable = null;
        dialog.SetActive(true);
        Host.Step(2);
        Assert.Equal("ok", SelectedName);
        opener.Node.Destroy();
        dialog.SetActive(false);
        Host.Step();
        Assert.Equal("other", SelectedName);
    }

    public static TheoryData<string, Key, string> ControlKeys => new()
    {
        { "button", Key.Enter, "clicked 1" },
        { "button", Key.Space, "clicked 1" },
        { "button", Key.KeypadEnter, "clicked 1" },
        { "button", Key.Down, "clicked 0" },
        { "toggle", Key.Space, "on False" },
        { "toggle", Key.Enter, "on False" },
        { "slider", Key.Right, "value 55" },
        { "slider", Key.Up, "value 50" },
        { "slider", Key.Left, "value 45" },
        { "slider", Key.Home, "value 0" },
        { "slider", Key.End, "value 100" },
        { "dropdown", Key.Down, "choice 2" },
        { "dropdown", Key.Right, "choice 2" },
        { "dropdown", Key.Up, "choice 0" },
        { "dropdown", Key.End, "choice 3" },
        { "dropdown", Key.Home, "choice 0" },
        { "scrollbar", Key.Up, "scrolled 0.6" },
        { "scrollbar", Key.Down, "scrolled 0.4" },
        { "scrollbar", Key.Home, "scrolled 1" },
        { "scrollbar", Key.End, "scrolled 0" },
    };

    [Theory]
    [MemberData(nameof(ControlKeys))]
    public void Each_kind_of_control_answers_its_keys(string kind, Key key, string expected)
    {
        Func<string> outcome;
        Selectable control;
        switch (kind)
        {
            case "button":
                var b = Btn(Root, "b", Vector2.Zero);
                var clicks = 0;
                b.OnClick.AddListener(() => clicks++);
                control = b;
                outcome = () => $"clicked {clicks}";
                break;
            case "toggle":
                var t = Box(Root, "t", new(40, 40)).AddComponent<Toggle>();
                t.IsOn = true;
                control = t;
                outcome = () => $"on {t.IsOn}";
                break;
            case "slider":
                var sn = Box(Root, "s", new(200, 20));
                var fill = Box(sn, "fill", Vector2.Zero);
                var s = sn.AddComponent<Slider>();
                s.FillRect = fill.Rect;
                s.MaxValue = 100;
                s.WholeNumbers = true;
                s.Value = 50;
                control = s;
                outcome = () => $"value {s.Value}";
                break;
            case "scrollbar":
                var bar = Box(Root, "bar", new(20, 200)).AddComponent<Scrollbar>();
                bar.Direction = SliderDirection.BottomToTop;
                bar.Value = 0.5f;
                control = bar;
                outcome = () => $"scrolled {bar.Value.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)}";
                break;
            default:
                var dn = Box(Root, "d", new(200, 40));
                var d = dn.AddComponent<Dropdown>();
                d.AddOptions(["a", "b", "c", "d"]);
                d.Value = 1;
                control = d;
                outcome = () => $"choice {d.Value}";
                break;
        }
        Host.Step();
        EventSystem.FocusControl(control);
        Host.Step();
        Key1(key);
        Assert.Equal(expected, outcome());
    }

    /// <summary>A list of many items shown through a few elements that are reused as the view scrolls.</summary>
    sealed class RecycledFixture : Component, IRecycledList
    {
        public const float ItemHeight = 40;
        public readonly List<(Node Node, int Index)> Pool = new();
        public ScrollRect? View;
        public int Count = 1000;

        public int ItemCount => Count;

        public Rect ItemRect(int index) => new(0, -(index + 1) * ItemHeight, 300, ItemHeight);

        public Node? ElementOf(int index)
        {
            foreach (var (node, i) in Pool)
                if (i == index) return node;
            return null;
        }

        public int IndexOf(Node element)
        {
            foreach (var (node, i) in Pool)
                if (node == element) return i;
            return -1;
        }

        // Each element shows the item of its slot: the first shown item and the next ones.
        public void Bind()
        {
            var top = View!.Content!.AnchoredPosition.Y;
            var first = Math.Clamp((int)MathF.Floor(top / ItemHeight), 0, Math.Max(0, Count - Pool.Count));
            for (var k = 0; k < Pool.Count; k++)
            {
                var index = first + k;
                var node = Pool[k].Node;
                Pool[k] = (node, index);
                node.Name = $"item {index}";
                node.Rect.AnchoredPosition = new Vector2(0, -index * ItemHeight);
            }
        }

        protected override void LateUpdate() => Bind();
    }

    RecycledFixture MakeRecycledList()
    {
        var viewNode = Box(Root, "view", new(300, 200), new(0, 0));
        var viewport = viewNode.AddChild("Viewport");
        viewport.Rect.Stretch();
        viewport.AddComponent<RectMask>();
        var content = viewport.AddChild("Content");
        content.Rect.AnchorMin = new(0, 1);
        content.Rect.AnchorMax = new(1, 1);
        content.Rect.Pivot = new(0.5f, 1);
        content.Rect.SizeDelta = new(0, 1000 * RecycledFixture.ItemHeight);
        var view = viewNode.AddComponent<ScrollRect>();
        view.Horizontal = false;
        view.Content = content.Rect;
        view.Viewport = viewport.Rect;
        var list = viewNode.AddComponent<RecycledFixture>();
        list.View = view;
        for (var k = 0; k < 7; k++)
        {
            var e = content.AddChild("element");
            e.Rect.AnchorMin = new(0, 1);
            e.Rect.AnchorMax = new(1, 1);
            e.Rect.Pivot = new(0.5f, 1);
            e.Rect.SizeDelta = new(0, RecycledFixture.ItemHeight);
            e.AddComponent<Image>();
            e.AddComponent<Button>();
            list.Pool.Add((e, k));
        }
        view.OnValueChanged.AddListener(_ => list.Bind());
        list.Bind();
        Btn(Root, "before", new(0, 300));
        Btn(Root, "after", new(0, -300));
        Host.Step();
        return list;
    }

    [Fact]
    public void A_recycled_list_of_a_thousand_items_is_walked_first_to_last_with_the_focused_item_in_view()
    {
        var list = MakeRecycledList();
        var view = list.View!;
        Tab();
        Tab();
        Assert.Equal(0, EventSystem.FocusedListIndex);
        Assert.Equal("item 0", SelectedName);
        for (var i = 1; i < 1000; i++)
        {
            Key1(Key.Down, settle: 10);
            Assert.Equal(i, EventSystem.FocusedListIndex);
            var element = EventSystem.Selected;
            Assert.NotNull(element);
            Assert.Same(list.ElementOf(i), element);
            Assert.True(view.Shows(element!.Rect.ScreenBounds), $"item {i} is out of view");
        }
        // Elements were reused all the way: seven of them showed a thousand items.
        Assert.Equal(7, list.Pool.Count);
        Key1(Key.Down, settle: 10);
        Assert.Equal(999, EventSystem.FocusedListIndex);

        Key1(Key.Home, settle: 20);
        Assert.Equal(0, EventSystem.FocusedListIndex);
        Assert.True(view.Shows(EventSystem.Selected!.Rect.ScreenBounds));

        // Scrolled away with the wheel, the item keeps focus though no element shows it; the arrows go on from it.
        In.SetPointer(-1, view.ViewScreenRect.Center, false);
        In.Scroll(new Vector2(0, -400));
        Host.Step(30);
        Assert.Equal(0, EventSystem.FocusedListIndex);
        Assert.Null(EventSystem.Selected);
        Key1(Key.Down, settle: 20);
        Assert.Equal(1, EventSystem.FocusedListIndex);
        Assert.Equal("item 1", SelectedName);
        Assert.True(view.Shows(EventSystem.Selected!.Rect.ScreenBounds));

        // Tab leaves the list as one stop, Shift+Tab comes back to the same item.
        Tab();
        Assert.Equal("after", SelectedName);
        Tab(shift: true);
        Assert.Equal(1, EventSystem.FocusedListIndex);
        Assert.Equal("item 1", SelectedName);
    }

    [Fact]
    public void Items_of_a_plain_scroll_view_are_reached_by_arrows_and_scrolled_into_view()
    {
        var viewNode = Box(Root, "view", new(300, 200), Vector2.Zero);
        var viewport = viewNode.AddChild("Viewport");
        viewport.Rect.Stretch();
        viewport.AddComponent<RectMask>();
        var content = viewport.AddChild("Content");
        content.Rect.AnchorMin = new(0, 1);
        content.Rect.AnchorMax = new(1, 1);
        content.Rect.Pivot = new(0.5f, 1);
        content.Rect.SizeDelta = new(0, 20 * 50);
        var view = viewNode.AddComponent<ScrollRect>();
        view.Horizontal = false;
        view.Content = content.Rect;
        view.Viewport = viewport.Rect;
        for (var i = 0; i < 20; i++)
        {
            var e = content.AddChild("row " + i);
            e.Rect.AnchorMin = new(0, 1);
            e.Rect.AnchorMax = new(1, 1);
            e.Rect.Pivot = new(0.5f, 1);
            e.Rect.SizeDelta = new(0, 50);
            e.Rect.AnchoredPosition = new(0, -i * 50);
            e.AddComponent<Image>();
            e.AddComponent<Button>();
        }
        Host.Step();
        // Items below the fold are in the order through the view: one stop for the whole view.
        Assert.Single(EventSystem.TabOrder());
        Tab();
        Assert.Equal("row 0", SelectedName);
        for (var i = 1; i < 20; i++) Key1(Key.Down, settle: 10);
        Assert.Equal("row 19", SelectedName);
        Assert.True(view.Shows(EventSystem.Selected!.Rect.ScreenBounds));
        Key1(Key.Up, settle: 10);
        Assert.Equal("row 18", SelectedName);
        Key1(Key.Home, settle: 30);
        Assert.Equal("row 0", SelectedName);
        Assert.True(view.Shows(EventSystem.Selected!.Rect.ScreenBounds));
    }

    [Fact]
    public void The_ring_shows_after_Tab_fades_in_and_hides_while_the_pointer_is_used()
    {
        var a = Btn(Root, "a", new(0, 100));
        Btn(Root, "b", new(0, -100));
        Host.Step();
        Assert.False(FocusRing.IsShown);
        Tab();
        Assert.True(FocusRing.IsShown);
        Assert.True(FocusRing.IsAnimating);
        Assert.True(FocusRing.Alpha is > 0 and < 1);
        Host.StepSeconds(0.2);
        Assert.False(FocusRing.IsAnimating);
        Assert.Equal(1, FocusRing.Alpha);
        var ring = FocusRing.Bounds!.Value;
        var control = a.Node.Rect.ScreenBounds;
        Assert.True(ring.XMin < control.XMin && ring.YMin < control.YMin && ring.XMax > control.XMax && ring.YMax > control.YMax);
        // Drawn above the canvases: a frame with the ring draws the outline's triangles on top of the rest.
        var renderer = ((HeadlessBackend)Host.Backend).NullRenderer;
        renderer.Triangles = 0;
        Host.Step();
        var withRing = renderer.Triangles;

        In.SetPointer(-1, new Vector2(10, 10), false);
        Host.Step();
        In.SetPointer(-1, new Vector2(30, 20), false);
        Host.Step();
        Assert.False(FocusRing.IsShown);
        Assert.Same(a.Node, EventSystem.Selected); // the focus stays; only the ring goes
        renderer.Triangles = 0;
        Host.Step();
        Assert.Equal(36 * 2, withRing - renderer.Triangles);
        Tab();
        Assert.True(FocusRing.IsShown);
        Assert.Equal("b", SelectedName);

        // A click selects without ever showing the ring.
        Tap(CentreOf(a.Node));
        Host.Step();
        Assert.Same(a.Node, EventSystem.Selected);
        Assert.False(FocusRing.IsShown);
    }

    [Theory]
    [InlineData("destroyed")]
    [InlineData("hidden")]
    [InlineData("disabled")]
    public void Focus_moves_on_from_a_control_that_goes_away(string how)
    {
        var a = Btn(Root, "a", new(0, 100));
        Btn(Root, "b", new(0, 0));
        Btn(Root, "c", new(0, -100));
        Host.Step();
        Tab();
        Tab();
        Assert.Equal("b", SelectedName);
        var b = EventSystem.Selected!;
        switch (how)
        {
            case "destroyed": b.Destroy(); break;
            case "hidden": b.SetActive(false); break;
            default: b.GetComponent<Button>()!.Interactable = false; break;
        }
        Host.Step();
        Assert.Equal("c", SelectedName);

        // With the pointer in use, a control that goes away just lets focus go.
        Tap(CentreOf(a.Node));
        Assert.Same(a.Node, EventSystem.Selected);
        a.Node.SetActive(false);
        Host.Step();
        Assert.Null(EventSystem.Selected);
    }

    [Fact]
    public void A_text_field_keeps_its_keys_and_Tab_leaves_it()
    {
        var n = Box(Root, "field", new(240, 40), new(0, 100));
        var text = n.AddChild("Text").AddComponent<Kranova.Engine.UI.Text>();
        text.RectTransform.Stretch();
        var field = n.AddComponent<InputField>();
        field.TextComponent = text;
        field.Text = "abc";
        var ended = 0;
        field.OnEndEdit.AddListener(_ => ended++);
        Btn(Root, "below", new(0, 0));
        Host.Step();
        Tab();
        Host.Step();
        Assert.True(field.IsFocused);
        Key1(Key.Home);
        Key1(Key.Right);
        Assert.Equal(1, field.CaretPosition);
        Key1(Key.Down);
        Key1(Key.End);
        Assert.Equal(3, field.CaretPosition);
        Assert.Equal("field", SelectedName);
        Tab();
        Assert.Equal("below", SelectedName);
        Assert.False(field.IsFocused);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void Claimed_keys_go_to_the_screen_until_a_layer_opens_or_a_text_field_edits()
    {
        var screenOn = true;
        using var claim = EventSystem.ClaimKeys(() => screenOn, Key.Space, Key.Left, Key.Right, Key.Up, Key.Down, Key.W, Key.D1);
        var button = Btn(Root, "button", new(0, 100));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var dialog = Box(Root, "dialog", new(200, 100), new(0, -200));
        dialog.SetActive(false);
        var dialogButton = Btn(dialog, "dialogButton", Vector2.Zero);
        var dialogClicks = 0;
        dialogButton.OnClick.AddListener(() => dialogClicks++);
        dialog.AddComponent<ModalLayer>();
        Host.Step();
        Tab();
        Assert.Equal("button", SelectedName);

        In.TapKey(Key.Space);
        Host.Step();
        Assert.True(claim.GetKeyDown(Key.Space));
        Assert.Equal(0, clicks);
        // Enter keeps its meaning.
        Key1(Key.Enter);
        Assert.Equal(1, clicks);

        dialog.SetActive(true);
        Host.Step(2);
        Assert.False(claim.IsActive);
        Key1(Key.Space);
        Assert.Equal(1, dialogClicks);
        dialog.SetActive(false);
        Host.Step();
        Assert.True(claim.IsActive);
        screenOn = false;
        Key1(Key.Space);
        Assert.Equal(2, clicks);

        // A text field being edited keeps its keys: the claim lets them go while it edits.
        screenOn = true;
        var fieldNode = Box(Root, "field", new(240, 40), new(0, 300));
        var text = fieldNode.AddChild("Text").AddComponent<Kranova.Engine.UI.Text>();
        var field = fieldNode.AddComponent<InputField>();
        field.TextComponent = text;
        Host.Step();
        EventSystem.FocusControl(field);
        Host.Step(2);
        Assert.True(field.IsFocused);
        Assert.False(claim.IsActive);
        In.Type(" ");
        Host.Step();
        Assert.Equal(" ", field.Text);
        Tab();
        Assert.True(claim.IsActive);
        claim.Dispose();
        Assert.False(claim.IsActive);

        Assert.Throws<ArgumentException>(() => EventSystem.ClaimKeys(() => true, Key.Tab));
        Assert.Throws<ArgumentException>(() => EventSystem.ClaimKeys(() => true, Key.Escape));
    }

    [Fact]
    public void Keys_held_while_the_window_loses_focus_are_released()
    {
        var backend = (HeadlessBackend)Host.Backend;
        In.SetKey(Key.Right, true);
        Host.Step();
        Assert.True(Kranova.Engine.Input.Input.GetKey(Key.Right));
        backend.Focused = false;
        Host.Step();
        Assert.False(Kranova.Engine.Input.Input.GetKey(Key.Right));
        Assert.True(Kranova.Engine.Input.Input.GetKeyUp(Key.Right));
    }
}
