/*
 * Clones small UI trees and compares each copy with its source. References to something inside the
 * cloned tree must lead to the copy's counterpart, while references to something outside stay as
 * they are. Value settings and lists are carried over, but state that components build up by
 * registering with each other has to arise anew in the copy. Later changes to the source must not
 * reach the copy.
 */
using System.Numerics;
using Kranova.Engine.UI;

namespace Kranova.Engine.Tests.Core;

public sealed class NodeClonerTests : IDisposable
{
    readonly EngineHost _host = EngineHost.CreateHeadless(400, 800);

    public void Dispose() => _host.Dispose();

    sealed class Probe : Component
    {
        public int Number { get; set; }
        /// <summary>
        /// Starts at -1 to tell a hook that never ran from one that ran while Number was still 0.
        /// </summary>
        public int SeenAtEnable = -1;
        public int Awakes;
        protected override void Awake() => Awakes++;
        protected override void OnEnable() => SeenAtEnable = Number;
    }

    [Fact]
    public void A_copy_has_the_same_settings_and_points_inside_itself()
    {
        var root = Canvas.Create("c", 0).Node;
        var outsideImage = root.AddChild("outside").AddComponent<Image>();
        var source = root.AddChild("row");
        source.Rect.AnchorMin = new(0, 1);
        source.Rect.SizeDelta = new(120, 30);
        var group = source.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new RectOffset(1, 2, 3, 4);
        group.Spacing = 7;
        var check = source.AddChild("check");
        var checkImage = check.AddComponent<Image>();
        checkImage.Color = Color.Red;
        var hidden = source.AddChild("hidden");
        hidden.SetActive(false);
        var toggle = source.AddComponent<Toggle>();
        toggle.Graphic = checkImage;
        // This graphic lies outside the cloned row, unlike the one assigned above, so one toggle
        // covers both kinds of reference.
        toggle.TargetGraphic = outsideImage;
        toggle.IsOn = true;
        source.AddComponent<Probe>().Number = 42;

        var copy = NodeCloner.Clone(source, root);
        Assert.Equal("row", copy.Name);
        Assert.Equal(root, copy.Parent);
        Assert.Equal(source.Rect.SizeDelta, copy.Rect.SizeDelta);
        Assert.Equal(new Vector2(0, 1), copy.Rect.AnchorMin);
        var g = copy.GetComponent<HorizontalLayoutGroup>()!;
        Assert.Equal(7, g.Spacing);
        Assert.Equal(3, g.Padding.Top);
        // Equal values are not enough: a shared padding object would let a change to one layout
        // group alter the other.
        Assert.NotSame(group.Padding, g.Padding);
        var t = copy.GetComponent<Toggle>()!;
        Assert.True(t.IsOn);
        Assert.Same(copy.Find("check")!.GetComponent<Image>(), t.Graphic);
        Assert.Same(outsideImage, t.TargetGraphic);
        Assert.Equal(Color.Red, ((Image)t.Graphic!).Color);
        Assert.False(copy.Find("hidden")!.ActiveSelf);

        // Hooks run once, after the settings are in place.
        var probe = copy.GetComponent<Probe>()!;
        // A value of 0 would mean a skipped hook and 2 a repeated one.
        Assert.Equal(1, probe.Awakes);
        Assert.Equal(42, probe.SeenAtEnable);

        // The copy lives apart from its source.
        group.Spacing = 99;
        Assert.Equal(7, g.Spacing);
        source.Destroy();
        Assert.False(copy.IsDestroyed);
    }

    [Fact]
    public void List_settings_are_copied_and_group_memberships_are_not()
    {
        var root = Canvas.Create("c", 0).Node;
        var source = root.AddChild("menu");
        var dropdown = source.AddComponent<Dropdown>();
        dropdown.AddOptions(["one", "two"]);
        var group = source.AddComponent<ToggleGroup>();
        var t = source.AddChild("t").AddComponent<Toggle>();
        t.Group = group;
        // Assigning Group is what enters the toggle in the group's list.
        Assert.Single(group.Toggles);

        var copy = NodeCloner.Clone(source, root);
        Assert.Equal(["one", "two"], copy.GetComponent<Dropdown>()!.Options.Select(o => o.Text));
        var copyGroup = copy.GetComponent<ToggleGroup>()!;
        var copyToggle = copy.Find("t")!.GetComponent<Toggle>()!;
        Assert.Same(copyGroup, copyToggle.Group);
        // If the list itself were copied, the source's toggle would appear here beside or instead
        // of the copy's own.
        Assert.Equal([copyToggle], copyGroup.Toggles);
        // The copied toggle must not have joined the source's group on the way, for instance
        // through a reference not yet redirected.
        Assert.Single(group.Toggles);
    }
}
