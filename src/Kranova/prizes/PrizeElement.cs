using System.Globalization;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.UI;
using Kranova.Net.Records;

namespace Kranova.Prizes;

/// <summary>
/// One prize of a grid: name, points per play, booth type and number, ticket and new marks, play state, badge and
/// picture. Texts fill at once; pictures load only while the element is active, and only as many elements load
/// pictures at a time as <see cref="LimitLoadingElementCount"/> allows. A tap opens the booth through
/// <see cref="OnClickAction"/> and remembers the prize in <see cref="SelectPrizeData"/>.
/// </summary>
public sealed partial class PrizeElement : NumberedLoadElement<PrizeElement, PrizesResultData>
{
    /// <summary>Points per play in a large size, then the point unit in a smaller one.</summary>
    public const string PlayPointFormat = "<size=\"40\">{0}</size><size=\"28\">{1}</size>";

    /// <summary>The group of the text parts.</summary>
    public Node? m_PrizeInfo;

    /// <summary>Points per play.</summary>
    public Text? m_PointPerPlay;

    /// <summary>The play state panel and icon.</summary>
    public PrizePlayState? m_PlayState;

    /// <summary>The prize's name.</summary>
    public Text? m_PrizeName;

    /// <summary>The ticket mark (optional).</summary>
    public Image? m_TicketImage;

    /// <summary>The new mark (optional).</summary>
    public Image? m_NewImage;

    /// <summary>The prize picture.</summary>
    public RawImage? m_PrizeRawImage;

    /// <summary>The GIF players: the badge's shows animated badges, the state's stays hidden.</summary>
    public AnimatedImage? m_StateImage, m_BadgeImage;

    /// <summary>The still pictures of state and badge.</summary>
    public RawImage? m_StateImageRaw, m_BadgeImageRaw;

    /// <summary>The booth type's name and the booth number.</summary>
    public Text? m_BoothType, m_BoothId;

    /// <summary>The prize shown.</summary>
    public PrizesResultData? m_PrizeData;

    /// <summary>The address of the picture on <see cref="m_PrizeRawImage"/>, or "" without one.</summary>
    public string ShownImagePath { get; private set; } = "";

    /// <inheritdoc />
    protected override PrizesResultData? ShownData => m_PrizeData;

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        m_PlayState?.SetStateImage(PrizePlayState.PlayState.None);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        base.OnDestroy();
        ReleasePicture();
        ReleaseBadges();
    }

    /// <inheritdoc />
    protected override void OnClicked()
    {
        if (m_PrizeData != null) SelectPrizeData.Instance.PrizeData = m_PrizeData;
    }

    /// <summary>Shows or hides the texts, the back panel, both GIF players with their still images and the button.</summary>
    public void ElementsSetActive(bool active)
    {
        m_PrizeInfo?.SetActive(active);
        m_BackPanel?.SetActive(active);
        m_StateImage?.Node.SetActive(active);
        m_BadgeImage?.Node.SetActive(active);
        m_StateImageRaw?.Node.SetActive(active);
        m_BadgeImageRaw?.Node.SetActive(active);
        m_Button?.Node.SetActive(active);
    }

    /// <summary>
    /// Fills the texts of the prize shown: name, points, booth type and number ("st" with the booth id, and "-" and
    /// the branch when there is one), the ticket mark above 0 tickets and the new mark.
    /// </summary>
    void FillTexts(PrizesResultData data)
    {
        var texts = LocalizedText.Current;
        if (m_PrizeName != null) m_PrizeName.Value = data.prize_name;
        if (m_PointPerPlay != null)
            m_PointPerPlay.Value = string.Format(CultureInfo.InvariantCulture, PlayPointFormat, data.prize_play_point, texts.icp);
        if (m_BoothType != null) m_BoothType.Value = data.booth_type_name;
        if (m_BoothId != null) m_BoothId.Value = BoothNumber(data, texts.st);
        m_TicketImage?.Node.SetActive(data.prize_play_ticket > 0);
        m_NewImage?.Node.SetActive(data.is_new);
    }

    /// <summary>The booth number as an element shows it: the format with the booth id, "-" and the branch when it has one.</summary>
    public static string BoothNumber(PrizesResultData data, string format)
    {
        var number = data.booth_id.ToString(CultureInfo.InvariantCulture);
        if (!string.IsNullOrEmpty(data.branch_num)) number += "-" + data.branch_num;
        return LocalizedText.Format(format, number);
    }
}
