using Kranova.App;

namespace Kranova.Tracking;

/// <summary>The attribution client's settings; the client is configured and started when the component comes to life.</summary>
public sealed class AdjustSettingsUtil : SingletonComponent<AdjustSettingsUtil>
{
    /// <summary>The client's log levels.</summary>
    public enum AdjustLogLevel
    {
        /// <summary>Everything.</summary>
        Verbose,
        /// <summary>Debugging.</summary>
        Debug,
        /// <summary>Information (the default).</summary>
        Info,
        /// <summary>Warnings.</summary>
        Warn,
        /// <summary>Errors.</summary>
        Error,
        /// <summary>Assertions.</summary>
        Assert,
        /// <summary>Nothing at all.</summary>
        Suppress,
    }

    /// <summary>Whether the client buffers its events (then the collector gets them at most once a minute).</summary>
    public bool eventBuffering;

    /// <summary>Whether the client sends while the app is in the background.</summary>
    public bool sendInBackground = true;

    /// <summary>Whether a deferred deep link is opened.</summary>
    public bool launchDeferredDeeplink = true;

    /// <summary>The client's log level.</summary>
    public AdjustLogLevel logLevel = AdjustLogLevel.Info;

    /// <summary>The app token; empty takes <see cref="DF.AdjustAppTokenAndroid"/>.</summary>
    public string _appToken = "";

    /// <summary>True once the client has been started.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>The app token, filled from the build's settings when empty.</summary>
    public string appToken
    {
        get
        {
            if (string.IsNullOrEmpty(_appToken)) _appToken = DF.AdjustAppTokenAndroid;
            return _appToken;
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        if (!IsSingletonInstance) return;
        StartClient();
    }

    /// <summary>Configures the client from the fields (production environment always) and starts it.</summary>
    public void StartClient()
    {
        if (IsStarted) return;
        IsStarted = true;
        var signature = DF.AdjustSdkSignature;
        if (TrackingLog.Collector is { } feed) feed.AdjustBuffering = eventBuffering;
        AdjustSink.Start(appToken, "production", logLevel.ToString(), sendInBackground, eventBuffering, launchDeferredDeeplink,
            signature is { secretId: not 0 });
    }
}
