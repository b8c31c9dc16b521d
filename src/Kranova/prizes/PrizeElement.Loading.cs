/*
 * Loads one prize into its element and owns the textures put on its raw images: a texture that is
 * replaced, released or arrives too late is disposed here. FillData stores the prize and its
 * texts, LoadExtras sets the play state and hands back the badge download, and SetPicture takes
 * the finished picture. ShownImagePath links the loads, since FillData compares it with the new
 * prize's address to decide whether the picture can stay.
 */
using System.Collections;
using Kranova.Engine;
using Kranova.Engine.Imaging;
using Kranova.Net;
using Kranova.Net.Records;

namespace Kranova.Prizes;

// The loads: texts at once, then play state, badge and picture in the picture phase, one slot of the limit each.
public sealed partial class PrizeElement
{
    /// <inheritdoc />
    protected override void OnLoadReplaced() => ClearGifPlayers();

    /// <inheritdoc />
    protected override void FillData(PrizesResultData data)
    {
        m_PrizeData = data;
        // A recycled element must not show the previous prize's picture under the new prize's texts.
        if (ShownImagePath != data.prize_image_path) ReleasePicture();
        FillTexts(data);
    }

    /// <inheritdoc />
    protected override void OnPicturePhase(PrizesResultData data)
    {
        ReleaseBadges();
        HideBadges();
    }

    /// <inheritdoc />
    protected override IEnumerator? LoadExtras(PrizesResultData data, int number)
    {
        if (!string.IsNullOrEmpty(data.booth_play_status)) m_PlayState?.SetStateImageFromString(data.booth_play_status);
        else m_PlayState?.SetStateImage(PrizePlayState.PlayState.None);
        return string.IsNullOrEmpty(data.prize_badge) ? null : LoadBadge(data.prize_badge, number);
    }

    /// <inheritdoc />
    protected override string PictureAddress(PrizesResultData data) => data.prize_image_path;

    /// <summary>
    /// Chooses the player by address: "a.gif?v=2" contains ".gif" and goes to the animated image,
    /// while "a.png" or "a.GIF" goes to the still one, because the match is case-sensitive.
    /// </summary>
    IEnumerator LoadBadge(string url, int number)
    {
        if (url.Contains(".gif", StringComparison.Ordinal))
        {
            m_BadgeImage?.Node.SetActive(true);
            GifAnimation? animation = null;
            yield return NetworkManager.Instance.DownloadAnimation(url, a => animation = a);
            // The element may have moved on to another load during the download, so a late result
            // must not touch the badge.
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
            // No image will hold this texture, so it has to be released here.
            badge?.Dispose();
            yield break;
        }
        var old = m_BadgeImageRaw.Texture;
        m_BadgeImageRaw.Texture = badge;
        // The check keeps a texture that is already on the image from being disposed while still
        // shown.
        if (old != badge) old?.Dispose();
        if (badge != null) badge.Smooth = true;
        m_BadgeImageRaw.Node.SetActive(badge != null);
    }

    /// <inheritdoc />
    protected override void SetPicture(Texture? picture, string url)
    {
        if (m_PrizeRawImage != null)
        {
            var old = m_PrizeRawImage.Texture;
            m_PrizeRawImage.Texture = picture;
            if (old != picture) old?.Dispose();
        }
        else picture?.Dispose();
        // Without a picture the address stays "", so a failed download never counts as the prize's
        // picture being shown.
        ShownImagePath = picture != null && m_PrizeRawImage != null ? url : "";
        isLoadImage = picture != null && m_PrizeRawImage != null;
    }

    void ReleasePicture()
    {
        if (m_PrizeRawImage == null) return;
        var old = m_PrizeRawImage.Texture;
        // Detached before disposal, so the image never refers to a disposed texture.
        m_PrizeRawImage.Texture = null;
        old?.Dispose();
        ShownImagePath = "";
    }

    void ClearGifPlayers()
    {
        m_StateImage?.Clear();
        m_BadgeImage?.Clear();
    }

    /// <summary>
    /// Only switches the nodes off; LoadBadge switches the badge node it fills back on.
    /// </summary>
    void HideBadges()
    {
        m_StateImage?.Node.SetActive(false);
        m_BadgeImage?.Node.SetActive(false);
        m_StateImageRaw?.Node.SetActive(false);
        m_BadgeImageRaw?.Node.SetActive(false);
    }

    /// <summary>
    /// Empties both players and both still images; OnDestroy relies on it too.
    /// </summary>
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
