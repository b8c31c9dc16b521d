using System.Collections;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Logging;
using Kranova.Engine.Storage;
using Kranova.Net.Records;
using Environment = Kranova.App.Environment;

namespace Kranova.Net;

public sealed partial class NetworkManager
{
    /// <summary>
    /// A GET request, as a routine to run or wait for. <paramref name="onCompleted"/> gets the decoded record (null
    /// when the reply is not a JSON object) after a 200; <paramref name="onFailed"/> gets the final status (0 without
    /// a reply) otherwise. <paramref name="retryCount"/> silent repeats follow a failed attempt; then the error dialog
    /// shows, and with <paramref name="errorRetry"/> closing it starts over.
    /// </summary>
    public IEnumerator Get<T>(ApiTypes type, string url, Action<T?>? onCompleted = null, Action<long>? onFailed = null,
        (string Name, string Value) requestHeader = default, bool hideIndicator = true, int retryCount = DEFAULT_RETRY_COUNT,
        int timeout = DEFAULT_TIMEOUT, bool errorRetry = true) where T : class, new() =>
        Send(false, type, url, null, onCompleted, onFailed, requestHeader, hideIndicator, retryCount, timeout, errorRetry);

    /// <summary>
    /// A POST request of form text; as <see cref="Get{T}"/> otherwise. Build <paramref name="postData"/> with
    /// <see cref="FormBody"/> so that every value is escaped.
    /// </summary>
    public IEnumerator Post<T>(ApiTypes type, string url, string postData, Action<T?>? onCompleted = null, Action<long>? onFailed = null,
        (string Name, string Value) requestHeader = default, bool hideIndicator = true, int retryCount = DEFAULT_RETRY_COUNT,
        int timeout = DEFAULT_TIMEOUT, bool errorRetry = true) where T : class, new() =>
        Send(true, type, url, postData ?? "", onCompleted, onFailed, requestHeader, hideIndicator, retryCount, timeout, errorRetry);

    /// <summary>A POST request of a form; as <see cref="Post{T}(ApiTypes, string, string, Action{T}, Action{long}, ValueTuple{string, string}, bool, int, int, bool)"/>.</summary>
    public IEnumerator Post<T>(ApiTypes type, string url, FormBody form, Action<T?>? onCompleted = null, Action<long>? onFailed = null,
        (string Name, string Value) requestHeader = default, bool hideIndicator = true, int retryCount = DEFAULT_RETRY_COUNT,
        int timeout = DEFAULT_TIMEOUT, bool errorRetry = true) where T : class, new() =>
        Send(true, type, url, form.ToString(), onCompleted, onFailed, requestHeader, hideIndicator, retryCount, timeout, errorRetry);

    // The request runs on this long-lived manager, so a caller that stops waiting does not cancel it.
    IEnumerator Send<T>(bool isPost, ApiTypes type, string url, string? postData, Action<T?>? onCompleted, Action<long>? onFailed,
        (string Name, string Value) requestHeader, bool hideIndicator, int retryCount, int timeout, bool errorRetry) where T : class, new()
    {
        yield return StartRoutine(SendRoutine(isPost, type, url, postData, onCompleted, onFailed, requestHeader, hideIndicator, retryCount, timeout, errorRetry));
    }

