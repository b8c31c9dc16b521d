/*
 * Opens, walks and closes a Dropdown by pointer and keyboard, and checks where its list appears
 * and what it reports. MakeDropdown builds the control with an inactive template; opening it
 * yields a separate list node, reached through ListNode, under a root canvas that Popup finds by
 * name. Reported values collect in _values, so a test can tell a change from a silent one. After a
 * closing action the tests let 0.3 s pass before they expect the list to be gone. Host has to step
 * once after building, so that bounds are laid out before a tap is aimed at them.
 */
using System.Numerics;
using Kranova.Engine.Input;
using Kranova.Engine.UI;
using TextComponent = Kranova.Engine.UI.Text;

namespace Kranova.Engine.Tests.UI;

public sealed class DropdownTests : UiScene
{
    readonly List<int> _values = new();

    // The usual layout: a 160 x 30 control, a template 150 high hanging from its bottom edge (2 units up), a viewport
    // with a 28-high content and a 20-high item centred in it.
    Dropdown MakeDropdown(Vector2 position, params string[] options)
    {
        // Positions are offsets from the centre with y upwards: (0, 100) puts the control's centre
        // at screen (200, 300), covering y 285..315.
        var n = Box(Root, "dropdown", new(160, 30), position);
        var caption = n.AddChild("Label");
        caption.Rect.Stretch();
        var captionText = caption.AddComponent<TextComponent>();

        var template = Box(n, "Template", Vector2.Zero);
        template.Rect.AnchorMin = new(0, 0);
        template.Rect.AnchorMax = new(1, 0);
        template.Rect.Pivot = new(0.5f, 1);
        template.Rect.AnchoredPosition = new(0, 2);
        template.Rect.SizeDelta = new(0, 150);
        var viewport = template.AddChild("Viewport");
        viewport.Rect.Stretch();
        viewport.AddComponent<RectMask>();
        viewport.AddComponent<Image>();
        var content = viewport.AddChild("Content");
        content.Rect.AnchorMin = new(0, 1);
        content.Rect.AnchorMax = new(1, 1);
        content.Rect.Pivot = new(0.5f, 1);
        // 28 is the 20-high item plus 4 units above and 4 below; the list keeps these 8 units
        // however many items it shows.
        content.Rect.SizeDelta = new(0, 28);
        var item = content.AddChild("Item");
        item.Rect.AnchorMin = new(0, 0.5f);
        item.Rect.AnchorMax = new(1, 0.5f);
        item.Rect.SizeDelta = new(0, 20);
        var background = item.AddChild("Item Background");
        background.Rect.Stretch();
        var backgroundImage = background.AddComponent<Image>();
        var checkmark = Box(item, "Item Checkmark", new(20, 20));
        var label = item.AddChild("Item Label");
        label.Rect.Stretch();
        var labelText = label.AddComponent<TextComponent>();
        labelText.RaycastTarget = false;
        var toggle = item.AddComponent<Toggle>();
        toggle.TargetGraphic = backgroundImage;
        toggle.Graphic = checkmark.GetComponent<Image>();
        var scroll = template.AddComponent<ScrollRect>();
        scroll.Content = content.Rect;
        scroll.Viewport = viewport.Rect;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        // The template stays hidden in the scene and serves as the pattern for the list; it must
        // still be inactive after a list has come and gone.
        template.SetActive(false);

        var d = n.AddComponent<Dropdown>();
        d.Template = template.Rect;
        d.CaptionText = captionText;
        d.ItemText = labelText;
        // Options go in before the listener, so whatever filling them does to the value is not
        // recorded in _values.
        d.AddOptions(options);
        d.OnValueChanged.AddListener(_values.Add);
        return d;
    }

