/*
 * Finds the directory holding the solution file by walking up from the test binaries and writes
 * pictures as PNG files into .artifacts/video there, or under the temp directory when the walk
 * finds none.
 */
using SkiaSharp;

namespace Kranova.Hall.Tests.Video;

/// <summary>Where tests leave pictures for a person to look at.</summary>
internal static class Snapshots
{
    public static string Folder
    {
        get
        {
            var dir = AppContext.BaseDirectory;
            // GetDirectoryName gives null at the root, which ends the walk.
            while (dir != null && !File.Exists(Path.Combine(dir, "Kranova.sln")))
                dir = Path.GetDirectoryName(dir);
            var folder = Path.Combine(dir ?? Path.GetTempPath(), ".artifacts", "video");
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    public static string Save(SKBitmap bitmap, string name)
    {
        // File.Create replaces an earlier picture of the same name.
        var path = Path.Combine(Folder, name + ".png");
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
        return path;
    }
}
