namespace Kranova.FFmpeg;

/// <summary>A library's version as its <c>*_version()</c> call packs it: major, minor and micro in one integer.</summary>
public readonly record struct LibraryVersion(int Major, int Minor, int Micro)
{
    public static LibraryVersion FromPacked(uint packed) =>
        new((int)(packed >> 16), (int)((packed >> 8) & 0xFF), (int)(packed & 0xFF));

    public override string ToString() => $"{Major}.{Minor}.{Micro}";
}