    [Fact]
    public void The_keyboard_opens_the_list_walks_it_chooses_and_comes_back_to_the_control()
    {
        var d = MakeDropdown(new(0, 100), "Red", "Green", "Blue");
        Host.Step();
        // Hides the inherited pointer Press inside this test. TapKey does down and up in one go,
        // and three frames give the selection time to follow.
        void Press(Key k)
        {
            In.TapKey(k);
            Host.Step(3);
        }
        Press(Key.Tab);
        Assert.Same(d.Node, EventSystem.Selected);
        Press(Key.Enter);
        Assert.True(d.IsExpanded);
        Assert.Equal("Item 0: Red", EventSystem.Selected?.Name);
        // Tab stays in the open list; the arrows move through its items.
        Press(Key.Tab);
        Assert.True(EventSystem.Selected!.IsChildOf(d.ListNode!));
        Press(Key.Down);
        Press(Key.Down);
        Assert.Equal("Item 2: Blue", EventSystem.Selected?.Name);
        Press(Key.Up);
        Assert.Equal("Item 1: Green", EventSystem.Selected?.Name);
        // Green has index 1. The value and the selection's return to the control are checked at
        // once, the disappearance of the list after 0.3 s.
        Press(Key.Space);
        Assert.Equal(1, d.Value);
        Assert.Equal([1], _values);
        Assert.Same(d.Node, EventSystem.Selected);
        Host.StepSeconds(0.3);
        Assert.False(d.IsExpanded);
        // A layer left behind by the closed list would still be on top here.
        Assert.Null(EventSystem.TopLayer);
        Assert.Same(d.Node, EventSystem.Selected);
    }

    /// <summary>
    /// Searches the root canvases by node name, so the name is part of what these tests rely on;
    /// null means that no list is open.
    /// </summary>
    static Node? Popup() => Canvas.RootCanvases.FirstOrDefault(c => c.Node.Name == "Dropdown Popup")?.Node;

    [Fact]
    public void A_click_opens_the_list_below_on_top_of_everything_with_the_choice_on()
    {
        var d = MakeDropdown(new(0, 100), "Red", "Green", "Blue");
        // A second canvas with order 50 stands in for other UI on top; the popup must come after
        // it, at the end of RootCanvases.
        Canvas.Create("dialogs", 50);
        Host.Step();
        Assert.Equal("Red", d.CaptionText!.Value);
        var control = d.RectTransform.ScreenBounds;
        Tap(control.Center);
        Assert.True(d.IsExpanded);
        var popup = Popup();
        Assert.NotNull(popup);
        Assert.Equal(popup, Canvas.RootCanvases[^1].Node);

        var list = d.ListNode!;
        Assert.Equal(popup, list.Parent);
        // The list also holds its own inactive "Item" pattern, so the children are filtered down
        // to the active ones before they are compared with the options.
        var items = list.Find("Viewport/Content")!.Children.Where(c => c.ActiveSelf).ToList();
        Assert.Equal(["Item 0: Red", "Item 1: Green", "Item 2: Blue"], items.Select(i => i.Name));
        Assert.Equal(["Red", "Green", "Blue"], items.Select(i => i.GetComponent<DropdownItem>()!.Text!.Value));
        Assert.Equal([true, false, false], items.Select(i => i.GetComponent<Toggle>()!.IsOn));
        Assert.False(list.Find("Viewport/Content/Item")!.ActiveSelf);
        Assert.Equal(items[0], EventSystem.Selected);

        // Shrunk to its three 20-high items plus the item's 4-unit margins, hanging 2 units into the control.
        var bounds = list.Rect.ScreenBounds;
        // Three items of 20 plus 8 for the margins make 68, less than the template's 150. The
        // control ends at y 315, so the list starts at 313.
        Assert.Equal(68, bounds.Height, 0.01f);
        Assert.Equal(control.Width, bounds.Width, 0.01f);
        Assert.Equal(control.YMax - 2, bounds.Y, 0.01f);
        Assert.Equal(control.X, bounds.X, 0.01f);
        Assert.Equal(bounds.Y + 4, items[0].Rect.ScreenBounds.Y, 0.01f);
        // The third item lies two item heights below the first: 4 + 2 * 20 = 44.
        Assert.Equal(bounds.Y + 44, items[2].Rect.ScreenBounds.Y, 0.01f);
    }

