using System.Collections;
using Kranova.Dialogs;
using Kranova.Engine.UI;
using Kranova.Net;
using Kranova.Net.Records;

namespace Kranova.Game;

/// <summary>
/// The server's explanation of a play whose start failed on the server: a caption and the lines the server sends.
/// OK closes with true, cancel and the header's cancel with false.
/// </summary>
public sealed class PlayHistoryDialog : ConfirmDialogBase
{
    /// <inheritdoc />
    protected override void Awake()
    {
        if (m_OkButtonText != null) m_OkButtonText.Value = App.LocalizedText.Current.ok;
        base.Awake();
    }

    /// <summary>
    /// Fetches the explanation and fills the dialog when it arrives, on the dialog manager so it outlives a closed
    /// dialog; a missing or refused reply leaves the texts as they were.
    /// </summary>
    public void SetErrorMsg() => DialogManager.Instance.StartRoutine(DoSetErrorMsg());

    IEnumerator DoSetErrorMsg()
    {
        var network = NetworkManager.Instance;
        GetPlayHistoryDialogResult? reply = null;
        yield return network.Get<GetPlayHistoryDialogResult>(NetworkManager.ApiTypes.GET_PLAY_HISTORY_ERROR_MESSAGE,
            network.GetUrl(NetworkManager.ApiTypes.GET_PLAY_HISTORY_ERROR_MESSAGE, true), r => reply = r, null,
            network.GetUserAuthHeader(), hideIndicator: true, retryCount: 3, timeout: 10, errorRetry: true);
        if (reply is not { result: true } || IsDestroyed) yield break;
        SetTexts(reply.title ?? "", BodyOf(reply.listData));
    }

    /// <summary>The body of the reply's lines: each "&lt;br&gt;" a line break, the lines a blank line apart.</summary>
    public static string BodyOf(IEnumerable<DescriptionData>? lines) =>
        string.Join("\n\n", (lines ?? []).Select(l => (l?.msg ?? "").Replace("<br>", "\n", StringComparison.Ordinal)));

    /// <summary>Sets the caption and the body; the panel refits.</summary>
    public void SetTexts(string caption, string body)
    {
        if (m_Caption != null) m_Caption.Value = caption;
        if (m_Description != null) m_Description.Value = body;
        DialogFrame.Refit(this);
    }
}
