using System.Collections;
using Kranova.Account;
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Environment = Kranova.App.Environment;

namespace Kranova.Tracking;

/// <summary>
/// Ties the offer wall's client to the app: gives it the analytics user id, prepares the placement once the client is
/// connected and the id accepted, and shows the wall when asked. Calls are recorded in <see cref="Calls"/>.
/// </summary>
public sealed class TapjoyUtil : SingletonComponent<TapjoyUtil>
{
    /// <summary>How many further tries a refused user id gets in a run.</summary>
    public const int MAX_RETRY_COUNT = 3;

    /// <summary>The longest wait for a content answer or for readiness before the wall counts as having no content.</summary>
    public const float CONTENT_WAIT_SECONDS = 10f;

    /// <summary>Every call made in this run, in order.</summary>
    public static List<TrackingCall> Calls { get; } = [];

    /// <summary>The client in use (the hall's offer service, or none: then the wall never connects).</summary>
    public static IOfferWallClient Client { get; set; } = new NoOfferWall();

    /// <summary>The offer-wall placement, none until created.</summary>
    public IOfferPlacement? tjPlacement;

    /// <summary>The last content request found content.</summary>
    public bool isRequestContentAvailable;

    /// <summary>A content request is under way.</summary>
    public bool isContentRequest;

    /// <summary>The client accepted the user id.</summary>
    public bool m_IsAlreadySetUserId;

    /// <summary>Refusals of the user id so far in this run.</summary>
    public int failureCount;

    IOfferWallClient? _listening;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        Listen(Client);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        Listen(null);
        base.OnDisable();
    }

    /// <summary>Switches to another client (the notices of the old one are no longer heard).</summary>
    public void UseClient(IOfferWallClient client)
    {
        Client = client;
        ResetAccount();
        if (Enabled) Listen(client);
    }

    void Listen(IOfferWallClient? client)
    {
        if (ReferenceEquals(_listening, client)) return;
        if (_listening != null) _listening.Notice -= OnNotice;
        _listening = client;
        if (client != null) client.Notice += OnNotice;
    }

    /// <summary>Runs the user-id request, whose success gives the id to the client; after every completed login.</summary>
    public void InitTapjoySDK()
    {
        Calls.Add(TrackingCall.Of(nameof(InitTapjoySDK)));
        SetTapjoyUserId();
    }

    /// <summary>Runs the user-id request again.</summary>
    public void SetTapjoyUserId()
    {
        Calls.Add(TrackingCall.Of(nameof(SetTapjoyUserId)));
        StartRoutine(new AuthUserIdHash().GetUserIdHash());
    }

    /// <summary>Gives the id to the client as its user id.</summary>
    public void setUserId(string hash)
    {
        Calls.Add(TrackingCall.Of(nameof(setUserId), hash));
        Client.SetUserId(hash);
    }

    /// <summary>
    /// Drops the placement and the accepted id: the account changed or the sign-in was cleared, so the wall must not
    /// open or pay for the previous account.
    /// </summary>
    public void ResetAccount()
    {
        Calls.Add(TrackingCall.Of(nameof(ResetAccount)));
        tjPlacement = null;
        m_IsAlreadySetUserId = false;
        isRequestContentAvailable = false;
        isContentRequest = false;
        Client.ClearUserId();
    }

    void OnNotice(OfferWallNotice notice, IOfferPlacement? placement)
    {
        Calls.Add(TrackingCall.Of("notice", notice.ToString()));
        switch (notice)
        {
            case OfferWallNotice.ConnectSuccess:
                if (m_IsAlreadySetUserId) SetPlacement();
                else SetTapjoyUserId();
                break;
            case OfferWallNotice.SetUserIdSuccess:
                m_IsAlreadySetUserId = true;
                if (Client.IsConnected) SetPlacement();
                break;
            case OfferWallNotice.SetUserIdFailure:
                m_IsAlreadySetUserId = false;
                if (failureCount <= 2) SetTapjoyUserId();
                failureCount++;
                break;
            case OfferWallNotice.RequestSuccess:
                if (placement != null && tjPlacement != null && placement.Name == tjPlacement.Name)
                {
                    isContentRequest = false;
                    isRequestContentAvailable = placement.IsContentAvailable;
                }
                break;
            case OfferWallNotice.RequestFailure:
                isContentRequest = false;
                break;
            case OfferWallNotice.ContentDismiss:
                if (SceneManager.HasInstance && SceneManager.Instance.CurrentScene is { } scene)
                    FirebaseAnalyticsUtil.Instance.setScreen(scene.Name, scene.Name + "Class");
                RequestTapjoyContent();
                break;
        }
    }

    void SetPlacement()
    {
        var name = Environment.Instance.m_UseStaging ? DF.TapjoyTestPlacementName : DF.TapjoyPlacementName;
        Calls.Add(TrackingCall.Of("placement", name));
        tjPlacement = Client.CreatePlacement(name);
        RequestTapjoyContent();
    }

    /// <summary>Asks for new content, when the placement exists and the client is connected.</summary>
    public void RequestTapjoyContent()
    {
        if (tjPlacement == null || !Client.IsConnected) return;
        Calls.Add(TrackingCall.Of(nameof(RequestTapjoyContent)));
        isRequestContentAvailable = false;
        isContentRequest = true;
        tjPlacement.RequestContent();
    }

    /// <summary>True when the placement exists, the client is connected, and content is available and ready.</summary>
    public bool IsTjPlacementReady() =>
        tjPlacement != null && Client.IsConnected && tjPlacement.IsContentAvailable && tjPlacement.IsContentReady;

    /// <summary>
    /// Shows the offer wall (only when connected): waits for a content answer and for readiness (each at most
    /// <see cref="CONTENT_WAIT_SECONDS"/>), then shows it; without content closes the point-charge window and shows
    /// the "TapjoyError" dialog.
    /// </summary>
    public IEnumerator ShowTapjoyContent()
    {
        if (!Client.IsConnected) yield break;
        Calls.Add(TrackingCall.Of(nameof(ShowTapjoyContent)));
        var indicator = SceneManager.HasInstance ? SceneManager.Instance.Indicator : null;
        indicator?.Show(false);
        try
        {
            if (!isRequestContentAvailable) RequestTapjoyContent();
            var waited = 0f;
            while (isContentRequest && waited < CONTENT_WAIT_SECONDS)
            {
                yield return null;
                waited += Time.UnscaledDeltaTime;
            }
            var ready = false;
            if (isRequestContentAvailable && !isContentRequest && tjPlacement != null)
            {
                waited = 0f;
                while (!tjPlacement.IsContentReady && waited < CONTENT_WAIT_SECONDS)
                {
                    yield return null;
                    waited += Time.UnscaledDeltaTime;
                }
                ready = tjPlacement.IsContentReady;
            }
            if (ready)
            {
                FirebaseAnalyticsUtil.Instance.setScreen("TapjoyWindow", "TapjoyWindowClass");
                tjPlacement!.ShowContent();
            }
            else ShowNoContent();
        }
        finally
        {
            indicator?.Hide(false);
        }
    }

    static void ShowNoContent()
    {
        Calls.Add(TrackingCall.Of("TapjoyError"));
        PointChargeHub.Instance.CloseIfOpen();
        var t = LocalizedText.Current;
        var dialog = DialogManager.Instance.GetOrCreateDialog<MultiButtonDialog>("TapjoyError");
        if (dialog == null) return;
        dialog.Initialize(t.tapjoy_error_title, t.activity_purchase_purchasing_unavailable,
            MultiButtonDialogElement.Create(t.dialog_close, Color.White), true);
        dialog.OnSelectButton = _ => dialog.CloseDialog(true);
        dialog.ShowDialog(null);
    }
}