    [Fact]
    public void Choosing_an_item_sets_the_value_and_closes_the_list()
    {
        var d = MakeDropdown(new(0, 100), "Red", "Green", "Blue");
        Host.Step();
        Tap(d.RectTransform.ScreenBounds.Center);
        var blue = d.ListNode!.Find("Viewport/Content/Item 2: Blue")!;
        Tap(blue.Rect.ScreenBounds.Center);
        Assert.Equal(2, d.Value);
        Assert.Equal([2], _values);
        Assert.Equal("Blue", d.CaptionText!.Value);
        Host.StepSeconds(0.3);
        Assert.False(d.IsExpanded);
        Assert.Null(Popup());
        Assert.False(d.Template!.Node.ActiveSelf);
        Assert.Equal(d.Node, EventSystem.Selected);

        // Opening again marks the new choice; choosing it again changes nothing.
        Tap(d.RectTransform.ScreenBounds.Center);
        // The nodes are looked up anew because this is another list than the one closed above.
        var again = d.ListNode!.Find("Viewport/Content/Item 2: Blue")!;
        Assert.True(again.GetComponent<Toggle>()!.IsOn);
        Tap(again.Rect.ScreenBounds.Center);
        Host.StepSeconds(0.3);
        // Still a single entry: choosing the current value closes the list without a report.
        Assert.Equal([2], _values);
        Assert.False(d.IsExpanded);
    }

    [Fact]
    public void A_click_outside_closes_the_list_and_reaches_nothing_below()
    {
        var d = MakeDropdown(new(0, 100), "Red", "Green");
        // Centred at y 650, far below the open list, so the first tap lands outside the list and
        // straight over this button.
        var under = Box(Root, "under", new(100, 100), new(0, -250)).AddComponent<Button>();
        var clicks = 0;
        under.OnClick.AddListener(() => clicks++);
        Host.Step();
        Tap(d.RectTransform.ScreenBounds.Center);
        Assert.True(d.IsExpanded);
        Tap(under.RectTransform.ScreenBounds.Center);
        Assert.Equal(0, clicks);
        Host.StepSeconds(0.3);
        Assert.False(d.IsExpanded);
        Assert.Empty(_values);
        // The same tap now counts, which shows that the open list was what held the first one
        // back.
        Tap(under.RectTransform.ScreenBounds.Center);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Near_the_bottom_of_the_screen_the_list_opens_above()
    {
        // The control covers y 755..785 of 800, while five items need 5 * 20 + 8 = 108, so the
        // list has no room below. Above, its lower edge overlaps the control's top by 2 units.
        var d = MakeDropdown(new(0, -370), "a", "b", "c", "d", "e");
        Host.Step();
        var control = d.RectTransform.ScreenBounds;
        Tap(control.Center);
        var bounds = d.ListNode!.Rect.ScreenBounds;
        Assert.Equal(control.Y + 2, bounds.YMax, 0.01f);
        Assert.True(bounds.Y >= 0);
    }

    [Fact]
    public void Escape_closes_and_options_can_change()
    {
        var d = MakeDropdown(new(0, 100), "Red", "Green");
        Host.Step();
        Tap(d.RectTransform.ScreenBounds.Center);
        In.SetKey(Key.Escape, true);
        Host.Step();
        In.SetKey(Key.Escape, false);
        Host.StepSeconds(0.3);
        Assert.False(d.IsExpanded);

        // With two options the last index is 1, so 9 is clamped to 1, and the clamped value is
        // what listeners get.
        d.Value = 9;
        Assert.Equal(1, d.Value);
        // Moves the value back without adding to _values, yet the caption follows.
        d.SetValueWithoutNotify(0);
        Assert.Equal([1], _values);
        Assert.Equal("Red", d.CaptionText!.Value);
        d.ClearOptions();
        Assert.Equal("", d.CaptionText.Value);
        // With no options left there is no valid index above 0, so the value ends at 0; the
        // options added next then show their first entry in the caption.
        d.Value = 1;
        Assert.Equal(0, d.Value);
        d.AddOptions(["x", "y", "z"]);
        Assert.Equal("x", d.CaptionText.Value);
    }

    [Fact]
    public void A_broken_template_or_a_non_interactable_dropdown_does_not_open()
    {
        var d = MakeDropdown(new(0, 100), "Red");
        // Each half breaks one condition and keeps the other: first a whole template on a disabled
        // control, then an enabled control whose template item has lost its Toggle.
        d.Interactable = false;
        Host.Step();
        Tap(d.RectTransform.ScreenBounds.Center);
        Assert.False(d.IsExpanded);

        d.Interactable = true;
        d.Template!.Node.FindDeep("Item")!.GetComponent<Toggle>()!.Destroy();
        Host.Step();
        Tap(d.RectTransform.ScreenBounds.Center);
        Assert.False(d.IsExpanded);
        Assert.Null(Popup());
    }
}
