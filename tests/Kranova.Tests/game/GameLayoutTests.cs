/*
 * Checks how server text reaches the play history dialog and how the game scene's layout blends
 * between its two shapes. The dialog tests call BodyOf directly, or open the dialog and step
 * frames until a scripted reply has been handled. The layout tests build the scene from its
 * template without a scene transition, step a clock in known amounts, and destroy the node
 * themselves. Blend runs from 0 to 1, where 1 is the landscape layout.
 */
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Game;
using Kranova.Net.Records;
using Kranova.Tests.App;

namespace Kranova.Tests.Game;

/// <summary>The play history dialog's texts from the server, and the layout switch between the two screen shapes.</summary>
public sealed class GameLayoutTests
{
    /// <summary>
    /// Within one message each &lt;br&gt; becomes a single line break, while separate messages are
    /// parted by a blank line. No messages give an empty body, not null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "プレイを<br>開始できません" }, "プレイを\n開始できません")]
    [InlineData(new[] { "一行目", "二行目" }, "一行目\n\n二行目")]
    [InlineData(new[] { "a<br>b<br>c", "d" }, "a\nb\nc\n\nd")]
    [InlineData(new string[0], "")]
    public void The_body_joins_the_lines_with_their_breaks(string[] lines, string body) =>
        Assert.Equal(body, PlayHistoryDialog.BodyOf(lines.Select(l => new DescriptionData { msg = l })));

    /// <summary>
    /// A reply with "result" false is ignored even though it carries texts, and one that cannot be
    /// parsed must leave the dialog usable as well.
    /// </summary>
    [Theory]
    [InlineData("{\"result\":true,\"title\":\"開始できませんでした\",\"listData\":[{\"msg\":\"ポイントは<br>返却されました\"},{\"msg\":\"もう一度お試しください\"}]}",
        "開始できませんでした", "ポイントは\n返却されました\n\nもう一度お試しください")]
    [InlineData("{\"result\":false,\"title\":\"x\",\"listData\":[{\"msg\":\"y\"}]}", "前の見出し", "前の本文")]
    [InlineData("not json", "前の見出し", "前の本文")]
    public void The_explanation_fills_the_open_dialog_when_it_arrives_and_a_refusal_keeps_the_texts(string reply, string caption, string body)
    {
        using var rig = new SceneRig();
        rig.PlayHistoryReply = reply;
        var dialog = DialogManager.Instance.GetOrCreateDialog<PlayHistoryDialog>("")!;
        // Known texts are put in first, so a refused reply can be recognised by their survival.
        dialog.SetTexts("前の見出し", "前の本文");
        bool? closed = null;
        dialog.SetErrorMsg();
        dialog.ShowDialog(ok => closed = ok);
        // The dialog must be open before any frame is stepped, so it does not wait for the reply.
        Assert.True(dialog.IsOpen);
        Assert.True(rig.StepUntil(() => rig.Http.Requests.Any(r => r.PathAndQuery.Contains("getPlayHistoryErrorMessage", StringComparison.Ordinal))));
        // The request has only been seen at this point; these frames give the reply time to arrive
        // and be applied.
        rig.Step(30);
        Assert.Equal(caption, dialog.m_Caption!.Value);
        Assert.Equal(body, dialog.m_Description!.Value);
        dialog.m_OkButton!.OnClick.Invoke();
        Assert.True(closed);
    }

    [Fact]
    public void The_header_cancel_closes_the_dialog_as_not_confirmed()
    {
        using var app = new AppHarness(language: 0);
        var dialog = DialogManager.Instance.GetOrCreateDialog<PlayHistoryDialog>("")!;
        bool? closed = null;
        dialog.ShowDialog(ok => closed = ok);
        // The result starts as null, and Assert.False fails on null, so the check also proves that
        // the callback ran.
        dialog.m_HeaderCancelButton!.OnClick.Invoke();
        Assert.False(closed);
        Assert.Equal("OK", dialog.m_OkButtonText!.Value);
    }

    /// <summary>
    /// A layout takes 0.4 s in all. The first would end at 0.4 s, and the second, started at 0.2 s,
    /// at 0.6 s. The check at 0.45 s falls between the two, where the animator must still be on and
    /// the blend part way.
    /// </summary>
    [Fact]
    public void Two_quick_rotations_keep_the_animator_until_the_second_layout_has_finished()
    {
        using var app = new AppHarness(450, 975, language: 0);
        var node = GameTemplates.BuildScene();
        var orientation = node.GetComponent<GameOrientation>()!;
        var animator = orientation.m_Animator!;
        app.Step(2);
        orientation.UpdateLayout(true);
        app.StepSeconds(0.2);
        orientation.UpdateLayout(false);
        // The first layout's end (0.3 s + 0.1 s) passes while the second still runs.
        app.StepSeconds(0.25);
        Assert.True(animator.Enabled, "the first layout's end turned the animator off under the second");
        Assert.True(orientation.Blend is > 0 and < 1);
        // This reaches 0.75 s, past the second layout's end, so the animator must be off and the
        // blend back at 0.
        app.StepSeconds(0.3);
        Assert.False(animator.Enabled);
        Assert.Equal(0, orientation.Blend);
        orientation.UpdateLayout(true);
        app.StepSeconds(0.6);
        Assert.False(animator.Enabled);
        Assert.Equal(1, orientation.Blend);
        var video = node.Find("Video")!;
        // The expected placement is computed from the node's own size, so the test holds whatever
        // the window's shape.
        var landscape = GameTemplates.LandscapeLayout(node.Rect.Size).Video;
        Assert.Equal(landscape.AnchorMax, video.Rect.AnchorMax);
        Assert.Equal(landscape.Position, video.Rect.AnchoredPosition);
        Assert.Equal(landscape.Scale, video.Rect.LocalScale.X, 3);
        node.Destroy();
    }

    [Fact]
    public void A_minimised_zero_size_window_changes_neither_layout_nor_text_sizes()
    {
        using var app = new AppHarness(450, 975, language: 0);
        var node = GameTemplates.BuildScene();
        var scene = node.GetComponent<SceneGame>()!;
        var orientation = scene.m_Orientation!;
        scene.m_AudienceText!.Value = "12";
        app.Step(30);
        // Both values are taken after 30 frames, once the text sizes and layout have settled, so a
        // later difference can only come from the minimised window.
        var size = scene.m_EntryText!.FontSize;
        var blend = orientation.Blend;
        var backend = (Kranova.Engine.HeadlessBackend)app.Host.Backend;
        backend.Minimized = true;
        backend.Resize(0, 0);
        app.Step(2);
        // Even an explicit switch to landscape must have no effect while the window has no size;
        // the frames after it would reveal a layout that started late.
        scene.OnOrientationChanged(Kranova.Engine.ScreenOrientation.Landscape);
        app.Step(30);
        Assert.Equal(blend, orientation.Blend);
        Assert.Equal(size, scene.m_EntryText.FontSize);
        node.Destroy();
    }
}
