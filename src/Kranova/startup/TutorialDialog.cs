using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.Animation;
using Kranova.Engine.UI;
using Kranova.Widgets;

namespace Kranova.Startup;

/// <summary>
/// The paged how-to-play guide the prize list shows once: one picture and one text per page, page dots, next and
/// previous buttons and swipes. "Next" on the last page reads "close" and closes it. A dialog without pages is not shown.
/// </summary>
public sealed class TutorialDialog : DialogBase
{
    /// <summary>The container of the page dots.</summary>
    public Node? m_IndicatorParent;

    /// <summary>The template of one dot.</summary>
    public Button? m_IndicatorButton;

    /// <summary>The dots, one per page.</summary>
    public List<Button> m_IndicatorButtons = [];

    /// <summary>The close button.</summary>
    public Button? m_CloseButton;

    /// <summary>The page shown.</summary>
    public int m_CurrentIndex;

    /// <summary>The page pictures; their number is the number of pages.</summary>
    public List<Sprite?> m_PageImages = [];

    /// <summary>The page's text.</summary>
    public Text? m_Description;

    /// <summary>The next button.</summary>
    public Button? m_NextButton;

    /// <summary>Its text.</summary>
    public Text? m_NextButtonText;

    /// <summary>The previous button.</summary>
    public Button? m_PrevButton;

    /// <summary>Its text.</summary>
    public Text? m_PrevButtonText;

    /// <summary>The picture element.</summary>
    public Image? m_ImageObject;

    /// <summary>The swipe detector.</summary>
    public FlickObject? m_FlickObject;

    /// <summary>The layout animator ("TutorialPortrait", "TutorialLandscape").</summary>
    public AnimatorComponent? m_Animator;

    /// <summary>The number of pages.</summary>
    public int PageCount => m_PageImages.Count;

    /// <inheritdoc />
    protected override void Awake()
    {
        m_IndicatorButtons = [];
        var pictures = LocalizedResource.Instance.GetTutorialSprites(m_PageImages.Count);
        for (var i = 0; i < pictures.Count && i < m_PageImages.Count; i++) m_PageImages[i] = pictures[i];
        m_NextButton?.OnClick.AddListener(() => UpdatePage(m_CurrentIndex + 1));
        m_PrevButton?.OnClick.AddListener(() => UpdatePage(m_CurrentIndex - 1));
        m_CloseButton?.OnClick.AddListener(() => CloseDialog(false));
        m_NextButtonText ??= m_NextButton?.Node.GetComponentInChildren<Text>(includeInactive: true);
        m_PrevButtonText ??= m_PrevButton?.Node.GetComponentInChildren<Text>(includeInactive: true);
        if (m_PrevButtonText != null) m_PrevButtonText.Value = LocalizedText.Current.tutorial_prev;
        if (m_IndicatorButton != null && m_IndicatorParent != null)
        {
            m_IndicatorButton.Node.SetActive(false);
            for (var i = 0; i < PageCount; i++)
            {
                var dot = NodeCloner.Clone(m_IndicatorButton.Node, m_IndicatorParent).GetComponent<Button>()!;
                dot.Interactable = false;
                dot.Node.SetActive(true);
                m_IndicatorButtons.Add(dot);
            }
        }
        if (m_FlickObject != null) m_FlickObject.OnFlick = d => Swipe(d.X);
    }

    /// <summary>A swipe: to the right goes one page back, to the left one page on, within the pages.</summary>
    public void Swipe(float dx)
    {
        if (PageCount == 0) return;
        var target = dx > 0 ? m_CurrentIndex - 1 : m_CurrentIndex + 1;
        UpdatePage(Math.Clamp(target, 0, PageCount - 1));
    }

    /// <summary>Opens it on the first page when there is at least one page.</summary>
    public override void ShowDialog(Action<bool>? onDialogClosed)
    {
        if (PageCount == 0) return;
        m_CurrentIndex = 0;
        UpdatePage(0);
        base.ShowDialog(onDialogClosed);
        OnOrientationChanged(SceneManager.Instance.IsLandscape());
    }

    /// <summary>Turns to page <paramref name="selectPage"/>; one past the last closes the dialog.</summary>
    public void UpdatePage(int selectPage)
    {
        if (selectPage == PageCount)
        {
            CloseDialog(false);
            return;
        }
        if (selectPage < 0 || selectPage > PageCount) return;
        var t = LocalizedText.Current;
        if (m_NextButtonText != null) m_NextButtonText.Value = selectPage == PageCount - 1 ? t.dialog_close : t.tutorial_next;
        if (m_PrevButton != null) m_PrevButton.Interactable = selectPage != 0;
        if (m_CurrentIndex >= 0 && m_CurrentIndex < m_IndicatorButtons.Count) m_IndicatorButtons[m_CurrentIndex].Interactable = false;
        if (selectPage < m_IndicatorButtons.Count) m_IndicatorButtons[selectPage].Interactable = true;
        var texts = t.tutorial_description;
        if (m_Description != null) m_Description.Value = texts != null && selectPage < texts.Count ? texts[selectPage] : "";
        m_CurrentIndex = selectPage;
        if (m_ImageObject != null) m_ImageObject.Sprite = m_PageImages[selectPage];
    }

    /// <inheritdoc />
    public override void OnOrientationChanged(bool isLandscape) =>
        m_Animator?.Animator.Play(isLandscape ? "TutorialLandscape" : "TutorialPortrait");
}
