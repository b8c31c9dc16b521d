using System.Collections;
using System.Globalization;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Storage;
using Kranova.Engine.UI;
using Kranova.Net;
using Kranova.Net.Records;

namespace Kranova.Prizes;

/// <summary>
/// The bar under the prize list and the game: the user's points and tickets, the charge button, and the menu button
/// (prize list) or the contact button (game).
/// </summary>
public sealed class Footer : Component
{
    /// <summary>The texts of the bar.</summary>
    public Text? m_UserPointCaptionText, m_UserPointText, m_UnitText, m_ChargeButtonText, m_UserTicketText, m_TicketUnitText;

    /// <summary>The buttons.</summary>
    public Button? m_ChargeButton, m_MenuButton, m_ContactButton;

    /// <summary>The side menu the menu button opens.</summary>
    public SideMenu? m_SideMenu;

    /// <summary>The holders of the menu and contact buttons (the buttons' own objects when not set).</summary>
    public Node? m_MenuHolder, m_ContactHolder;

    /// <inheritdoc />
    protected override void Awake()
    {
        m_ChargeButton?.OnClick.AddListener(OnClickCharge);
        m_MenuButton?.OnClick.AddListener(() => m_SideMenu?.Show());
        m_ContactButton?.OnClick.AddListener(OnClickContact);
    }

    /// <summary>The contact button (true) or the menu button, the texts, and both balances.</summary>
    public void Initialize(bool showContactButton)
    {
        (m_ContactHolder ?? m_ContactButton?.Node)?.SetActive(showContactButton);
        (m_MenuHolder ?? m_MenuButton?.Node)?.SetActive(!showContactButton);
        var t = LocalizedText.Current;
        if (m_UserPointCaptionText != null) m_UserPointCaptionText.Value = t.possession_point;
        if (m_UnitText != null) m_UnitText.Value = t.icp;
        if (m_TicketUnitText != null) m_TicketUnitText.Value = t.ticket_unit;
        if (m_ChargeButtonText != null) m_ChargeButtonText.Value = t.charge_button_text;
        var network = NetworkManager.Instance;
        network.StartRoutine(network.Get<PointIndexResult>(NetworkManager.ApiTypes.POINTS_INDEX, network.GetUrl(NetworkManager.ApiTypes.POINTS_INDEX, true),
            r =>
            {
                if (r is { result: true } && !IsDestroyed) UpdatePoint(r.data);
            }, _ => { }, network.GetUserAuthHeader(), hideIndicator: true));
        network.StartRoutine(DoUpdateTicketCount());
    }

    /// <summary>Refreshes the ticket balance.</summary>
    public IEnumerator DoUpdateTicketCount()
    {
        var network = NetworkManager.Instance;
        TicketIndexResult? reply = null;
        yield return network.Get<TicketIndexResult>(NetworkManager.ApiTypes.TICKETS_INDEX, network.GetUrl(NetworkManager.ApiTypes.TICKETS_INDEX, true),
            r => reply = r, _ => { }, network.GetUserAuthHeader(), hideIndicator: true);
        if (reply is { result: true } && !IsDestroyed) UpdateTicket(reply.total);
    }

    /// <summary>Writes the point balance.</summary>
    public void UpdatePoint(int point)
    {
        if (m_UserPointText != null) m_UserPointText.Value = point.ToString("N0", CultureInfo.InvariantCulture);
    }

    /// <summary>Writes the ticket balance.</summary>
    public void UpdateTicket(int ticket)
    {
        if (m_UserTicketText != null) m_UserTicketText.Value = ticket.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Closes the point-charge window if it is open.</summary>
    public void CloseChargeDialog() => PointChargeHub.Instance.CloseIfOpen();

    /// <summary>The charge button: the token is checked first, then the charge is asked for.</summary>
    public void OnClickCharge()
    {
        var manager = SceneManager.Instance;
        if (manager.IsTransition) return;
        manager.Indicator?.Show(true);
        manager.CheckTokenBeforeAction(() =>
        {
            PointChargeHub.Instance.RequestCharge();
            manager.Indicator?.Hide(false);
        });
    }

    /// <summary>The contact page's path for the booth open now: "/inquiry/index[/booth[/branch]]".</summary>
    public static string ContactPath()
    {
        var path = "/inquiry/index";
        var booth = Prefs.GetInt(DF.PREFS_KEY_BOOTH_ID, DF.DEFAULT_SELECT_ID);
        if (booth != -1) path += "/" + booth.ToString(CultureInfo.InvariantCulture);
        var branch = Prefs.GetString(DF.PREFS_KEY_BOOTH_BRANCH);
        if (!string.IsNullOrEmpty(branch)) path += "/" + branch;
        return path;
    }

    /// <summary>The contact button: the contact page in the web view.</summary>
    public void OnClickContact() => OpenWebView(ContactPath());

    /// <summary>Stores a page for the web view and changes to it.</summary>
    public static void OpenWebView(string path)
    {
        Prefs.SetString(DF.PREFS_RREQUEST_WEBVIEW, path);
        Prefs.Save();
        SceneManager.Instance.Transition("SceneCustomWebView", true);
    }
}
