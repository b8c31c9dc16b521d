/*
 * Sends simulated pointer and key input to a Button and checks its clicks, selection, tints and
 * sprites. MakeButton builds a 100 x 50 button whose listener raises _clicks; the tests then act
 * through the inherited UiScene helpers and step Host so that states and fades can progress.
 * Without a position the button sits at the centre, where (200, 400) hits it. xUnit makes a new
 * instance per test, so _clicks starts from zero.
 */
using System.Numerics;
using Kranova.Engine.Input;
using Kranova.Engine.UI;

namespace Kranova.Engine.Tests.UI;

public sealed class ButtonTests : UiScene
{
    int _clicks;

    Button MakeButton(Node parent, Vector2? position = null)
    {
        var n = Box(parent, "button", new(100, 50), position);
        var b = n.AddComponent<Button>();
        b.OnClick.AddListener(() => _clicks++);
        return b;
    }

    [Fact]
    public void Clicks_on_release_inside_only()
    {
        MakeButton(Root);
        Tap(new(200, 400));
        Assert.Equal(1, _clicks);

        // Pressed, left, released outside: no click.
        Press(new(200, 400));
        // The centred button covers x 150..250 and y 375..425, so (380, 780) lies well outside it.
        MoveTo(new(380, 780));
        Release(new(380, 780));
        Assert.Equal(1, _clicks);

        // Pressed outside and released inside: no click either.
        Press(new(10, 10));
        MoveTo(new(200, 400));
        Release(new(200, 400));
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void A_non_interactable_button_or_one_in_a_closed_canvas_group_does_not_click()
    {
        var group = Root.AddChild("group");
        group.Rect.Stretch();
        var canvasGroup = group.AddComponent<CanvasGroup>();
        var b = MakeButton(group);

        b.Interactable = false;
        Tap(new(200, 400));
        Assert.Equal(0, _clicks);
        // The tint fades towards its target, so the colour is compared after 0.2 s, when the fade
        // has ended.
        Host.StepSeconds(0.2);
        Assert.Equal(SelectionState.Disabled, b.CurrentSelectionState);
        Assert.Equal(b.Colors.DisabledColor, b.TargetGraphic!.TintColor);

        b.Interactable = true;
        // The button itself is interactable again, so the refused tap and the Disabled state can
        // come just from the group around it.
        canvasGroup.Interactable = false;
        Host.Step();
        Tap(new(200, 400));
        Assert.Equal(0, _clicks);
        Assert.Equal(SelectionState.Disabled, b.CurrentSelectionState);

        canvasGroup.Interactable = true;
        Host.Step();
        Tap(new(200, 400));
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void A_press_tints_the_target_and_selects_the_button()
    {
        var b = MakeButton(Root);
        var graphic = b.TargetGraphic!;
        Assert.Equal(Color.White, graphic.TintColor);
        Press(new(200, 400));
        Host.StepSeconds(0.2);
        Assert.Equal(SelectionState.Pressed, b.CurrentSelectionState);
        Assert.Equal(b.Colors.PressedColor, graphic.TintColor);
        Assert.Equal(b.Node, EventSystem.Selected);
        // The app's own colour is left alone; the tint multiplies over it.
        Assert.Equal(Color.White, graphic.Color);

        // The press made the button the selected node, so on release it goes to Selected and not
        // back to Normal.
        Release(new(200, 400));
        Host.StepSeconds(0.2);
        Assert.Equal(SelectionState.Selected, b.CurrentSelectionState);

        // A press elsewhere drops the selection.
        Tap(new(10, 10));
        Host.StepSeconds(0.2);
        Assert.Null(EventSystem.Selected);
        Assert.Equal(b.Colors.NormalColor, graphic.TintColor);
    }

    [Fact]
    public void A_drag_that_scrolls_an_enclosing_view_cancels_the_click()
    {
        var view = Box(Root, "view", new(300, 400));
        var scroll = view.AddComponent<ScrollRect>();
        var content = view.AddChild("content");
        // Pinned by its top edge, the 2000-high content leaves 1600 units to scroll in the
        // 400-high view; AnchoredPosition.Y grows as it moves up.
        content.Rect.AnchorMin = new(0, 1);
        content.Rect.AnchorMax = new(1, 1);
        content.Rect.Pivot = new(0.5f, 1);
        content.Rect.SizeDelta = new(0, 2000);
        scroll.Content = content.Rect;
        scroll.Horizontal = false;
        var b = MakeButton(content);
        b.RectTransform.AnchorMin = b.RectTransform.AnchorMax = new(0.5f, 1);
        b.RectTransform.AnchoredPosition = new(0, -100);
        Host.Step();
        var at = CentreOf(b.Node);

        // A short wobble under the drag threshold still clicks.
        Press(at);
        MoveTo(at + new Vector2(0, 5));
        Release(at + new Vector2(0, 5));
        Assert.Equal(1, _clicks);

        // The same start point now travels 120 units, far beyond the 5-unit wobble: the click
        // count stays at 1 and the content has moved instead.
        Drag(at, at - new Vector2(0, 120));
        Assert.Equal(1, _clicks);
        Assert.True(content.Rect.AnchoredPosition.Y > 50);
    }

    [Fact]
    public void Enter_clicks_the_selected_button_and_a_throwing_listener_does_not_stop_the_others()
    {
        var b = MakeButton(Root);
        // Registered between the two counting listeners, so the second count shows that the call
        // list goes on after the exception, which does not escape from Host.Step either.
        b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        var after = 0;
        b.OnClick.AddListener(() => after++);
        b.Select();
        In.SetKey(Key.Enter, true);
        Host.Step();
        In.SetKey(Key.Enter, false);
        Host.Step();
        Assert.Equal(1, _clicks);
        Assert.Equal(1, after);
    }

    [Fact]
    public void Sprite_swap_shows_the_state_sprite_and_restores_the_own_one()
    {
        var b = MakeButton(Root);
        var image = b.Image!;
        var own = new Sprite(Texture.Create(4, 4));
        var pressed = new Sprite(Texture.Create(4, 4));
        var disabled = new Sprite(Texture.Create(4, 4));
        image.Sprite = own;
        b.Transition = Transition.SpriteSwap;
        // The second sprite is for pressed, the third for selected and the fourth for disabled; a
        // null entry falls back to the image's own sprite.
        b.SpriteState = new SpriteState(null, pressed, null, disabled);
        Press(new(200, 400));
        Assert.Same(pressed, image.OverrideSprite);
        Assert.Same(own, image.Sprite);
        Release(new(200, 400));
        Assert.Same(own, image.OverrideSprite); // selected has no sprite of its own: the image's shows
        b.Interactable = false;
        Assert.Same(disabled, image.OverrideSprite);
        // Deactivating while still disabled must drop the override, or the node would keep the
        // disabled sprite.
        b.Node.SetActive(false);
        Assert.Same(own, image.OverrideSprite);
    }
}
