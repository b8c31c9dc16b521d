/*
 * Checks that showing the won cover saves the recorded camera picture as a playable clip, and that
 * a failed save leaves the scene working. Each test opens the scene through GameSceneRig, sets
 * clip.Folder before the cover appears, pumps so that the recorder gathers footage, and then waits
 * on the clip's state. Two tests show the cover directly; the third gets there by playing, with
 * scripted keys and PlayToTheEnd answering the socket's events. Saved files are examined with
 * ffprobe and ffmpeg, which must be installed.
 */
using System.Diagnostics;
using System.Globalization;
using Kranova.Game;
using Kranova.Hall.Games;

namespace Kranova.Tests.Game;

/// <summary>The won play's clip: the last 20 seconds of the camera shown, saved as H.264 MP4 while the won cover shows.</summary>
[Trait("Category", "Window")]
public sealed class WinClipWindowTests
{
    /// <summary>
    /// Arguments are added one by one, so a path with spaces needs no quoting. Reading to the end
    /// returns once the program closes its output, so the 30 s limit covers only the exit after
    /// that.
    /// </summary>
    static string Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30000));
        return output;
    }

    [Fact]
    public void The_won_cover_saves_the_last_20_seconds_as_an_mp4_and_offers_to_open_it()
    {
        using var rig = new GameSceneRig(720, 1280);
        var scene = rig.Enter(rig.BoothOf(ControllerKind.Normal));
        var clip = scene.m_WinClip!;
        var folder = Path.Combine(GameSceneRig.ShotDir, "clips");
        // Clips from an earlier run would otherwise be counted in the leftover check below.
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        clip.Folder = folder;
        // Pumps longer than the 20 s to be kept, so the recorder has had time to fill; 19.5 allows
        // it to fall slightly short.
        rig.Pump(23);
        Assert.True(clip.Recorder.Duration >= 19.5, $"kept {clip.Recorder.Duration:0.0} s");

        // Showing this cover is what starts the save. SavedPath stays null until a clip has been
        // saved, so it serves as the completion signal.
        scene.UpdateStateImage(CoverTypes.WIN, false);
        Assert.True(rig.PumpUntil(() => clip.SavedPath != null, 20), "no clip was saved");
        Assert.True(rig.PumpUntil(() => clip.m_OpenButton!.Node.ActiveInHierarchy, 2));
        rig.Pump(0.4);
        rig.Shot("win-cover");
        var path = clip.SavedPath!;
        Assert.Equal(folder, Path.GetDirectoryName(path));
        Assert.Matches(@"^kranova-booth\d+-\d{8}-\d{6}\.mp4$", Path.GetFileName(path));
        // Neither a ".part" file nor a file whose name starts with a dot may remain beside the
        // finished clip.
        Assert.Empty(Directory.GetFiles(folder, "*.part", SearchOption.AllDirectories).Concat(Directory.GetFiles(folder, ".*")));

        var probe = Run("ffprobe", "-v", "error", "-show_entries", "format=format_name,duration:stream=codec_name,width,height,nb_frames", "-of", "default=nw=1", path);
        Assert.Contains("codec_name=h264", probe);
        Assert.Contains("mp4", probe);
        // The probe prints key=value lines. The slice drops the nine characters of "duration=", so
        // "duration=20.5" parses as 20.5, in the invariant culture because ffprobe writes a
        // decimal point.
        var duration = double.Parse(probe.Split('\n').First(l => l.StartsWith("duration=", StringComparison.Ordinal))[9..], CultureInfo.InvariantCulture);
        Assert.InRange(duration, 19, 24);
        File.WriteAllText(Path.Combine(GameSceneRig.ShotDir, "win-clip-probe.txt"), probe);
        var frame = Path.Combine(GameSceneRig.ShotDir, "win-clip-frame.png");
        // Decodes one picture from 10 s into the clip, which shows that the middle of the file can
        // be read, not just its header. The size check rejects an empty or nearly empty image.
        Run("ffmpeg", "-v", "error", "-y", "-ss", "10", "-i", path, "-frames:v", "1", frame);
        Assert.True(File.Exists(frame) && new FileInfo(frame).Length > 10_000, "no frame could be read back");
    }

    [Fact]
    public void A_clip_that_cannot_be_written_logs_and_offers_no_button()
    {
        using var rig = new GameSceneRig(720, 1280);
        var scene = rig.Enter(rig.BoothOf(ControllerKind.Normal));
        var clip = scene.m_WinClip!;
        // A file where the folder should be: the clip cannot be written there.
        var blocked = Path.Combine(Path.GetTempPath(), "kranova-blocked-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocked, "");
        clip.Folder = blocked;
        rig.Pump(3);
        scene.UpdateStateImage(CoverTypes.WIN, false);
        // A failed save leaves SavedPath null, so the wait is for saving to stop.
        Assert.True(rig.PumpUntil(() => !clip.IsSaving, 10));
        rig.Pump(0.3);
        Assert.Null(clip.SavedPath);
        Assert.False(clip.m_OpenButton!.Node.ActiveInHierarchy);
        // The failed write must not cost the player the connection to the booth.
        Assert.True(scene.m_Socket!.IsConnected);
        File.Delete(blocked);
    }

    /// <summary>Stands in for the play decisions: takes the start at once, and shows the won cover when a won play ends.</summary>
    sealed class PlayToTheEnd(SceneGame scene) : IGamePlayFlow
    {
        /// <summary>
        /// Set on success and read at the end of the play, since OnEnd clears m_IsPlay before it
        /// chooses the cover. A success that arrives while this player is not playing does not
        /// count.
        /// </summary>
        bool _won;
        public void OnPlayPressed() { }
        /// <summary>
        /// Accepts the offered start immediately, with no dialog to click.
        /// </summary>
        public void OnPlayStartReady(bool ok) { if (ok) scene.m_Socket!.GameStart(); }
        public void OnPlayStart(bool ok) { }
        public void OnPlayStarting(bool ok)
        {
            // A refused start changes nothing. An accepted one turns the reservation into a play
            // before the controller is started.
            if (!ok) return;
            scene.m_IsPlay = true;
            scene.m_IsReserve = false;
            scene.UpdatePlayButtonImage(PlayButtonState.NowPlay);
            scene.m_Controller!.GameStart();
        }
        public void OnPlayStartingError() { }
        public void OnSuccess() => _won = scene.m_IsPlay;
        public void OnEnd()
        {
            scene.m_IsPlay = false;
            scene.m_Controller!.ResetButtons();
            scene.UpdatePlayButtonImage(PlayButtonState.Wait);
            if (_won) scene.UpdateStateImage(CoverTypes.WIN, false);
        }
        public void OnBoothKeep(bool ok) { }
        public void OnChargeWindowClosed(bool charged) { }
    }

    [Fact]
    public void A_play_won_with_the_keys_ends_on_the_won_cover_with_its_clip()
    {
        using var rig = new GameSceneRig(1280, 720);
        var scene = rig.Enter(rig.BoothOf(ControllerKind.Normal));
        var clip = scene.m_WinClip!;
        clip.Folder = Path.Combine(GameSceneRig.ShotDir, "clips-played");
        // The reservation below is sent without pressing the play button, so the test first waits
        // until the scene offers a play.
        Assert.True(rig.PumpUntil(() => scene.m_CurrentPlayButtonState == PlayButtonState.Play));
        rig.Pump(14);
        var keys = new Kranova.Engine.Input.ScriptedInput();
        // Input.Source is static and outlives this test, so the finally block puts the backend's
        // own input back even when an assertion fails.
        Kranova.Engine.Input.Input.Source = keys;
        try
        {
            // Installed before the reservation is sent, so that the replies to it already reach
            // this flow.
            scene.m_PlayFlow = new PlayToTheEnd(scene);
            scene.m_IsReserve = true;
            scene.m_Socket!.GameReserve();
            Assert.True(rig.PumpUntil(() => scene.m_CurrentPlayButtonState == PlayButtonState.NowPlay), "the play did not start");
            rig.Pump(0.2);
            keys.SetKey(Kranova.Engine.Input.Key.Right, true);
            rig.Pump(0.8);
            keys.SetKey(Kranova.Engine.Input.Key.Right, false);
            // Index 1 is the second button. Up is pressed only once that button is active, after
            // Right has been held for 0.8 s and released.
            Assert.True(rig.PumpUntil(() => scene.m_Controller!.m_CraneButtons[1].m_IsActive, 5), "button 2 did not come");
            rig.Pump(0.1);
            keys.SetKey(Kranova.Engine.Input.Key.Up, true);
            rig.Pump(0.8);
            keys.SetKey(Kranova.Engine.Input.Key.Up, false);
            Assert.True(rig.PumpUntil(() => scene.m_CoverImage!.CurrentCover == CoverTypes.WIN, 15), "the play was not won");
            Assert.True(rig.PumpUntil(() => clip.SavedPath != null && clip.m_OpenButton!.Node.ActiveInHierarchy, 20), "no clip");
            rig.Pump(0.3);
            rig.Shot("win-cover-played");
            var probe = Run("ffprobe", "-v", "error", "-show_entries", "format=duration:stream=codec_name", "-of", "default=nw=1", clip.SavedPath!);
            Assert.Contains("codec_name=h264", probe);
            // Takes a picture from 3 s before the end of the clip, where the close of the play
            // should be seen.
            Run("ffmpeg", "-v", "error", "-y", "-sseof", "-3", "-i", clip.SavedPath!, "-frames:v", "1", Path.Combine(GameSceneRig.ShotDir, "win-clip-played-end.png"));
        }
        finally
        {
            Kranova.Engine.Input.Input.Source = rig.App.Host.Backend.Input;
        }
    }
}
