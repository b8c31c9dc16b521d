using System.Diagnostics;
using System.Globalization;
using Kranova.Game;
using Kranova.Hall.Games;

namespace Kranova.Tests.Game;

/// <summary>The won play's clip: the last 20 seconds of the camera shown, saved as H.264 MP4 while the won cover shows.</summary>
[Trait("Category", "Window")]
public sealed class WinClipWindowTests
{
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
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        clip.Folder = folder;
        rig.Pump(23);
        Assert.True(clip.Recorder.Duration >= 19.5, $"kept {clip.Recorder.Duration:0.0} s");

        scene.UpdateStateImage(CoverTypes.WIN, false);
        Assert.True(rig.PumpUntil(() => clip.SavedPath != null, 20), "no clip was saved");
        Assert.True(rig.PumpUntil(() => clip.m_OpenButton!.Node.ActiveInHierarchy, 2));
        rig.Pump(0.4);
        rig.Shot("win-cover");
        var path = clip.SavedPath!;
        Assert.Equal(folder, Path.GetDirectoryName(path));
        Assert.Matches(@"^kranova-booth\d+-\d{8}-\d{6}\.mp4$", Path.GetFileName(path));
        Assert.Empty(Directory.GetFiles(folder, "*.part", SearchOption.AllDirectories).Concat(Directory.GetFiles(folder, ".*")));

        var probe = Run("ffprobe", "-v", "error", "-show_entries", "format=format_name,duration:stream=codec_name,width,height,nb_frames", "-of", "default=nw=1", path);
        Assert.Contains("codec_name=h264", probe);
        Assert.Contains("mp4", probe);
        var duration = double.Parse(probe.Split('\n').First(l => l.StartsWith("duration=", StringComparison.Ordinal))[9..], CultureInfo.InvariantCulture);
        Assert.InRange(duration, 19, 24);
        File.WriteAllText(Path.Combine(GameSceneRig.ShotDir, "win-clip-probe.txt"), probe);
        var frame = Path.Combine(GameSceneRig.ShotDir, "win-clip-frame.png");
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
        Assert.True(rig.PumpUntil(() => !clip.IsSaving, 10));
        rig.Pump(0.3);
        Assert.Null(clip.SavedPath);
        Assert.False(clip.m_OpenButton!.Node.ActiveInHierarchy);
        Assert.True(scene.m_Socket!.IsConnected);
        File.Delete(blocked);
    }
}
