/*
 * Runs the YUV-to-RGB fragment shader over a decoded test picture and compares each pixel with
 * YuvReference. The picture is decoded and converted on the CPU first; then a window is opened for
 * its GL context, and Plane uploads the Y, U and V bytes as three textures. The shader draws into
 * a render texture, which is read back for the comparison. A picture that passes is also exported
 * to the artifacts folder.
 */
using Kranova.Engine.Video;
using Raylib_cs;

namespace Kranova.Engine.Tests.Video;

/// <summary>The GPU conversion against the CPU reference, on a real GL context.</summary>
[Trait("Category", "Window")]
public sealed class YuvShaderWindowTests
{
    [Fact]
    public unsafe void The_shader_draws_what_the_reference_conversion_computes()
    {
        var frames = TestStreams.Frames(TestStreams.TestPattern());
        using var decoder = new H264Decoder();
        // Decode's results are ignored here; the picture left after twenty inputs is the one
        // tested. The planes come from picture and the expected bytes from frame, so no Decode
        // call may slip in between the two reads.
        for (var i = 0; i < 20; i++)
            decoder.Decode(frames[i]);
        var picture = TestStreams.Copy(decoder);
        Assert.True(decoder.TryGetFrame(out var frame));
        var expected = new byte[frame.Width * frame.Height * 4];
        YuvReference.ToRgba(frame, expected);

        // Raylib's shader and texture calls need this window's GL context. It is disposed at the
        // end of the method, after the finally block has unloaded the GPU objects.
        using var host = EngineHost.Create(new EngineOptions { Width = 320, Height = 240, TargetFps = 0, Title = "yuv" });
        var shader = Raylib.LoadShaderFromMemory(null, VideoShaders.YuvToRgbFragment);
        Assert.True(Raylib.IsShaderValid(shader), "the shader did not compile");
        var y = Plane(picture.Y, picture.Width, picture.Height);
        // The chroma planes are half as wide and half as high as Y, so one U and V sample serves a
        // 2x2 block of pixels.
        var u = Plane(picture.U, picture.Width / 2, picture.Height / 2);
        var v = Plane(picture.V, picture.Width / 2, picture.Height / 2);
        var target = Raylib.LoadRenderTexture(picture.Width, picture.Height);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.BeginShaderMode(shader);
            // The samplers are set inside shader mode and before the draw, because raylib keeps
            // extra textures just for the batch in progress and forgets them once it is flushed.
            Raylib.SetShaderValueTexture(shader, Raylib.GetShaderLocation(shader, "texY"), y);
            Raylib.SetShaderValueTexture(shader, Raylib.GetShaderLocation(shader, "texU"), u);
            Raylib.SetShaderValueTexture(shader, Raylib.GetShaderLocation(shader, "texV"), v);
            // Drawing Y at its own size gives one Y texel per target pixel.
            Raylib.DrawTexture(y, 0, 0, Raylib_cs.Color.White);
            Raylib.EndShaderMode();
            Raylib.EndTextureMode();

            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                Assert.Equal(PixelFormat.UncompressedR8G8B8A8, image.Format);
                // A view of the image's own memory with no copy made, valid until that memory is
                // replaced or unloaded. The length relies on the four-byte format asserted above.
                var drawn = new ReadOnlySpan<byte>(image.Data, picture.Width * picture.Height * 4);
                long total = 0;
                var worst = 0;
                for (var row = 0; row < picture.Height; row++)
                {
                    // A render texture reads back bottom row first.
                    var got = drawn.Slice((picture.Height - 1 - row) * picture.Width * 4, picture.Width * 4);
                    var want = expected.AsSpan(row * picture.Width * 4, picture.Width * 4);
                    for (var i = 0; i < got.Length; i++)
                    {
                        // Every fourth byte is alpha, which is left out; the mean below therefore
                        // divides by three channels a pixel.
                        if (i % 4 == 3)
                            continue;
                        var d = Math.Abs(got[i] - want[i]);
                        total += d;
                        worst = Math.Max(worst, d);
                    }
                }
                var mean = total / (double)(picture.Width * picture.Height * 3);
                // The mean catches a slight shift over the whole picture, the worst value a few
                // pixels that are far off.
                Assert.True(mean < 1.0 && worst <= 3, $"GPU and CPU conversions differ: mean {mean:F2}, worst {worst}");
                // Flipping replaces the pixel memory that drawn points into, so it has to wait
                // until the comparison is over.
                Raylib.ImageFlipVertical(&image);
                Raylib.ExportImage(image, Path.Combine(ArtifactsFolder(), "shader-testsrc.png"));
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
            Raylib.UnloadTexture(y);
            Raylib.UnloadTexture(u);
            Raylib.UnloadTexture(v);
            Raylib.UnloadShader(shader);
        }
    }

    /// <summary>
    /// Climbs from the test binaries to the folder holding Kranova.sln. Above the root
    /// GetDirectoryName returns null, which ends the loop and selects the temporary folder instead.
    /// </summary>
    static string ArtifactsFolder()
    {
        var dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Kranova.sln")))
            dir = Path.GetDirectoryName(dir);
        var folder = Path.Combine(dir ?? Path.GetTempPath(), ".artifacts", "video");
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// Uploads one byte per pixel, so data must hold at least width * height bytes. The array is
    /// pinned just for the upload, as GL takes its own copy. The caller unloads the texture, and a
    /// GL context must exist.
    /// </summary>
    static unsafe Texture2D Plane(byte[] data, int width, int height)
    {
        fixed (byte* p = data)
        {
            var id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedGrayscale, 1);
            return new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        }
    }
}
