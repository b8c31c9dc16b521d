/*
 * Draws one H.264 test picture through VideoTexture's shader in a real window and compares a
 * screenshot with the CPU conversion from YuvReference. ffmpeg writes the stream into a temporary
 * directory, H264Decoder turns it into a frame, and that frame feeds both the expected bytes and
 * the texture. The image is stretched over a 320x240 canvas, so a screenshot pixel and a frame
 * pixel share the same coordinates. Setting KEEP_VIDEO_SHOT to a path keeps the screenshot there
 * and the reference picture beside it.
 */
using System.Diagnostics;
using Kranova.Engine.Imaging;
using Kranova.Engine.UI;
using Kranova.Engine.Video;

namespace Kranova.Engine.Tests.Video;

[Trait("Category", "Window")]
public sealed class VideoTextureWindowTests
{
    [Fact]
    public void A_decoded_frame_drawn_through_the_shader_matches_the_reference_conversion()
    {
        var dir = Directory.CreateTempSubdirectory("kranova-video-");
        try
        {
            var stream = Path.Combine(dir.FullName, "frame.h264");
            var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg",
                ["-loglevel", "error", "-f", "lavfi", "-i", "testsrc=size=320x240:rate=30", "-frames:v", "1",
                 "-c:v", "libx264", "-profile:v", "baseline", "-pix_fmt", "yuv420p", "-f", "h264", stream]))!;
            ffmpeg.WaitForExit();
            Assert.Equal(0, ffmpeg.ExitCode);

            using var host = EngineHost.Create(new EngineOptions { Width = 320, Height = 240, Title = "video" });
            using var decoder = new H264Decoder();
            // When Decode returns true the second half is skipped, so the frame used below comes
            // from the next line's TryGetFrame.
            Assert.True(decoder.Decode(File.ReadAllBytes(stream)) || decoder.TryGetFrame(out _));
            Assert.True(decoder.TryGetFrame(out var frame));
            var expected = new byte[frame.Width * frame.Height * 4];
            YuvReference.ToRgba(frame, expected);

            using var video = new VideoTexture();
            video.Upload(frame);
            Assert.True(video.HasShader);
            var canvas = Canvas.Create("c", 0);
            var raw = canvas.Node.AddChild("video").AddComponent<RawImage>();
            raw.RectTransform.Stretch();
            raw.Texture = video.Texture;
            raw.Material = video.Material;

            var shot = Path.Combine(dir.FullName, "shot.png");
            host.RunFrame();
            host.RunFrame(shot);
            var img = ImageCodec.Decode(File.ReadAllBytes(shot))!;
            Assert.Equal((320, 240), (img.Width, img.Height));
            if (System.Environment.GetEnvironmentVariable("KEEP_VIDEO_SHOT") is { } k)
            {
                using var bmp = new SkiaSharp.SKBitmap(new SkiaSharp.SKImageInfo(320, 240, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul));
                System.Runtime.InteropServices.Marshal.Copy(expected, 0, bmp.GetPixels(), expected.Length);
                using var data = bmp.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
                File.WriteAllBytes(k + ".ref.png", data.ToArray());
            }
            var worst = 0;
            // Points inside flat areas: at a colour edge the GPU blends the half-size chroma, the reference does not.
            foreach (var (x, y) in new[] { (20, 20), (60, 60), (140, 60), (220, 60), (300, 100) })
            {
                // Four bytes a pixel, top row first: point (60, 60) starts at (60 * 320 + 60) * 4
                // = 77040. The inner loop stops at three channels, so alpha is not compared.
                var i = (y * 320 + x) * 4;
                for (var c = 0; c < 3; c++) worst = Math.Max(worst, Math.Abs(img.Rgba[i + c] - expected[i + c]));
            }
            Assert.True(worst <= 12, $"GPU conversion differs from the reference by {worst}");
        }
        finally
        {
            // Runs after a failed assertion too, so a bad picture can be looked at. The copy must
            // come before the directory is deleted.
            if (System.Environment.GetEnvironmentVariable("KEEP_VIDEO_SHOT") is { } keep) File.Copy(Path.Combine(dir.FullName, "shot.png"), keep, true);
            dir.Delete(true);
        }
    }
}
