using SkiaSharp;

namespace Kranova.App;

/// <summary>
/// The app icon: the logo's badge (the claw in its pink square, without the word mark, which no small size could
/// show), drawn at each size from the logo's own drawing rather than scaled from one picture, so each is sharp.
/// </summary>
public static class AppIcons
{
    /// <summary>The sizes written, in pixels: the desktop's icon theme sizes.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The file name of the icon of a size.</summary>
    public static string FileName(int size) => $"kranova-{size}.png";

    /// <summary>The icons' folder among the app's assets.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Assets", "Icons");

    /// <summary>The icon files the window is given, smallest first.</summary>
    public static IReadOnlyList<string> WindowIconPaths => Sizes.Select(s => Path.Combine(Folder, FileName(s))).ToArray();

    // The badge's square in the logo's 900 x 900 drawing, its shadow included.
    const float CropX = 180, CropY = 50, CropSide = 540;

    /// <summary>The icon of one size as PNG bytes.</summary>
    public static byte[] Render(int size)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(size / CropSide);
            canvas.Translate(-CropX, -CropY);
            AppArt.DrawLogoOn(canvas, 900, 900);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>Writes every size into a folder; returns the files written.</summary>
    public static IReadOnlyList<string> WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        foreach (var size in Sizes)
        {
            var path = Path.Combine(folder, FileName(size));
            File.WriteAllBytes(path, Render(size));
            written.Add(path);
        }
        return written;
    }
}
