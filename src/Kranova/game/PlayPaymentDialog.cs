using System.Globalization;
using System.Numerics;
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.UI;
using Kranova.Net;
using Kranova.Net.Records;
using Kranova.Prizes;

namespace Kranova.Game;

/// <summary>
/// Points or a ticket: the two choices, the automatic-ticket preference, the tickets held, and for a continue the
/// seconds left. A choice sends the preference; cancel, a background tap (when allowed) or the countdown close it
/// as not chosen.
/// </summary>
public sealed class PlayPaymentDialog : DialogBase
{
    /// <summary>Texts.</summary>
    public Text? m_Caption, m_PointPlayText, m_TicketPlayText, m_CheckBoxText, m_NoticeText, m_TicketListCaption, m_RemingingTimeText;

    /// <summary>Buttons.</summary>
    public Button? m_PointPlayButton, m_TicketPlayButton, m_CancelButton;

    /// <summary>The automatic-ticket preference.</summary>
    public Toggle? m_CheckBoxToggleButton;

    /// <summary>The countdown's container and the ticket list's.</summary>
    public Node? m_CountDown, m_TicketListContent;

    /// <summary>The ticket list's scroll view (the rows scroll when more are held than fit).</summary>
    public ScrollRect? m_TicketListScroll;

    /// <summary>Seconds left of the countdown.</summary>
    public float m_RemingingTime = 20;

    /// <summary>The layouts switched by the orientation.</summary>
    public VerticalLayoutGroup? m_DialogLayoout;

    /// <inheritdoc cref="m_DialogLayoout"/>
    public GridLayoutGroup? m_ButtonLayoout, m_TicketListLayout;

    /// <summary>The dialog's frame.</summary>
    public RectTransform? m_dialogRect;

    /// <summary>The ticket rows, reused between openings.</summary>
    public List<TicketElement> m_TicketList = [];

    /// <summary>The reply shown.</summary>
    public CheckPlayPaymentResult? m_CheckPlayPaymentData;

    /// <summary>True with a countdown.</summary>
    public bool isShowCountDown;

    /// <summary>Real time of the last minimise.</summary>
    public float pauseTime;

    Action? m_TicketPlayAction, m_PointPlayAction;
    bool _minimised;
    float _countedWhileMinimised;

    /// <summary>The layout last applied: true for landscape.</summary>
    public bool IsLandscapeLayout { get; private set; }

    /// <inheritdoc />
    protected override Selectable? DefaultButton => m_PointPlayButton;

    /// <inheritdoc />
    protected override void Awake()
    {
        m_CloseDialogWhenPrevButtonClicked = false;
        m_CancelButton?.OnClick.AddListener(() => CloseDialog(false));
        m_PointPlayButton?.OnClick.AddListener(() =>
        {
            if (!IsOpen) return;
            m_PointPlayAction?.Invoke();
            CloseDialog(true);
        });
        m_TicketPlayButton?.OnClick.AddListener(() =>
        {
            if (!IsOpen) return;
            m_TicketPlayAction?.Invoke();
            CloseDialog(true);
        });
        SetTexts();
        DrawCountdown();
        Application.Paused += OnApplicationPause;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        Application.Paused -= OnApplicationPause;
        base.OnDestroy();
    }

    /// <summary>Fills the dialog from the reply; without <paramref name="countDownTime"/> there is no countdown.</summary>
    public void Initialize(CheckPlayPaymentResult playPaymentData, bool isActivateBackGroundClick, float? countDownTime = null)
    {
        m_CheckPlayPaymentData = playPaymentData;
        m_CheckBoxToggleButton?.SetIsOnWithoutNotify(playPaymentData.ticketPrimary);
        SetTexts();
        isShowCountDown = countDownTime.HasValue;
        m_RemingingTime = countDownTime ?? 0;
        m_CountDown?.SetActive(isShowCountDown);
        DrawCountdown();
        m_CloseDialogWhenBackgroundClicked = isActivateBackGroundClick;
        UpdateTicketList(playPaymentData.listData ?? []);
    }

    /// <summary>The scene's actions for the two buttons.</summary>
    public void SetButtonAction(Action pointPlayAction, Action ticketPlayAction)
    {
        m_PointPlayAction = pointPlayAction;
        m_TicketPlayAction = ticketPlayAction;
    }

    /// <summary>Sets the countdown's seconds.</summary>
    public void setContinueTime(float time)
    {
        m_RemingingTime = time;
        DrawCountdown();
    }

    /// <inheritdoc />
    public override void ShowDialog(bool isForceShow, Action<bool>? onDialogClosed)
    {
        OnOrientationChanged(Screen.Width >= Screen.Height);
        base.ShowDialog(isForceShow, onDialogClosed);
    }

    /// <summary>Makes the list as long as the data and shows each ticket's kind and expiry.</summary>
    public void UpdateTicketList(List<TicketData> ticketListData)
    {
        CreateTicketList(ticketListData.Count);
        for (var i = 0; i < ticketListData.Count && i < m_TicketList.Count; i++)
        {
            m_TicketList[i].initialize(TicketElement.GetTicketTypes(ticketListData[i].kind), ticketListData[i].limitDate);
            m_TicketList[i].Node.SetActive(true);
        }
        // Each opening starts at the first ticket.
        if (m_TicketListScroll is { } scroll)
        {
            scroll.StopMovement();
            if (scroll.Content != null) scroll.Content.AnchoredPosition = new Vector2(scroll.Content.AnchoredPosition.X, 0);
        }
    }

