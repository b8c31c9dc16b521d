using System.Text;
using System.Text.Json;

namespace Kranova.Tracking;

/// <summary>The reporting services, each with its own log file and collector feed.</summary>
public enum TrackingService
{
    /// <summary>Attribution by event token.</summary>
    Adjust,

    /// <summary>Attribution by event name.</summary>
    AppsFlyer,

    /// <summary>Analytics: events, user properties, screen views.</summary>
    Firebase,

    /// <summary>App events of the social network.</summary>
    Facebook,
}

/// <summary>
/// One report to one service: when, what kind of call ("event", "user_property", "screen_view", "set_up", …), the
/// event's name or token, and its parameters in the order they were given.
/// </summary>
public sealed record TrackingReport(DateTimeOffset Time, TrackingService Service, string Kind, string Name,
    IReadOnlyList<KeyValuePair<string, string>> Parameters)
{
    /// <summary>A report stamped now.</summary>
    public static TrackingReport Of(TrackingService service, string kind, string name, params (string Key, string Value)[] parameters) =>
        new(DateTimeOffset.UtcNow, service, kind, name, parameters.Select(p => KeyValuePair.Create(p.Key, p.Value)).ToList());

    /// <summary>The parameter of that key, or null.</summary>
    public string? this[string key] => Parameters.FirstOrDefault(p => p.Key == key).Value;

    /// <summary>The report as one JSON object (time in UTC, ISO 8601), written culture-invariantly.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        // Readable text in the files: nothing here goes into a page, so only what JSON itself needs is escaped.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteString("time", Time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("service", ServiceName(Service));
            json.WriteString("kind", Kind);
            json.WriteString("name", Name);
            json.WriteStartObject("parameters");
            foreach (var (key, value) in Parameters) json.WriteString(key, value);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The short name of a service, as in its file name and the collector ("adjust", "appsflyer", …).</summary>
    public static string ServiceName(TrackingService service) => service switch
    {
        TrackingService.Adjust => "adjust",
        TrackingService.AppsFlyer => "appsflyer",
        TrackingService.Firebase => "firebase",
        _ => "facebook",
    };

    /// <summary>The report without its time, for comparing runs: "kind name key=value …".</summary>
    public string ToLine() =>
        Parameters.Count == 0 ? $"{Kind} {Name}" : $"{Kind} {Name} " + string.Join(" ", Parameters.Select(p => p.Key + "=" + p.Value));
}
