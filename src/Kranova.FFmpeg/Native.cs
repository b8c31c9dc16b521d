using System.Runtime.InteropServices;
using System.Text;

namespace Kranova.FFmpeg;

/// <summary>Small helpers round the bound calls: fields by offset, options by name, error codes as text.</summary>
public static unsafe class Native
{
    public static T Read<T>(nint obj, int offset) where T : unmanaged => *(T*)((byte*)obj + offset);

    public static void Write<T>(nint obj, int offset, T value) where T : unmanaged => *(T*)((byte*)obj + offset) = value;

    /// <summary>Sets a string option on an FFmpeg object (av_opt_set); returns the library's code, negative when refused.</summary>
    public static int SetOption(nint target, string name, string value, int searchFlags = 0)
    {
        var f = FFmpegLibraries.Codec;
        var n = Encoding.UTF8.GetBytes(name + "\0");
        var v = Encoding.UTF8.GetBytes(value + "\0");
        fixed (byte* pn = n)
        fixed (byte* pv = v)
            return f.av_opt_set(target, pn, pv, searchFlags);
    }

    /// <summary>The pixel format FFmpeg knows by <paramref name="name"/>, or -1.</summary>
    public static int PixelFormat(string name)
    {
        var b = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = b)
            return FFmpegLibraries.Codec.av_get_pix_fmt(p);
    }

    /// <summary>The library's text for an error code.</summary>
    public static string Describe(int error)
    {
        var buffer = stackalloc byte[128];
        if (FFmpegLibraries.Codec.av_strerror(error, buffer, 128) < 0)
            return $"error {error}";
        return Marshal.PtrToStringUTF8((nint)buffer) ?? $"error {error}";
    }
}
