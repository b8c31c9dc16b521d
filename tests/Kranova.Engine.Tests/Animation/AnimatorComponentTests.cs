/*
 * Steps a headless engine host to show that an animator attached to a node advances with the
 * frames, and that hiding the node completes the clip without raising a passed event again.
 */
using System.Numerics;
using Kranova.Engine.Animation;

namespace Kranova.Engine.Tests.Animation;

public sealed class AnimatorComponentTests : IDisposable
{
    readonly EngineHost _host = EngineHost.CreateHeadless();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void An_animator_on_a_node_runs_each_frame_and_lands_on_its_end_when_the_node_hides()
    {
        var node = new Node("panel");
        var anim = node.AddComponent<AnimatorComponent>();
        var slide = new AnimationClip("slide")
            .Add(NodeTracks.Position(node).Key(0, new Vector2(0, 0)).Key(1, new Vector2(100, 0)));
        var events = 0;
        slide.AddEvent(0.5f, () => events++);
        anim.Animator.AddState("slide", slide);
        anim.Animator.Play("slide");

        // Half of a one-second slide to 100 is about 50; the range leaves room for frame steps
        // that do not divide evenly.
        _host.StepSeconds(0.5);
        Assert.InRange(node.Rect.AnchoredPosition.X, 45, 55);
        Assert.Equal(1, events);

        node.SetActive(false); // the clip's final value stands at once
        Assert.Equal(100, node.Rect.AnchoredPosition.X, 3);
        Assert.Equal(1, events);
    }
}