    IEnumerator SendRoutine<T>(bool isPost, ApiTypes type, string url, string? postData, Action<T?>? onCompleted, Action<long>? onFailed,
        (string Name, string Value) requestHeader, bool hideIndicator, int retryCount, int timeout, bool errorRetry) where T : class, new()
    {
        yield return Environment.Instance.WaitForServers();
        while (m_isSendRequest) yield return null;
        m_isSendRequest = true;

        var ui = Ui;
        ui.PrepareDialogs();
        var wasVisible = ui.IsOverlayVisible;
        var retriedByDialog = false;
        var body = postData == null ? null : System.Text.Encoding.UTF8.GetBytes(postData);
        ApiReply reply;
        T? decoded;
        while (true)
        {
            var attempt = 0;
            while (true)
            {
                var request = new ApiRequest(isPost ? HttpMethod.Post : HttpMethod.Get, url, body,
                    Headers(isPost, requestHeader), TimeSpan.FromSeconds(Math.Max(1, timeout)));
                var transport = Transport();
                // Decoding runs beside the request, off the main thread; only a 200 is decoded.
                var pending = OffMainThread.Run(async () =>
                {
                    var r = await transport.SendAsync(request).ConfigureAwait(false);
                    return (Reply: r, Data: r.Status == RESPONSE_SUCCESS ? JsonRecord.Decode<T>(r.Text) : null);
                }, e => (ApiReply.Failed(e.GetType().Name), null));
                var elapsed = 0f;
                while (!pending.IsDone)
                {
                    yield return null;
                    elapsed += Time.UnscaledDeltaTime;
                    if (elapsed > INDICATOR_DELAY && !ui.IsOverlayActive) ui.ShowOverlay();
                }
                (reply, decoded) = pending.Result;
                if (reply.Status != RESPONSE_SUCCESS && attempt < retryCount)
                {
                    attempt++;
                    continue;
                }
                break;
            }
            if (reply.Status == RESPONSE_SUCCESS) break;

            Log.Warning($"{(isPost ? "POST" : "GET")} {type} failed: status {reply.Status}{(reply.Failure != null ? $" ({reply.Failure})" : "")}");
            ui.HideOverlay();
            if (IsServerError(reply.Status))
            {
                // The app ends through the contact page; this request never completes and keeps the lock.
                ui.ShowServerError(OpenInquiryAndQuit);
                yield break;
            }
            var closed = false;
            ui.ShowNetworkError(ErrorCode(isPost, reply.Status, type), () => closed = true);
            while (!closed) yield return null;
            if (!errorRetry) break;
            ui.ShowOverlay();
            retriedByDialog = true;
        }

        if (reply.Status == RESPONSE_SUCCESS) CaptureLoginCookie(isPost, url, reply);
        if (isPost || retriedByDialog) ui.ShowOverlay();
        m_isSendRequest = false;
        RestoreOverlay(ui, hideIndicator, wasVisible);

        if (reply.Status == RESPONSE_SUCCESS)
        {
            var data = new CreateData<T> { json = reply.Text, data = decoded };
            Deliver(() => onCompleted?.Invoke(data.data), type);
        }
        else
        {
            Deliver(() => onFailed?.Invoke(reply.Status), type);
        }
    }

    static void RestoreOverlay(INetworkUi ui, bool hideIndicator, bool wasVisible)
    {
        if (hideIndicator) ui.HideOverlay();
        else if (wasVisible && !ui.IsOverlayVisible) ui.ShowOverlay();
        else if (!wasVisible && ui.IsOverlayVisible) ui.HideOverlay();
    }

    static void Deliver(Action callback, ApiTypes type)
    {
        try { callback(); }
        catch (Exception e) { Log.Error($"The reply handler of {type} failed", e); }
    }

    List<KeyValuePair<string, string>> Headers(bool isPost, (string Name, string Value) requestHeader)
    {
        var headers = new List<KeyValuePair<string, string>>(3);
        if (!string.IsNullOrEmpty(requestHeader.Name))
        {
            headers.Add(new(requestHeader.Name, requestHeader.Value ?? ""));
            if (isPost) headers.Add(new("Content-Type", "application/x-www-form-urlencoded"));
        }
        headers.Add(new("Accept-Language", Environment.Instance.GetLanguageCode()));
        return headers;
    }

    void CaptureLoginCookie(bool isPost, string url, ApiReply reply)
    {
        var applies = isPost ? url.Contains("/auth/login", StringComparison.Ordinal) : url.Contains("/auth/guest", StringComparison.Ordinal);
        if (!applies) return;
        var value = SessionCookie.Find(reply.SetCookies, Settings.SessionKey);
        if (value == null) return;
        Prefs.SetString(DF.PREFS_SESSION_COOKIE, value);
        Prefs.Save();
    }
}
