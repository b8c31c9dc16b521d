namespace Kranova.Engine.Video;

/// <summary>The GLSL sources that draw decoded video.</summary>
public static class VideoShaders
{
    static readonly Lazy<string> YuvToRgb = new(() => Load("yuv_to_rgb.fs"));

    /// <summary>
    /// GLSL 330 fragment shader for raylib's default vertex shader: samples the planes bound to texY, texU and
    /// texV (single-channel textures of the Y, U and V planes) and writes BT.601 limited-range RGB to finalColor.
    /// </summary>
    public static string YuvToRgbFragment => YuvToRgb.Value;

    static string Load(string name)
    {
        using var stream = typeof(VideoShaders).Assembly.GetManifestResourceStream("Kranova.Engine.Video.Shaders." + name)
            ?? throw new InvalidOperationException($"The shader {name} is missing from the engine assembly.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
