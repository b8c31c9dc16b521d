using System.Collections;
using Kranova.Engine;
using Kranova.Engine.Imaging;
using Kranova.Net;
using Kranova.Net.Records;

namespace Kranova.Prizes;

// The loads: texts at once, then play state, badge and picture in the picture phase, one slot of the limit each.
public sealed partial class PrizeElement
{
    // Every full load gets the next number; only the newest may write texts, pictures, the stop flag or the handle.
    int _loadNumber;

    /// <summary>Starts a full load of the element for a prize. The load runs on the network manager, so it outlives the element's deactivation.</summary>
    public void UpdateElements(PrizesResultData data)
    {
        if (IsRunCoroutine) ClearGifPlayers();
        var number = ++_loadNumber;
        DoStopLoading = false;
        isLoadingImage = false;
        m_CreateCoroutine = null;
        var routine = NetworkManager.Instance.StartRoutine(DoUpdateElements(data, number));
        if (number == _loadNumber && !routine.IsDone) m_CreateCoroutine = routine;
    }

    bool IsCurrent(int number) => number == _loadNumber && !IsDestroyed;

    IEnumerator DoUpdateElements(PrizesResultData data, int number)
    {
        LoadingLevel = 0;
        isLoading = false;
        isLoadData = false;
        isLoadImage = false;
        yield return null;
        if (!IsCurrent(number)) yield break;

        m_PrizeData = data;
        // A recycled element must not show the previous prize's picture under the new prize's texts.
        if (ShownImagePath != data.prize_image_path) ReleasePicture();
        FillTexts(data);
        isLoading = true;
        LoadingLevel = 1;

        while (LoadingElementCount >= LimitLoadingElementCount && !DoStopLoading && IsCurrent(number)) yield return null;
        if (!IsCurrent(number)) yield break;
        if (DoStopLoading)
        {
            DoStopLoading = false;
            m_CreateCoroutine = null;
            yield break;
        }

        LoadingElementCount++;
        var hasState = !string.IsNullOrEmpty(data.booth_play_status);
        var hasBadge = !string.IsNullOrEmpty(data.prize_badge);
        ReleaseBadges();
        HideBadges();
        yield return null;
        if (!IsCurrent(number))
        {
            LoadingElementCount--;
            yield break;
        }

        if (hasState) m_PlayState?.SetStateImageFromString(data.booth_play_status);
        else m_PlayState?.SetStateImage(PrizePlayState.PlayState.None);

        if (hasBadge) yield return LoadBadge(data.prize_badge, number);
        if (!IsCurrent(number))
        {
            LoadingElementCount--;
            yield break;
        }

        LoadingLevel = 2;
        if (DoStopLoading)
        {
            DoStopLoading = false;
            LoadingElementCount--;
            m_CreateCoroutine = null;
            yield break;
        }

        Texture? picture = null;
        yield return NetworkManager.Instance.DownloadImage(data.prize_image_path, t => picture = t);
        if (!IsCurrent(number))
        {
            picture?.Dispose();
            LoadingElementCount--;
            yield break;
        }
        SetPicture(picture, data.prize_image_path);
        yield return null;

        LoadingElementCount--;
        if (!IsCurrent(number)) yield break;
        LoadingLevel = 3;
        isLoadData = true;
        PrizeElementCount++;
        m_CreateCoroutine = null;
    }

    IEnumerator LoadBadge(string url, int number)
    {
        if (url.Contains(".gif", StringComparison.Ordinal))
        {
            m_BadgeImage?.Node.SetActive(true);
            GifAnimation? animation = null;
            yield return NetworkManager.Instance.DownloadAnimation(url, a => animation = a);
            if (!IsCurrent(number) || m_BadgeImage == null) yield break;
            if (animation == null) m_BadgeImage.Clear();
            else m_BadgeImage.Animation = animation;
            m_BadgeImage.Node.SetActive(animation != null);
            yield break;
        }
        Texture? badge = null;
        yield return NetworkManager.Instance.DownloadImage(url, t => badge = t);
        if (!IsCurrent(number) || m_BadgeImageRaw == null)
        {
            badge?.Dispose();
            yield break;
        }
        var old = m_BadgeImageRaw.Texture;
        m_BadgeImageRaw.Texture = badge;
        if (old != badge) old?.Dispose();
        if (badge != null) badge.Smooth = true;
        m_BadgeImageRaw.Node.SetActive(badge != null);
    }

    /// <summary>Fetches the prize picture again, alone, when the texts are loaded but the picture is missing.</summary>
    public void ReloadImage()
    {
        if (isLoadImage || !isLoadData || isLoadingImage || m_PrizeData == null) return;
        isLoadingImage = true;
        NetworkManager.Instance.StartRoutine(DoReloadImage(m_PrizeData.prize_image_path, _loadNumber));
    }

    IEnumerator DoReloadImage(string url, int number)
    {
        Texture? picture = null;
        yield return NetworkManager.Instance.DownloadImage(url, t => picture = t);
        if (!IsCurrent(number))
        {
            picture?.Dispose();
            yield break;
        }
        SetPicture(picture, url);
        isLoadingImage = false;
    }

    void SetPicture(Texture? picture, string url)
    {
        if (m_PrizeRawImage != null)
        {
            var old = m_PrizeRawImage.Texture;
            m_PrizeRawImage.Texture = picture;
            if (old != picture) old?.Dispose();
        }
        else picture?.Dispose();
        ShownImagePath = picture != null && m_PrizeRawImage != null ? url : "";
        isLoadImage = picture != null && m_PrizeRawImage != null;
    }

    void ReleasePicture()
    {
        if (m_PrizeRawImage == null) return;
        var old = m_PrizeRawImage.Texture;
        m_PrizeRawImage.Texture = null;
        old?.Dispose();
        ShownImagePath = "";
    }

    void ClearGifPlayers()
    {
        m_StateImage?.Clear();
        m_BadgeImage?.Clear();
    }

    void HideBadges()
    {
        m_StateImage?.Node.SetActive(false);
        m_BadgeImage?.Node.SetActive(false);
        m_StateImageRaw?.Node.SetActive(false);
        m_BadgeImageRaw?.Node.SetActive(false);
    }

    void ReleaseBadges()
    {
        ClearGifPlayers();
        foreach (var raw in new[] { m_StateImageRaw, m_BadgeImageRaw })
        {
            if (raw == null) continue;
            var old = raw.Texture;
            raw.Texture = null;
            old?.Dispose();
        }
    }
}