    /// <summary>Adds rows from the element template or destroys the extra ones, keeping the first <paramref name="size"/>.</summary>
    public void CreateTicketList(int size)
    {
        m_TicketList.RemoveAll(e => e.IsDestroyed);
        while (m_TicketList.Count < size && m_TicketListContent != null)
        {
            var node = Resources.Instantiate(AppPaths.Element(TicketElement.TemplateName), m_TicketListContent);
            var element = node?.GetComponent<TicketElement>();
            if (element == null)
            {
                node?.Destroy();
                EngineLog.Error("The ticket element template is missing.");
                break;
            }
            node!.SetActive(false);
            // A row takes keyboard focus, so the arrows walk the list and the view keeps the focused row shown.
            if (node.GetComponent<Selectable>() == null)
            {
                var row = node.AddComponent<Selectable>();
                row.Transition = Transition.None;
                row.FocusRingRadius = 30;
            }
            m_TicketList.Add(element);
        }
        while (m_TicketList.Count > size)
        {
            var last = m_TicketList[^1];
            m_TicketList.RemoveAt(m_TicketList.Count - 1);
            last.Node.Destroy();
        }
    }

    /// <summary>A choice first sends the automatic-ticket preference; then the base close calls the handler.</summary>
    public override void CloseDialog(bool isOkSelect)
    {
        if (!IsOpen) return;
        if (isOkSelect) SendCheckBoxData();
        base.CloseDialog(isOkSelect);
    }

    /// <summary>Sends "flag=1" or "flag=0" for the toggle, on the network manager so that it outlives the dialog.</summary>
    public void SendCheckBoxData()
    {
        var network = NetworkManager.Instance;
        var flag = m_CheckBoxToggleButton?.IsOn == true ? "1" : "0";
        network.StartRoutine(network.Post<SelectedPlayPaymentResult>(NetworkManager.ApiTypes.SELECTED_PLAY_PAYMENT,
            network.GetUrl(NetworkManager.ApiTypes.SELECTED_PLAY_PAYMENT, true), "flag=" + flag, null, null, network.GetUserAuthHeader(),
            hideIndicator: true, retryCount: 3, timeout: 10, errorRetry: true));
    }

    /// <summary>Landscape: two columns, 1440 x 1040; portrait: one column, 1000 x 1820.</summary>
    public override void OnOrientationChanged(bool isLandscape)
    {
        IsLandscapeLayout = isLandscape;
        if (m_ButtonLayoout != null)
        {
            m_ButtonLayoout.ConstraintCount = isLandscape ? 2 : 1;
            m_ButtonLayoout.Padding = new RectOffset(0, 0, 0, isLandscape ? 40 : 30);
            m_ButtonLayoout.CellSize = isLandscape ? new Vector2(620, 150) : new Vector2(860, 150);
        }
        if (m_ButtonLayoout?.Node.GetComponent<LayoutElement>() is { } buttons) buttons.PreferredHeight = isLandscape ? 190 : 358;
        if (m_TicketListLayout != null)
        {
            m_TicketListLayout.ConstraintCount = isLandscape ? 2 : 1;
            m_TicketListLayout.CellSize = isLandscape ? new Vector2(620, 130) : new Vector2(860, 130);
        }
        if (m_dialogRect != null) m_dialogRect.SizeDelta = isLandscape ? new Vector2(1440, 1040) : new Vector2(1000, 1820);
        if (m_DialogLayoout != null) m_DialogLayoout.Spacing = isLandscape ? 0 : 30;
        if (m_dialogRect != null) LayoutSystem.Rebuild(m_dialogRect.Node);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!IsOpen || !IsEndAnimation || !isShowCountDown) return;
        m_RemingingTime = Math.Max(m_RemingingTime - Time.DeltaTime, 0);
        if (_minimised) _countedWhileMinimised += Time.DeltaTime;
        DrawCountdown();
        if (m_RemingingTime <= 0) CloseDialog(false);
    }

    void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            _minimised = true;
            pauseTime = (float)Time.RealtimeSinceStartup;
            _countedWhileMinimised = 0;
            return;
        }
        if (!_minimised) return;
        _minimised = false;
        if (!isShowCountDown) return;
        // This frame's own time is counted by this frame's update.
        var missed = Math.Max(0, (float)Time.RealtimeSinceStartup - pauseTime - _countedWhileMinimised - Time.DeltaTime);
        m_RemingingTime = Math.Max(0, m_RemingingTime - missed);
        DrawCountdown();
    }

    void SetTexts()
    {
        var t = LocalizedText.Current;
        if (m_Caption != null) m_Caption.Value = t.play_payment_dialog_caption_text;
        if (m_PointPlayText != null) m_PointPlayText.Value = t.point_play_text;
        if (m_TicketPlayText != null) m_TicketPlayText.Value = t.ticket_play_text;
        if (m_CheckBoxText != null) m_CheckBoxText.Value = t.check_ticket_text;
        if (m_NoticeText != null) m_NoticeText.Value = t.play_payment_notice_text;
        if (m_TicketListCaption != null) m_TicketListCaption.Value = t.ticket_list_caption_text;
    }

    void DrawCountdown()
    {
        if (m_RemingingTimeText != null)
            m_RemingingTimeText.Value = string.Format(CultureInfo.InvariantCulture, LocalizedText.Current.play_payment_countdown, (int)m_RemingingTime);
    }
}
