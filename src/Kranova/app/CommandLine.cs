using System.Globalization;

namespace Kranova.App;

/// <summary>The app's command line. These flags are kept stable: scripts and checks use them.</summary>
public sealed class CommandLine
{
    /// <summary>No window.</summary>
    public bool Headless { get; private set; }

    /// <summary>Quit after this many frames.</summary>
    public long? Frames { get; private set; }

    /// <summary>Write the last frame here as a PNG before quitting.</summary>
    public string? Screenshot { get; private set; }

    /// <summary>Draw every frame, changed or not, instead of idling while nothing on screen changes.</summary>
    public bool ContinuousFrames { get; private set; }

    /// <summary>Show the widget gallery instead of the app.</summary>
    public bool Gallery { get; private set; }

    /// <summary>The server flavour (Local, Staging, Production).</summary>
    public string? Flavour { get; private set; }

    /// <summary>Whether this is a debug build: true for "--debug", false for "--no-debug", null when not given.</summary>
    public bool? Debug { get; private set; }

    /// <summary>Write the app icon's PNGs into this folder and quit (the set-up's icon script).</summary>
    public string? RenderIcons { get; private set; }

    /// <summary>Run the local hall on its own.</summary>
    public bool Hall { get; private set; }

    /// <summary>A link the app was opened with (kranova://...).</summary>
    public string? Link { get; private set; }

    /// <summary>Arguments not understood here, passed on (the hall reads its own).</summary>
    public List<string> Rest { get; } = new();

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a clear message on a bad one.</summary>
    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{a} needs a value.");
            switch (a)
            {
                case "--headless": c.Headless = true; break;
                case "--gallery": c.Gallery = true; break;
                case "--continuous-frames": c.ContinuousFrames = true; break;
                case "--hall": c.Hall = true; break;
                case "--frames":
                    var v = Value();
                    if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        throw new FormatException($"--frames needs a positive whole number, not '{v}'.");
                    c.Frames = n;
                    break;
                case "--screenshot": c.Screenshot = Value(); break;
                case "--render-icons": c.RenderIcons = Value(); break;
                case "--flavour":
                    c.Flavour = Value();
                    if (EnvironmentSettings.ParseFlavour(c.Flavour) == null)
                        throw new FormatException($"--flavour must be Local, Staging or Production, not '{c.Flavour}'.");
                    break;
                case "--debug": c.Debug = true; break;
                case "--no-debug": c.Debug = false; break;
                default:
                    if (a.Contains("://", StringComparison.Ordinal) && c.Link == null) c.Link = a;
                    else c.Rest.Add(a);
                    break;
            }
        }
        return c;
    }
}
