using Kranova.Engine.Logging;
using Kranova.Engine.Platform;
using Kranova.Net.Records;

namespace Kranova.App;

/// <summary>
/// The per-run choices that differ between deployments: the server flavour and whether this is a debug build. They
/// come from the command line ("--flavour", "--debug", "--no-debug"), else from the settings file
/// "environment.json" in the app's config folder (<c>{"flavour": "Staging", "debug": false}</c>), else the defaults
/// (Local, debug).
/// </summary>
public sealed record EnvironmentSettings(ServerFlavour Flavour, bool IsDebugBuild)
{
    /// <summary>The local hall's data folder ("--hall-data DIR" or "hallData" in the file); null: the hall's default.</summary>
    public string? HallDataDirectory { get; init; }

    /// <summary>The local hall's test controls are on ("--hall-test-controls"; never from the file).</summary>
    public bool HallTestControls { get; init; }

    /// <summary>Booths in the local hall's catalogue ("--hall-catalogue N"); 0: the seed catalogue.</summary>
    public int HallCatalogueSize { get; init; }

    /// <summary>The name of the settings file in the config folder.</summary>
    public const string FileName = "environment.json";

    /// <summary>Local servers, debug build.</summary>
    public static EnvironmentSettings Default { get; } = new(ServerFlavour.Local, true);

    /// <summary>The settings the environment takes when it is created; set once at start.</summary>
    public static EnvironmentSettings Current { get; set; } = Default;

    /// <summary>The settings file of this user.</summary>
    public static string DefaultFilePath => Path.Combine(PlatformServices.GetFolders(Kranova.Engine.Storage.Prefs.AppName).Config, FileName);

    /// <summary>
    /// Combines the command line with the settings file; throws <see cref="FormatException"/> for an unknown flavour
    /// named on the command line. A file that cannot be read or holds unknown values is logged and ignored.
    /// </summary>
    public static EnvironmentSettings Resolve(CommandLine commandLine, string? settingsFile)
    {
        var fromFile = ReadFile(settingsFile);
        var flavour = fromFile.Flavour;
        if (commandLine.Flavour != null)
            flavour = ParseFlavour(commandLine.Flavour) ?? throw new FormatException(
                $"--flavour must be Local, Staging or Production, not '{commandLine.Flavour}'.");
        var hallData = fromFile.HallDataDirectory;
        var at = commandLine.Rest.IndexOf("--hall-data");
        if (at >= 0)
            hallData = at + 1 < commandLine.Rest.Count ? commandLine.Rest[at + 1] : throw new FormatException("--hall-data needs a value.");
        var catalogue = 0;
        at = commandLine.Rest.IndexOf("--hall-catalogue");
        if (at >= 0 && (at + 1 >= commandLine.Rest.Count
            || !int.TryParse(commandLine.Rest[at + 1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out catalogue)
            || catalogue > Kranova.Hall.HallOptions.MaxCatalogueSize))
            throw new FormatException($"--hall-catalogue needs a number of booths from 0 to {Kranova.Hall.HallOptions.MaxCatalogueSize}.");
        return new EnvironmentSettings(flavour, commandLine.Debug ?? fromFile.IsDebugBuild)
        {
            HallDataDirectory = hallData,
            HallTestControls = commandLine.Rest.Contains("--hall-test-controls"),
            HallCatalogueSize = catalogue,
        };
    }

    /// <summary>The settings in a file, or the defaults for a missing or unreadable file.</summary>
    public static EnvironmentSettings ReadFile(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return Default;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The settings file {path} could not be read ({e.Message}); the defaults are used.");
            return Default;
        }
        if (JsonRecord.Parse(text) is not Newtonsoft.Json.Linq.JObject obj)
        {
            Log.Warning($"The settings file {path} is not a JSON object; the defaults are used.");
            return Default;
        }
        var flavour = Default.Flavour;
        if (obj["flavour"] is { Type: Newtonsoft.Json.Linq.JTokenType.String } f)
        {
            var parsed = ParseFlavour((string)f!);
            if (parsed == null) Log.Warning($"The settings file {path} names an unknown flavour; {flavour} is used.");
            else flavour = parsed.Value;
        }
        var debug = obj["debug"] is { Type: Newtonsoft.Json.Linq.JTokenType.Boolean } d ? (bool)d! : Default.IsDebugBuild;
        var hallData = obj["hallData"] is { Type: Newtonsoft.Json.Linq.JTokenType.String } h && Path.IsPathRooted((string)h!) ? (string)h! : null;
        return new EnvironmentSettings(flavour, debug) { HallDataDirectory = hallData };
    }

    /// <summary>A flavour by name (any letter case), or null.</summary>
    public static ServerFlavour? ParseFlavour(string name)
    {
        foreach (var f in Enum.GetValues<ServerFlavour>())
            if (string.Equals(f.ToString(), name, StringComparison.OrdinalIgnoreCase)) return f;
        return null;
    }
}
