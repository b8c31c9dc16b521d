using System.Collections.Concurrent;
using Kranova.Engine.Platform.Links;
using Kranova.Engine.WebView;

namespace Kranova.Engine.TestProcess;

/// <summary>
/// Modes:
/// "browser" launches the web view's browser, prints "pid N" with Chromium's process id and waits to be killed.
/// "links SOCKET [ARGS…]" starts the link receiver as the app does: a second start prints "handed-over" and
/// ends; the running one prints "primary" and what is pending, then "received LINK SPECIFIC" for each link that
/// reaches it (handled on its own main loop), until its standard input closes.
/// "gl-after-close" opens a window and closes it, then makes the GL calls a late release makes: the engine's own
/// (a texture updated and released, a shader released) and raylib's directly. Prints "survived" when the process
/// lived through them; a call into the unloaded GL library ends it with a segfault instead.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "browser":
                await using (var host = await BrowserHost.LaunchAsync(new BrowserSettings()))
                {
                    Console.WriteLine($"pid {host.ProcessId}");
                    Console.Out.Flush();
                    await Task.Delay(Timeout.Infinite);
                }
                return 0;
            case "links" when args.Length >= 2:
                return Links(args[1], args[2..]);
            case "gl-after-close":
                return GlAfterClose();
            default:
                Console.Error.WriteLine("usage: browser | links SOCKET [ARGS…] | gl-after-close");
                return 2;
        }
    }

    static int GlAfterClose()
    {
        Texture texture;
        Shader shader;
        using (EngineHost.Create(new EngineOptions { Width = 64, Height = 64, TargetFps = 0, Title = "gl-after-close" }))
        {
            texture = Texture.Create(4, 4);
            shader = Shader.FromSource(null, "#version 330\nout vec4 colour;\nvoid main() { colour = vec4(1.0); }");
            if (texture.Handle == 0 || !shader.IsCompiled)
            {
                Console.Error.WriteLine("no texture or shader was made on the GPU");
                return 3;
            }
        }
        var handle = texture.Handle;
        texture.Update(new byte[4 * 4 * 4]);
        texture.Dispose();
        shader.Dispose();
        // What no engine check sees: raylib's own calls, each starting with a GL entry point (glBindTexture,
        // glDeleteTextures).
        Raylib_cs.Rlgl.TextureParameters(handle, 0x2801, 0x2601);
        Raylib_cs.Rlgl.UnloadTexture(handle);
        Console.WriteLine("survived");
        return 0;
    }

    static int Links(string socket, string[] args)
    {
        var mainQueue = new BlockingCollection<Action>();
        using var receiver = LinkReceiver.Start("kranova", socket, args, mainQueue.Add);
        if (!receiver.IsPrimary)
        {
            Console.WriteLine("handed-over");
            return 0;
        }
        var mainThread = Environment.CurrentManagedThreadId;
        receiver.LinkReceived += link =>
        {
            var where = Environment.CurrentManagedThreadId == mainThread ? "main" : "other";
            Console.WriteLine($"received {link} {receiver.GetSpecific()} {where}");
        };
        Console.WriteLine(receiver.isOpenScheme() ? $"primary {receiver.GetScheme()} {receiver.GetSpecific()}" : "primary none");
        Console.Out.Flush();
        var stdinClosed = Task.Run(() => Console.In.ReadToEnd());
        while (!stdinClosed.IsCompleted)
        {
            if (mainQueue.TryTake(out var action, 50))
            {
                action();
                Console.Out.Flush();
            }
        }
        return 0;
    }
}
