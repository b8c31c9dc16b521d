using System.Collections;
using System.Numerics;
using Kranova.Engine;
using Kranova.Engine.Imaging;
using Kranova.Engine.Logging;
using Kranova.Net.Records;
using Environment = Kranova.App.Environment;

namespace Kranova.Net;

public sealed partial class NetworkManager
{
    /// <summary>
    /// Fetches "/configuration.json" from the API server and sets the web base address: "https://" + its "web" host
    /// on a 200 with a usable host, the settings' web address otherwise. Without any reply the network error dialog
    /// shows and closing it tries again, without limit. Run once at start.
    /// </summary>
    public IEnumerator GetConfiguration()
    {
        yield return StartRoutine(ConfigurationRoutine());
    }

    IEnumerator ConfigurationRoutine()
    {
        yield return Environment.Instance.WaitForServers();
        while (m_isSendRequest) yield return null;
        m_isSendRequest = true;
        var ui = Ui;
        var wasVisible = ui.IsOverlayVisible;
        ui.PrepareDialogs();

        ApiReply reply;
        while (true)
        {
            var request = new ApiRequest(HttpMethod.Get, Settings.UrlApi + "/configuration.json", null, [],
                TimeSpan.FromSeconds(CONFIGURATION_TIMEOUT));
            var pending = OffMainThread.Run(Transport().SendAsync(request));
            yield return pending;
            reply = pending.Result!;
            if (!reply.IsConnectionError) break;

            Log.Warning($"The configuration could not be fetched ({reply.Failure})");
            ui.HideOverlay();
            var code = $"[NE{reply.Status}]";
            if (IsServerError(reply.Status))
            {
                ui.ShowServerError(OpenInquiryAndQuit);
                yield break;
            }
            var closed = false;
            ui.ShowNetworkError(code, () => closed = true);
            while (!closed) yield return null;
        }

        var web = reply.Status == RESPONSE_SUCCESS ? WebBaseOf(JsonRecord.Decode<ConfigurationResult>(reply.Text)) : null;
        Environment.Instance.SetWWWPath(web ?? Settings.UrlWWW);
        if (wasVisible && !ui.IsOverlayVisible) ui.ShowOverlay();
        m_isSendRequest = false;
    }

    /// <summary>"https://" + the configuration's web host, or null when it is missing or more than a host and port.</summary>
    public static string? WebBaseOf(ConfigurationResult? configuration)
    {
        var web = configuration?.WwwPath;
        if (string.IsNullOrEmpty(web)) return null;
        // The host comes from outside: it may name a host and port, nothing that changes the address's shape.
        if (!Uri.TryCreate("https://" + web, UriKind.Absolute, out var uri) || uri.UserInfo != "" || uri.PathAndQuery != "/"
            || uri.Fragment != "" || web.EndsWith('/') || web.Any(c => char.IsWhiteSpace(c) || c is '\\' or '@' or '?' or '#'))
            return null;
        return "https://" + web;
    }

    /// <summary>
    /// Downloads and decodes an image (at most <see cref="LimitImageDownloadCount"/> at once, 3-second time-out, no
    /// token, no dialog, no retry) and calls back with the texture, or with null when either step failed.
    /// </summary>
    public IEnumerator DownloadImage(string url, Action<Texture?>? onCompleted)
    {
        // Runs on this long-lived manager, so a caller that stops waiting cannot leave its download place taken.
        yield return StartRoutine(DownloadRoutine(url, onCompleted));
    }

    IEnumerator DownloadRoutine(string url, Action<Texture?>? onCompleted)
    {
        while (m_DownloadCount >= LimitImageDownloadCount) yield return null;
        m_DownloadCount++;
        var request = new ApiRequest(HttpMethod.Get, url, null, [], TimeSpan.FromSeconds(IMAGE_TIMEOUT), MAX_IMAGE_BYTES);
        var transport = Transport();
        var pending = OffMainThread.Run(async () =>
        {
            var reply = await transport.SendAsync(request).ConfigureAwait(false);
            return reply.Status == RESPONSE_SUCCESS && reply.Body.Length > 0 ? ImageCodec.Decode(reply.Body) : null;
        }, _ => null);
        yield return pending;
        var image = pending.Result;
        var texture = image == null ? null : Texture.Create(image.Width, image.Height, TextureFormat.Rgba32, image.Rgba);
        try { onCompleted?.Invoke(texture); }
        catch (Exception e) { Log.Error("An image download's handler failed", e); }
        m_DownloadCount--;
    }

    /// <summary>As <see cref="DownloadImage"/>, then calls back with a sprite over the whole texture (null without one).</summary>
    public IEnumerator DownloadImageAndCreateSprite(string url, Action<Sprite?>? onCompleted)
    {
        Texture? texture = null;
        yield return DownloadImage(url, t => texture = t);
        var sprite = texture == null ? null : new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), Vector4.Zero, url);
        try { onCompleted?.Invoke(sprite); }
        catch (Exception e) { Log.Error("An image download's handler failed", e); }
    }

    /// <summary>
    /// Downloads and decodes an animated picture (a GIF: every frame, its durations and repetitions) under the same
    /// limit, time-out and rules as <see cref="DownloadImage"/>, decoding off the main thread; calls back with the
    /// animation, or with null when the download or the decoding failed.
    /// </summary>
    public IEnumerator DownloadAnimation(string url, Action<GifAnimation?>? onCompleted)
    {
        yield return StartRoutine(DownloadAnimationRoutine(url, onCompleted));
    }

    IEnumerator DownloadAnimationRoutine(string url, Action<GifAnimation?>? onCompleted)
    {
        while (m_DownloadCount >= LimitImageDownloadCount) yield return null;
        m_DownloadCount++;
        var request = new ApiRequest(HttpMethod.Get, url, null, [], TimeSpan.FromSeconds(IMAGE_TIMEOUT), MAX_IMAGE_BYTES);
        var transport = Transport();
        var pending = OffMainThread.Run(async () =>
        {
            var reply = await transport.SendAsync(request).ConfigureAwait(false);
            return reply.Status == RESPONSE_SUCCESS && reply.Body.Length > 0 ? GifAnimation.Decode(reply.Body) : null;
        }, _ => null);
        yield return pending;
        try { onCompleted?.Invoke(pending.Result); }
        catch (Exception e) { Log.Error("An animation download's handler failed", e); }
        m_DownloadCount--;
    }
}
