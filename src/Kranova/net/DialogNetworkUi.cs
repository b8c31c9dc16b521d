/*
 * Puts the request routines' busy overlay and error dialogs on screen through the scene and dialog
 * managers. It keeps no state: each call looks the objects up again, so a missing overlay reads as
 * hidden and showing it does nothing. A dialog that cannot be had counts as closed at once.
 */
using Kranova.App;
using Kranova.Dialogs;
using Environment = Kranova.App.Environment;

namespace Kranova.Net;

/// <summary>The requests' overlay and dialogs: the scene manager's busy overlay and two multi-button dialogs.</summary>
internal sealed class DialogNetworkUi : INetworkUi
{
    /// <summary>The name of the server error dialog, a separate instance from the shared one.</summary>
    public const string ServerErrorDialogName = "ServerErrorDialog";

    static Indicator? Overlay => SceneManager.Instance.Indicator;

    public bool IsOverlayVisible => Overlay is { IsVisible: true };

    /// <summary>
    /// Polled every frame once a request is slow, so that an already active overlay is not shown
    /// again.
    /// </summary>
    public bool IsOverlayActive => Overlay is { } o && o.Node.ActiveSelf;

    public void ShowOverlay() => Overlay?.Show(false);

    public void HideOverlay() => Overlay?.Hide(false);

    public void PrepareDialogs() => DialogManager.Instance.GetOrCreateDialog<MultiButtonDialog>("");

    public void ShowNetworkError(string errorCode, Action onClosed)
    {
        var texts = Environment.Instance.GetLocalizedText();
        var dialog = DialogManager.Instance.GetOrCreateDialog<MultiButtonDialog>("");
        if (dialog == null)
        {
            // The request routine waits until this runs; returning without it would keep the
            // request lock held.
            onClosed();
            return;
        }
        dialog.Initialize(texts.dialog_network_error_caption, texts.dialog_network_error + errorCode, texts.dialog_retry_close, true);
        dialog.ShowDialog(true, _ => onClosed());
    }

    public void ShowServerError(Action onClosed)
    {
        var texts = Environment.Instance.GetLocalizedText();
        var dialog = DialogManager.Instance.GetOrCreateDialog<MultiButtonDialog>(ServerErrorDialogName);
        if (dialog == null)
        {
            // The callback passed by the requests opens the contact page and quits, even with no
            // dialog shown.
            onClosed();
            return;
        }
        dialog.Initialize(texts.dialog_network_server_error_caption, texts.dialog_network_server_error, texts.dialog_inquiry_close, false);
        dialog.setCloseDialogWhenBackgroundClicked(false);
        dialog.setCloseDialogPrevButtonClicked(false);
        dialog.ShowDialog(true, _ => onClosed());
    }
}
