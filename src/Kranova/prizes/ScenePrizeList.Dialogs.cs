/*
 * Fetches the user's bonuses and shows them in dialogs, chained so that one follows another: the
 * tutorial leads to the login and event tickets, and those lead to the login points or just a
 * refresh of the footer's ticket count. The public methods only start coroutines, which request
 * the data, wait for any scene transition to end and then open the dialog. Ticket dialogs come one
 * at a time, each holding its routine in a loop until the dialog's callback sets a local flag. The
 * event bonus tickets have a routine of their own outside this chain.
 */
using System.Collections;
using System.Globalization;
using Kranova.Account;
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine.Storage;
using Kranova.Net;
using Kranova.Net.Records;
using Kranova.Startup;
using Kranova.Tracking;

namespace Kranova.Prizes;

// The arrival dialogs: the tutorial, the login bonus tickets, the login points and the event bonus tickets.
public sealed partial class ScenePrizeList
{
    /// <summary>
    /// Polls once a frame; yielded just before a dialog is shown so that it does not open in the
    /// middle of a scene change.
    /// </summary>
    static IEnumerator WhileTransition()
    {
        while (Manager.IsTransition) yield return null;
    }

    /// <summary>Shows the login bonus tickets, then the login points when <paramref name="loginPointShow"/>.</summary>
    public void ShowLoginBonusTicketsDialog(bool loginPointShow) => Manager.StartRoutine(DoShowLoginBonusTicketsDialog(loginPointShow));

    /// <summary>
    /// Shows one dialog per entry with a non-zero count, login tickets before event tickets: login
    /// counts 3 and 0 with an event count of 1 give two dialogs. A failed request ends the routine
    /// before the login points and the footer update.
    /// </summary>
    IEnumerator DoShowLoginBonusTicketsDialog(bool loginPointShow)
    {
        var network = NetworkManager.Instance;
        TicketsLoginResult? reply = null;
        yield return network.Get<TicketsLoginResult>(NetworkManager.ApiTypes.USERS_LOGIN_TICKETS, network.GetUrl(NetworkManager.ApiTypes.USERS_LOGIN_TICKETS, true),
            r => reply = r, _ => { }, network.GetUserAuthHeader(), hideIndicator: true);
        if (reply is not { result: true }) yield break;
        var shown = false;
        // Pairs each list with its ticket type so that one loop body serves both; a null list
        // counts as empty.
        foreach (var (entries, type) in new[] { (reply.loginTickets, TicketTypes.LOGIN), (reply.eventTickets, TicketTypes.EVENT) })
            foreach (var entry in entries ?? new())
            {
                if (entry.num == 0) continue;
                var dialog = DialogManager.Instance.GetOrCreateDialog<BonusTicketsDialog>("");
                if (dialog == null) yield break;
                m_BonusTicketsDialog = dialog;
                dialog.SetTicketInfo(entry, type);
                yield return WhileTransition();
                // Declared inside the loop so each dialog's callback has its own flag. Only a true
                // answer sets it, and a later false cannot clear it.
                var closed = false;
                dialog.ShowDialog(ok => closed |= ok);
                DialogManager.Instance.SetScreenMatchMode(0);
                shown = true;
                while (!closed) yield return null;
            }
        // Sent once after the last dialog, however many were shown, and not at all when each entry
        // was zero.
        if (shown) Manager.StartRoutine(AppEventUtil.Instance.DoSendAppEventTracking(AppEventUtil.App_Event.GET_TICKET, ""));
        // The login points routine initialises the footer itself, so the ticket count is refreshed
        // here only when that step is left out.
        if (loginPointShow) ShowLoginPointDialog();
        else if (m_Footer != null) Manager.StartRoutine(m_Footer.DoUpdateTicketCount());
    }

    /// <summary>Shows the login points of the day.</summary>
    public void ShowLoginPointDialog() => Manager.StartRoutine(DoShowLoginPointDialog());

