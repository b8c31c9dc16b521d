/*
 * Drives toggles with simulated taps and checks their state, check graphic and notifications,
 * alone and in a group. MakeToggles lays out a row whose listeners append to a shared log, and At
 * gives the screen point for tapping a toggle by index. xUnit creates a new instance for each
 * test, so the scene and log start fresh.
 */
using Kranova.Engine.UI;

namespace Kranova.Engine.Tests.UI;

public sealed class ToggleTests : UiScene
{
    readonly List<string> _log = new();

    Toggle[] MakeToggles(ToggleGroup? group, int count = 3)
    {
        var list = new Toggle[count];
        for (var i = 0; i < count; i++)
        {
            // Offsets of -120, 0 and 120 from the canvas centre put the toggles at x 80, 200 and
            // 320, the points At returns; at 80 wide they don't overlap.
            var n = Box(Root, $"t{i}", new(80, 40), new(-120 + 120 * i, 0));
            var check = Box(n, "check", new(20, 20));
            var t = n.AddComponent<Toggle>();
            t.Graphic = check.GetComponent<Image>();
            t.Group = group;
            var name = n.Name;
            t.OnValueChanged.AddListener(v => _log.Add($"{name}={v}"));
            list[i] = t;
        }
        return list;
    }

    static System.Numerics.Vector2 At(int i) => new(80 + 120 * i, 400);

    [Fact]
    public void A_click_flips_a_lone_toggle_and_its_check_graphic_follows()
    {
        var t = MakeToggles(null, 1)[0];
        Assert.False(t.IsOn);
        Assert.Equal(0, t.Graphic!.TintColor.A);
        Tap(At(0));
        Assert.True(t.IsOn);
        // The graphic's alpha is read after 0.2 seconds have been stepped, which gives its change
        // time to finish.
        Host.StepSeconds(0.2);
        Assert.Equal(1, t.Graphic.TintColor.A);
        Tap(At(0));
        Assert.False(t.IsOn);
        Assert.Equal(["t0=True", "t0=False"], _log);

        t.SetIsOnWithoutNotify(true);
        Assert.True(t.IsOn);
        Assert.Equal(2, _log.Count);
    }

    [Fact]
    public void A_group_keeps_exactly_one_on_unless_switching_off_is_allowed()
    {
        var group = Root.AddComponent<ToggleGroup>();
        var t = MakeToggles(group);
        Host.Step();
        Assert.Equal([true, false, false], t.Select(x => x.IsOn));

        // Drops entries logged while the group settled on its first toggle, so the next check sees
        // the tap's changes alone.
        _log.Clear();
        Tap(At(1));
        Assert.Equal([false, true, false], t.Select(x => x.IsOn));
        // The old toggle reports off before the new one reports on.
        Assert.Equal(["t0=False", "t1=True"], _log);

        // Clicking the one that is on leaves it on.
        Tap(At(1));
        Assert.True(t[1].IsOn);

        group.AllowSwitchOff = true;
        Tap(At(1));
        Assert.Equal([false, false, false], t.Select(x => x.IsOn));
        Assert.False(group.AnyTogglesOn());

        t[2].IsOn = true;
        // Allowing none on still allows no more than one: this turns t[2] off.
        t[0].IsOn = true;
        Assert.Equal([true, false, false], t.Select(x => x.IsOn));
        group.SetAllTogglesOff();
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void A_disabled_toggle_leaves_its_group()
    {
        var group = Root.AddComponent<ToggleGroup>();
        var t = MakeToggles(group);
        Host.Step();
        t[0].Node.SetActive(false);
        Assert.Equal(2, group.Toggles.Count);
        Tap(At(2));
        Assert.True(t[2].IsOn);
        Assert.True(t[0].IsOn); // left alone while out of the group
        t[0].Node.SetActive(true);
        // Rejoining while on turns the others off.
        Assert.Equal([true, false, false], t.Select(x => x.IsOn));
    }
}
