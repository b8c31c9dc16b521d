/*
 * Turns the first command-line argument into a benchmark to run. Main looks the name up in
 * Benchmarks and passes the remaining arguments to that entry's Run, whose return value becomes
 * the exit code of the process. LocalStartBench starts this assembly again with "local-start" as
 * the first argument, so its child processes come through here too, and renaming that key would
 * break them.
 */
namespace Kranova.Bench;

/// <summary>Runs one benchmark by name, or lists them.</summary>
public static class Program
{
    /// <summary>
    /// Each entry pairs the text shown in the listing with the method to run. Keys are matched
    /// exactly, including case, so "Scroll" does not find "scroll". The index form of the
    /// initialiser lets a repeated key silently replace the earlier entry instead of throwing.
    /// </summary>
    static readonly Dictionary<string, (string About, Func<string[], int> Run)> Benchmarks = new()
    {
        ["api"] = ("API client: lenient decode of 200 prizes against Newtonsoft's deserialiser; a hall request through the request routine against the bare transport", ApiBench.Run),
        ["controls"] = ("crane controls in a real play: frames from a key or mouse press to its move request into the game socket; the hall's answer in ms (window)", ControlsBench.Run),
        ["encode"] = ("hall video: render and H.264 encode per 640 x 480 frame; CPU share of 10 watched booths", EncodeBench.Run),
        ["hall-api"] = ("hall HTTP side: requests a second for configuration, balance and prize list over pinned HTTPS; ledger writes a second", HallApiBench.Run),
        ["hall-stream"] = ("hall video through the stream server: 10 booths each watched by one viewer; fps and CPU share", HallStreamBench.Run),
        ["hall-tokens"] = ("hall play tokens: 400,000 booth record reads over pinned HTTPS; mean read time of the last tenth against the first", HallTokensBench.Run),
        ["hall-load"] = ("hall game sockets: booths x clients playing for a bounded time; lost events, queue order and ledger checked", HallLoadBench.Run),
        ["local-start"] = ("Local flavour: launch to the first API reply with the in-process hall started on the first request against at launch (fresh processes)", LocalStartBench.Run),
        ["frame"] = ("frame time of 2,000 images and 200 labels as a ratio to an empty frame (window)", FrameBench.Run),
        ["scroll"] = ("scroll view over a list laid out by layout groups: scrolling frame against a still one, 100 and 500 rows, and 500 against 100 (window)", ScrollBench.Run),
        ["grid"] = ("three-column grid of 10,000 cells in a scroll view: scrolling frame against an empty one, and against 100 cells (window)", GridBench.Run),
        ["idle"] = ("CPU time of a still screen with an open dialog while the frame loop idles, against drawing every frame (window)", IdleBench.Run),
        ["services"] = ("preference save (flushed to disk) against serialising alone; reachability listed against cached", ServicesBench.Run),
        ["text"] = ("200 Japanese/Latin labels: rasterise and upload cold, then the cached per-frame cost (window)", TextBench.Run),
        ["socket"] = ("game socket: server emit to callback on the main thread in a 60 fps window, p50 and p99 in frames", SocketBench.Run),
        ["video"] = ("live video: decode plus texture update per 640 x 480 frame against ffmpeg -benchmark -threads 1 in alternating rounds; piece arrival to picture on screen over 8 phase offsets (window)", VideoBench.Run),
        ["winclip"] = ("win clip: video frame cost with the 20 s recorder on over off, in one run; time to write the clip as MP4 (window)", WinClipBench.Run),
        ["webview"] = ("web view: launch to first frame, DOM change to decoded frame beside a screenshot round trip, and DOM change to the frame on screen (window)", WebViewBench.Run),
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] == "--list")
        {
            // Sorted by name, so the listing does not depend on where an entry stands in the
            // table. A tab parts the name from its description.
            foreach (var (name, b) in Benchmarks.OrderBy(p => p.Key))
                Console.WriteLine($"{name}\t{b.About}");
            return 0;
        }
        if (!Benchmarks.TryGetValue(args[0], out var bench))
        {
            // An unknown name goes to standard error with exit code 2, which keeps it apart from
            // the 1 that a benchmark such as LocalStartBench returns for a failed run.
            Console.Error.WriteLine($"bench: no benchmark named '{args[0]}'. ./bench lists them.");
            return 2;
        }
        // The name is cut off, so "scroll 480" reaches ScrollBench.Run with "480" as args[0], and
        // plain "scroll" reaches it with an empty array and so its default.
        return bench.Run(args[1..]);
    }
}
