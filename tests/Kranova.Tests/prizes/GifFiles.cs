using Kranova.Hall;
using Kranova.Hall.Pictures;
using Microsoft.Extensions.DependencyInjection;

namespace Kranova.Tests.Prizes;

/// <summary>GIF files for the tests: the hall's own animated badge, and a small optimised GIF written by hand.</summary>
public static class GifFiles
{
    static readonly Lazy<(byte[] Hot, byte[] New)> Badges = new(() =>
    {
        var folder = Path.Combine(Path.GetTempPath(), "kranova-gif-hall-" + Guid.NewGuid().ToString("N"));
        var host = Task.Run(() => HallHost.StartAsync(new HallOptions { Port = 0, DataDirectory = folder, PasswordHashIterations = 1000 })).GetAwaiter().GetResult();
        try
        {
            var store = host.Services.GetRequiredService<PictureStore>();
            return (store.Get("badges", "hot.gif")!, store.Get("badges", "new.png")!);
        }
        finally
        {
            Task.Run(async () => await host.DisposeAsync()).GetAwaiter().GetResult();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    });

    /// <summary>The hall's "badges/hot.gif".</summary>
    public static byte[] HallHotBadge() => Badges.Value.Hot;

    /// <summary>The hall's "badges/new.png".</summary>
    public static byte[] HallNewBadge() => Badges.Value.New;

    /// <summary>
    /// A 4 x 4 GIF of two frames, looping twice: a red frame, then a 2 x 2 blue square at (2, 2) drawn over it and left
    /// in place (an optimised frame: only what changed).
    /// </summary>
    public static byte[] Optimised()
    {
        var bytes = new List<byte>();
        void Add(params byte[] b) => bytes.AddRange(b);
        Add("GIF89a"u8.ToArray());
        Add(4, 0, 4, 0, 0xF1, 0, 0); // 4 x 4, global table of 4 colours
        Add(255, 0, 0, 0, 0, 255, 255, 255, 255, 0, 0, 0);
        Add(0x21, 0xFF, 0x0B);
        Add("NETSCAPE2.0"u8.ToArray());
        Add(3, 1, 1, 0, 0); // one repeat: plays twice
        Frame(bytes, 0, 0, 4, 4, 0, delayCs: 10);
        Frame(bytes, 2, 2, 2, 2, 1, delayCs: 30);
        Add(0x3B);
        return bytes.ToArray();
    }

    // An image of one colour index; every pixel's code follows a clear code, so codes stay 3 bits wide.
    static void Frame(List<byte> bytes, int x, int y, int w, int h, int colour, int delayCs)
    {
        bytes.AddRange([0x21, 0xF9, 4, 0x04, (byte)delayCs, 0, 0, 0]); // leave in place
        bytes.AddRange([0x2C, (byte)x, 0, (byte)y, 0, (byte)w, 0, (byte)h, 0, 0]);
        bytes.Add(2); // minimum code size
        var codes = new List<int>();
        for (var i = 0; i < w * h; i++)
        {
            codes.Add(4);
            codes.Add(colour);
        }
        codes.Add(5);
        var data = new List<byte>();
        int bits = 0, count = 0;
        foreach (var c in codes)
        {
            bits |= c << count;
            count += 3;
            while (count >= 8)
            {
                data.Add((byte)(bits & 0xFF));
                bits >>= 8;
                count -= 8;
            }
        }
        if (count > 0) data.Add((byte)bits);
        bytes.Add((byte)data.Count);
        bytes.AddRange(data);
        bytes.Add(0);
    }
}
