using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine.UI;

namespace Kranova.Account;

/// <summary>Lets the user choose the app language; OK applies the choice, the header close button keeps the language.</summary>
public sealed class SelectLanguageDialog : DialogBase
{
    /// <summary>The caption.</summary>
    public Text? m_Caption;

    /// <summary>The text.</summary>
    public Text? m_Description;

    /// <summary>The OK button.</summary>
    public Button? m_CloseButton;

    /// <summary>Its text.</summary>
    public Text? m_CloseButtonText;

    /// <summary>The header's close button (shown only when the dialog may be cancelled).</summary>
    public Button? m_HeaderCloseButton;

    /// <summary>The languages.</summary>
    public Dropdown? m_LanguageDropdown;

    /// <inheritdoc />
    protected override void Awake()
    {
        m_CloseButton?.OnClick.AddListener(() =>
        {
            Apply();
            CloseDialog(false);
        });
        m_HeaderCloseButton?.OnClick.AddListener(() => CloseDialog(false));
        if (m_LanguageDropdown != null)
        {
            m_LanguageDropdown.ClearOptions();
            m_LanguageDropdown.AddOptions(ApplicationLanguageUtil.SelectableLanguageList);
        }
        SetTexts();
    }

    /// <summary>Texts, the stored language selected (English when none of the list), and whether it may be cancelled.</summary>
    public void Initialize(bool enableCancel)
    {
        SetTexts();
        m_CloseDialogWhenBackgroundClicked = enableCancel;
        m_HeaderCloseButton?.Node.SetActive(enableCancel);
        DialogFrame.Refit(this);
    }

    /// <summary>The entry selected for the stored language: its position, or 1 (English) when it has none.</summary>
    public static int SelectionFor(ApplicationLanguageUtil.systemLanguage language) =>
        (int)language >= 0 && (int)language < ApplicationLanguageUtil.SelectableLanguageList.Count ? (int)language : 1;

    void SetTexts()
    {
        var t = LocalizedText.Current;
        if (m_Caption != null) m_Caption.Value = t.select_language_dialog_caption;
        if (m_Description != null) m_Description.Value = t.select_language_dialog_description;
        if (m_CloseButtonText != null) m_CloseButtonText.Value = t.select_language_dialog_ok;
        m_LanguageDropdown?.SetValueWithoutNotify(SelectionFor(ApplicationLanguageUtil.getApplicationLanguage()));
    }

    /// <summary>Opens it; the back key never closes it, and the layer matches the screen's width or height.</summary>
    public override void ShowDialog(Action<bool>? onDialogClosed)
    {
        m_CloseDialogWhenPrevButtonClicked = false;
        base.ShowDialog(true, onDialogClosed);
        DialogManager.Instance.SetScreenMatchMode(0);
    }

    void Apply()
    {
        var chosen = (ApplicationLanguageUtil.systemLanguage)(m_LanguageDropdown?.Value ?? 1);
        ApplicationLanguageUtil.setApplicationLanguage(chosen);
        ApplicationLanguageUtil.ChangeServerLanguage();
    }
}
