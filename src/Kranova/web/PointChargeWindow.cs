using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.UI;
using Kranova.Net;
using Kranova.Net.Records;
using Kranova.Tracking;

namespace Kranova.Web;

/// <summary>
/// The point-charge window: the service's points page in a panel over the app, signed in with the login cookie and
/// the app's user agent. It tells the charge hub when it shows and when it closes, and whether the page reported a
/// completed charge while it was open. The page's messages act as on any page of the service (usage events, revenue).
/// With the offer wall among the payment services it offers free points too.
/// </summary>
public sealed class PointChargeWindow : IPointChargeWindow
{
    WebOverlayPanel? _panel;
    Button? _freePoints;
    bool _charged;
    int _visit;

    /// <summary>The panel of the window (made on first use).</summary>
    public WebOverlayPanel Panel => EnsurePanel();

    /// <summary>The free-points button (shown while the offer wall is a payment service).</summary>
    public Button? FreePointsButton => _freePoints;

    /// <summary>True while the window is open.</summary>
    public bool IsOpen => _panel is { IsDestroyed: false, IsOpen: true };

    /// <summary>Makes the window and registers it with the charge hub; the app does so once at start.</summary>
    public static PointChargeWindow Register()
    {
        var window = new PointChargeWindow();
        PointChargeHub.Instance.Window = window;
        return window;
    }

    /// <summary>Opens the points page; the hub hears that the window shows.</summary>
    public void Open()
    {
        var panel = EnsurePanel();
        _charged = false;
        var visit = ++_visit;
        if (_freePoints != null) _freePoints.Node.SetActive(false);
        panel.Open(DfWWWPath.WWW_POINT_CHARGE, LocalizedText.Current.point_charge_window_title);
        panel.RefreshTitleBar();
        PointChargeHub.Instance.NotifyShown();
        var network = NetworkManager.Instance;
        network.StartRoutine(network.Get<PaymentServicesResult>(NetworkManager.ApiTypes.PAYMENTS_SERVICES,
            network.GetUrl(NetworkManager.ApiTypes.PAYMENTS_SERVICES, true), r => OnServices(visit, r), _ => { }, default,
            hideIndicator: true, retryCount: 3, timeout: 10, errorRetry: false));
    }

    /// <summary>Closes the window; the hub hears how it closed.</summary>
    public void Close() => _panel?.Close();

    WebOverlayPanel EnsurePanel()
    {
        if (_panel is { IsDestroyed: false }) return _panel;
        var panel = WebOverlayPanel.Create(nameof(PointChargeWindow));
        var t = LocalizedText.Current;
        var free = panel.AddTitleButton("FreePointsButton", t.free_point_button_text, Theme.Yellow, Theme.Ink);
        free.OnClick.AddListener(OnClickFreePoints);
        panel.MessageReceived += OnMessage;
        panel.Closed += OnClosed;
        _panel = panel;
        _freePoints = free;
        return panel;
    }

    void OnMessage(string message)
    {
        if (_panel == null) return;
        // The page's messages act as on every page of the service; a completed charge also marks this visit.
        if (WebPageMessages.Handle(message, _panel, _panel.View) == WebPageMessages.Kind.ChargeCompleteCredit) _charged = true;
    }

    void OnClosed()
    {
        _visit++;
        var charged = _charged;
        _charged = false;
        PointChargeHub.Instance.NotifyClosed(charged);
    }

    void OnServices(int visit, PaymentServicesResult? services)
    {
        if (visit != _visit || !IsOpen || _freePoints == null) return;
        var offered = services is { result: true, data: { } list } && list.Contains("tapjoy");
        _freePoints.Node.SetActive(offered);
        _panel!.RefreshTitleBar();
    }

    void OnClickFreePoints()
    {
        if (!IsOpen) return;
        var events = AppEventUtil.Instance;
        events.StartRoutine(events.DoSendAppEventTracking(AppEventUtil.App_Event.CHARGE_TAP_TAPJOY_BUTTON, ""));
        var tapjoy = TapjoyUtil.Instance;
        tapjoy.StartRoutine(tapjoy.ShowTapjoyContent());
    }
}