/// <summary>The offer wall client's notices (raised on the main thread).</summary>
public enum OfferWallNotice
{
    /// <summary>The client connected.</summary>
    ConnectSuccess,
    /// <summary>The client could not connect.</summary>
    ConnectFailure,
    /// <summary>The user id was accepted.</summary>
    SetUserIdSuccess,
    /// <summary>The user id was refused.</summary>
    SetUserIdFailure,
    /// <summary>A placement's content request was answered.</summary>
    RequestSuccess,
    /// <summary>A placement's content request failed.</summary>
    RequestFailure,
    /// <summary>A placement's content is ready to show.</summary>
    ContentReady,
    /// <summary>A placement's content is showing.</summary>
    ContentShow,
    /// <summary>The user closed the content.</summary>
    ContentDismiss,
}

/// <summary>An offer wall client: connection, user id, placements, and its notices.</summary>
public interface IOfferWallClient
{
    /// <summary>Whether the client is connected.</summary>
    bool IsConnected { get; }

    /// <summary>Raised with each notice (and the placement it is about, if any), on the main thread.</summary>
    event Action<OfferWallNotice, IOfferPlacement?>? Notice;

    /// <summary>Gives the client its user id (answered by a notice).</summary>
    void SetUserId(string userId);

    /// <summary>Forgets the user id.</summary>
    void ClearUserId();

    /// <summary>Makes a placement by name.</summary>
    IOfferPlacement CreatePlacement(string name);
}

/// <summary>A placement of the offer wall.</summary>
public interface IOfferPlacement
{
    /// <summary>The placement's name.</summary>
    string Name { get; }

    /// <summary>Whether the last request found content.</summary>
    bool IsContentAvailable { get; }

    /// <summary>Whether the content is ready to show.</summary>
    bool IsContentReady { get; }

    /// <summary>Requests content (answered by a notice).</summary>
    void RequestContent();

    /// <summary>Shows the content.</summary>
    void ShowContent();
}

/// <summary>The client where no offer service runs: never connected.</summary>
public sealed class NoOfferWall : IOfferWallClient
{
    /// <inheritdoc />
    public bool IsConnected => false;

    /// <inheritdoc />
    public event Action<OfferWallNotice, IOfferPlacement?>? Notice { add { } remove { } }

    /// <inheritdoc />
    public void SetUserId(string userId) { }

    /// <inheritdoc />
    public void ClearUserId() { }

    /// <inheritdoc />
    public IOfferPlacement CreatePlacement(string name) => throw new InvalidOperationException("No offer service is connected.");
}