    /// <summary>
    /// Each path ends by initialising the footer: from the dialog's callback when one is shown,
    /// otherwise at the bottom, after a failed request, zero points or no dialog.
    /// </summary>
    IEnumerator DoShowLoginPointDialog()
    {
        var network = NetworkManager.Instance;
        PointLoginResult? reply = null;
        yield return network.Get<PointLoginResult>(NetworkManager.ApiTypes.POINTS_LOGIN, network.GetUrl(NetworkManager.ApiTypes.POINTS_LOGIN, true),
            r => reply = r, _ => { }, network.GetUserAuthHeader(), hideIndicator: true);
        if (reply is { result: true })
        {
            // Records the local day on any successful reply, even one of zero points. The
            // invariant culture keeps the digits the same whatever calendar the device uses.
            Prefs.SetString(DF.PREFS_KEY_LOGIN_POINT, DateTime.UtcNow.ToLocalTime().ToString("yyyyMMdd", CultureInfo.InvariantCulture));
            Prefs.Save();
            if (reply.point != 0)
            {
                var dialog = DialogManager.Instance.GetOrCreateDialog<LoginPointDialog>("LoginBonus");
                if (dialog != null)
                {
                    var t = LocalizedText.Current;
                    string text;
                    // The localised text is a format pattern; if its braces are malformed, the raw
                    // text is shown instead of the exception ending the routine.
                    try { text = string.Format(CultureInfo.InvariantCulture, t.login_point_get, reply.point); }
                    catch (FormatException) { text = t.login_point_get; }
                    dialog.Initialize(t.login_point_bonus, text, t.dialog_close);
                    yield return WhileTransition();
                    dialog.ShowDialog(_ => m_Footer?.Initialize(false));
                    DialogManager.Instance.SetScreenMatchMode(0);
                    Manager.StartRoutine(AppEventUtil.Instance.DoSendAppEventTracking(AppEventUtil.App_Event.LOGIN_COMPLETE_LOGINBONUS, ""));
                    // Skips the footer call at the bottom, which the dialog's callback makes on
                    // closing.
                    yield break;
                }
            }
        }
        m_Footer?.Initialize(false);
    }

    /// <summary>Shows the event bonus tickets (bound to no control of the app's own flows).</summary>
    public void ShowBonusTicketsEventDialog() => Manager.StartRoutine(DoShowBonusTicketsEventDialog());

    /// <summary>
    /// Unlike the login tickets, each confirmed dialog starts its own ticket count refresh, so two
    /// entries give two refreshes. No tracking event is sent.
    /// </summary>
    IEnumerator DoShowBonusTicketsEventDialog()
    {
        var network = NetworkManager.Instance;
        BonusTicketsResult? reply = null;
        yield return network.Get<BonusTicketsResult>(NetworkManager.ApiTypes.USERS_BONUS_TICKETS_EVENT, network.GetUrl(NetworkManager.ApiTypes.USERS_BONUS_TICKETS_EVENT, true),
            r => reply = r, _ => { }, network.GetUserAuthHeader(), hideIndicator: true);
        // The pattern also rejects a successful reply whose data is null, so the loop below has a
        // list to walk.
        if (reply is not { result: true, data: { } entries }) yield break;
        foreach (var entry in entries)
        {
            if (entry.num == 0) continue;
            var dialog = DialogManager.Instance.GetOrCreateDialog<BonusTicketsDialog>("");
            if (dialog == null) yield break;
            m_BonusTicketsDialog = dialog;
            dialog.SetBonusTicketInfo(entry, TicketTypes.EVENT);
            yield return WhileTransition();
            var closed = false;
            dialog.ShowDialog(ok =>
            {
                // Any answer but true is ignored and the loop below keeps waiting.
                if (!ok) return;
                closed = true;
                if (m_Footer != null) Manager.StartRoutine(m_Footer.DoUpdateTicketCount());
            });
            while (!closed) yield return null;
        }
    }

    /// <summary>Shows the tutorial once, then the login bonus.</summary>
    public void ShowTutorial() => StartRoutine(DoShowTutorial());

    /// <summary>
    /// Runs on this scene, while the steps it leads to run on the manager.
    /// </summary>
    IEnumerator DoShowTutorial()
    {
        yield return WhileTransition();
        // Cleared and saved before the dialog exists, so the tutorial counts as shown even if the
        // app is closed while it is open.
        Prefs.SetInt(DF.PREFS_KEY_SHOW_TUTORIAL, 0);
        Prefs.Save();
        var dialog = DialogManager.Instance.GetOrCreateDialog<TutorialDialog>("");
        if (dialog == null)
        {
            // Without a dialog there is no callback to carry the chain on, so the login bonus is
            // started directly.
            ShowLoginBonusTicketsDialog(true);
            yield break;
        }
        // The routine ends here without waiting; the callback continues the chain whatever the
        // answer was.
        dialog.ShowDialog(_ =>
        {
            Manager.StartRoutine(AppEventUtil.Instance.DoSendAppEventTracking(AppEventUtil.App_Event.TUTORIAL_COMPLETE_REGIST, ""));
            ShowLoginBonusTicketsDialog(true);
        });
    }
}
