namespace Kranova.Tracking;

/// <summary>
/// The push service's client as the app sees it: an asynchronous token request and the token-received and
/// message-received notices (raised on the main thread). Without a push service (<see cref="Service"/> unset) the
/// token request completes with no token and no message arrives.
/// </summary>
public static class PushClient
{
    /// <summary>The connection to the push service, or null when there is none.</summary>
    public static IPushService? Service { get; set; }

    /// <summary>A new token (raised on the main thread).</summary>
    public static event Action<string>? TokenReceived;

    /// <summary>A message arrived (raised on the main thread).</summary>
    public static event Action<PushMessage>? MessageReceived;

    /// <summary>Asks for the installation's token; completes with null when there is none.</summary>
    public static Task<string?> GetTokenAsync() => Service?.GetTokenAsync() ?? Task.FromResult<string?>(null);

    /// <summary>Raises the token notice (the service calls it on the main thread).</summary>
    public static void RaiseToken(string token) => TokenReceived?.Invoke(token);

    /// <summary>Raises the message notice (the service calls it on the main thread).</summary>
    public static void RaiseMessage(PushMessage message) => MessageReceived?.Invoke(message);
}

/// <summary>A connection to a push service.</summary>
public interface IPushService
{
    /// <summary>The installation's token, or null when it could not be had.</summary>
    Task<string?> GetTokenAsync();
}

/// <summary>A push message: its texts, its data, and whether the user opened the app through it.</summary>
public sealed record PushMessage(string Title, string Body, IReadOnlyDictionary<string, string> Data, bool OpenedFromNotification);
