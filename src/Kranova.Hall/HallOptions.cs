namespace Kranova.Hall;

/// <summary>Settings of one game hall instance.</summary>
public sealed class HallOptions
{
    /// <summary>TCP port on 127.0.0.1; 0 picks a free port.</summary>
    public int Port { get; set; }

    /// <summary>Folder holding the database, the certificate, its key and the generated pictures.</summary>
    public string DataDirectory { get; set; } = DefaultDataDirectory();

    /// <summary>The API version segment of every API address ("1.0" switches the user-id path).</summary>
    public string ApiVersion { get; set; } = "1.0";

    /// <summary>Receives one line per request and the start-up line; null discards them.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>Name of the login cookie set by the login replies and read by the web pages.</summary>
    public string LoginCookieName { get; set; } = "kranova_session";

    /// <summary>How long an API token stays valid after it is issued.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>How long the login cookie of the web pages stays valid.</summary>
    public TimeSpan WebSessionLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>Points a new account starts with.</summary>
    public int WelcomePoints { get; set; } = 500;

    /// <summary>Tickets of kind "new" a new account starts with.</summary>
    public int WelcomeTickets { get; set; } = 3;

    /// <summary>Points granted by the first login of each day.</summary>
    public int DailyLoginPoints { get; set; } = 30;

    /// <summary>Tickets of kind "login" granted by the first login of each day.</summary>
    public int DailyLoginTickets { get; set; } = 1;

    /// <summary>Days a granted ticket stays usable.</summary>
    public int TicketValidityDays { get; set; } = 14;

    /// <summary>Largest request body accepted, in bytes.</summary>
    public long MaxRequestBodyBytes { get; set; } = 16 * 1024;

    /// <summary>PBKDF2 iterations for stored passwords; lowered only by tests.</summary>
    public int PasswordHashIterations { get; set; } = 210_000;

    /// <summary>Password checks (e-mail hand-over, registration, new password) one address may cause per <see cref="PasswordWindow"/>.</summary>
    public int PasswordAttemptsPerAccount { get; set; } = 10;

    /// <summary>Password checks the whole hall runs per <see cref="PasswordWindow"/>, whoever asks.</summary>
    public int PasswordAttemptsPerHall { get; set; } = 120;

    /// <summary>The window of the password limits.</summary>
    public TimeSpan PasswordWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Version string the hall reports as the newest app version.</summary>
    public string LatestAppVersion { get; set; } = "1.0.0";

    /// <summary>Whether the offer service runs ("/offers"); "/payments/services" lists "tapjoy" while it does.</summary>
    public bool RunOfferWall { get; set; } = true;

    /// <summary>The SDK key with which the offer wall's client connects (the app's build setting of the same value).</summary>
    public string OfferWallSdkKey { get; set; } = "krnv-tj-sdk-key-local";

    /// <summary>
    /// Whether the push service runs ("/push": the apps' tokens and connections). Off, the apps get no token and
    /// register none; messages the operator sends are held as usual.
    /// </summary>
    public bool RunPush { get; set; } = true;

    /// <summary>Clock of the hall (tests move it to cross days and expiry dates).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Run the booth simulations, game sockets and video; false serves the HTTP side only.</summary>
    public bool RunBooths { get; set; } = true;

    /// <summary>
    /// Steering for tests and demos on the operator routes (a booth's next result, lapsing offers, assist, membership,
    /// balances, the "/version" reply and injected HTTP faults). Off, those routes answer 404 and the operator page
    /// shows none of them.
    /// </summary>
    public bool TestControls { get; set; }

    /// <summary>Booths in the catalogue: 0 serves the seed catalogue; more are made from the seed's kinds, prices, badges and tags.</summary>
    public int CatalogueSize { get; set; }

    /// <summary>Largest <see cref="CatalogueSize"/> accepted.</summary>
    public const int MaxCatalogueSize = 100_000;

    /// <summary>Extra parts of the hall (sockets, video) added to the host before it starts.</summary>
    public IList<IHallModule> Modules { get; } = new List<IHallModule>();

    /// <summary>The default data folder: $XDG_DATA_HOME/kranova/hall, or ~/.local/share/kranova/hall.</summary>
    public static string DefaultDataDirectory()
    {
        var xdg = System.Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "kranova", "hall");
    }
}
