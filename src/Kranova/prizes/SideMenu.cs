using Kranova.Account;
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.Animation;
using Kranova.Engine.Storage;
using Kranova.Engine.UI;

namespace Kranova.Prizes;

/// <summary>
/// The sliding menu: the service's web pages, the sound switch and the language choice. The entries act only while
/// the menu is visible (not during its closing slide).
/// </summary>
public sealed class SideMenu : Component
{
    /// <summary>The dimmed area beside the menu, and the close button.</summary>
    public Button? m_BackPanelButton, m_CloseButton;

    /// <summary>The page entries.</summary>
    public Button? m_MyPageButton, m_SMSCheckButton, m_TicketsButton, m_PointsButton, m_DeliverButton, m_DigitalGiftButton,
        m_RankingButton, m_NoticesButton, m_UserguideButton, m_InquiryButton;

    /// <summary>The sound switch and the language entry.</summary>
    public Button? m_BgmButton, m_LanguageButton;

    /// <summary>The sound switch's pictures.</summary>
    public Sprite? m_BgmOnSprite, m_BgmOffSprite;

    /// <summary>The sound switch's image.</summary>
    public Image? m_BgmImage;

    /// <summary>Plays "Visible" (sliding in) and "Hidden" (sliding out).</summary>
    public AnimatorComponent? m_Animator;

    /// <summary>The entries' grid.</summary>
    public PrizeLayoutGroup? m_LayoutGroup;

    /// <summary>The menu is shown.</summary>
    public bool m_IsVisible;

    /// <summary>One text per entry.</summary>
    public Text? m_MenuText, m_MyPageText, m_SMSCheckText, m_TicketsText, m_PointsText, m_DeliverText, m_DigitalGiftText,
        m_RankingText, m_NoticesText, m_UserguideText, m_InquiryText, m_BgmText, m_LanguageText;

    /// <summary>The sliding panel (switched off once it has slid out).</summary>
    public Node? m_Panel;

    /// <summary>The dimmed area's object (the button's own when not set).</summary>
    public Node? m_BackPanel;

    /// <summary>The menu is shown.</summary>
    public bool IsVisible => m_IsVisible;

    /// <summary>The entries' grid.</summary>
    public PrizeLayoutGroup? LayoutGroup => m_LayoutGroup;

    /// <summary>The entries and the web page each opens.</summary>
    public IEnumerable<(Button? Button, string Path)> PageEntries =>
    [
        (m_MyPageButton, "/users#account"), (m_SMSCheckButton, "/smsCheck"), (m_TicketsButton, "/tickets2"),
        (m_PointsButton, "/users/coupon_point"), (m_DeliverButton, "/users/delivery"), (m_DigitalGiftButton, "/users/digital_gifts"),
        (m_RankingButton, "/rankings"), (m_NoticesButton, "/notices"), (m_UserguideButton, "/pages/about"), (m_InquiryButton, "/inquiry"),
    ];

    /// <inheritdoc />
    protected override void Awake()
    {
        UpdateBgmImage(Prefs.GetInt(DF.PREFS_IS_BGM_MUTED, DF.DEFAULT_BGM_MUTED) == 1);
        m_BackPanelButton?.OnClick.AddListener(Hide);
        m_CloseButton?.OnClick.AddListener(Hide);
        InitializeText();
        m_SMSCheckButton?.Node.SetActive(Prefs.GetInt(DF.PREFS_KEY_SMS_CHECK) != 1);
        m_DigitalGiftButton?.Node.SetActive(true);
        foreach (var (button, path) in PageEntries)
            button?.OnClick.AddListener(() =>
            {
                if (m_IsVisible) Footer.OpenWebView(path);
            });
        m_BgmButton?.OnClick.AddListener(OnClickBgm);
        m_LanguageButton?.OnClick.AddListener(OnClickLanguage);
    }

    /// <summary>Slides the menu in.</summary>
    public void Show()
    {
        Node.SetActive(true);
        m_Panel?.SetActive(true);
        m_Animator?.Animator.Play("Visible");
        (m_BackPanel ?? m_BackPanelButton?.Node)?.SetActive(true);
        m_IsVisible = true;
        m_SMSCheckButton?.Node.SetActive(Prefs.GetInt(DF.PREFS_KEY_SMS_CHECK) != 1);
        m_LayoutGroup?.SetLayoutVertical();
        if (m_CloseButton != null) Kranova.Engine.Input.EventSystem.SetSelected(m_CloseButton.Node);
    }

    /// <summary>Slides the menu out.</summary>
    public void Hide()
    {
        m_Animator?.Animator.Play("Hidden");
        (m_BackPanel ?? m_BackPanelButton?.Node)?.SetActive(false);
        m_IsVisible = false;
    }

    /// <summary>Switches the menu off at once.</summary>
    public void SetActiveFalse()
    {
        m_IsVisible = false;
        (m_BackPanel ?? m_BackPanelButton?.Node)?.SetActive(false);
        m_Panel?.SetActive(false);
        Node.SetActive(false);
    }

    /// <summary>Sets every entry's text.</summary>
    public void InitializeText()
    {
        var t = LocalizedText.Current;
        Set(m_MenuText, t.side_menu_title);
        Set(m_MyPageText, t.side_menu_mypage);
        Set(m_TicketsText, t.side_menu_tickets);
        Set(m_PointsText, t.side_menu_points);
        Set(m_DeliverText, t.side_menu_deliver);
        Set(m_DigitalGiftText, t.side_menu_digital_gift);
        Set(m_RankingText, t.side_menu_ranking);
        Set(m_NoticesText, t.side_menu_notices);
        Set(m_UserguideText, t.side_menu_userguide);
        Set(m_InquiryText, t.side_menu_inquiry);
        Set(m_BgmText, t.side_menu_bgm);
        Set(m_SMSCheckText, t.side_menu_sms_check);
        Set(m_LanguageText, t.side_menu_language);
    }

    static void Set(Text? text, string? value)
    {
        if (text != null && value != null) text.Value = value;
    }

    void UpdateBgmImage(bool muted)
    {
        if (m_BgmImage != null) m_BgmImage.Sprite = muted ? m_BgmOffSprite : m_BgmOnSprite;
    }

    void OnClickBgm()
    {
        if (!m_IsVisible) return;
        var muted = Prefs.GetInt(DF.PREFS_IS_BGM_MUTED, DF.DEFAULT_BGM_MUTED) != 1;
        UpdateBgmImage(muted);
        Hide();
        SoundManager.Instance.ChangeMute(muted);
    }

    void OnClickLanguage()
    {
        if (!m_IsVisible) return;
        Hide();
        var dialog = DialogManager.Instance.GetOrCreateDialog<SelectLanguageDialog>("SelectLanguage");
        if (dialog == null) return;
        dialog.Initialize(true);
        dialog.ShowDialog(_ =>
        {
            InitializeText();
            if (SceneManager.Instance.CurrentScene is ScenePrizeList list) list.InitializeText();
        });
    }
}
