using System.Collections;
using System.Globalization;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Input;
using Kranova.Engine.UI;
using Kranova.Prizes;
using Kranova.Tracking;

namespace Kranova.Search;

/// <summary>
/// The search bar of the prize list: a keyword field (the engine's own text field, with the system input method), the
/// search and cancel buttons, the current tag, the result line, the search panel and the no-hit panel. Every choice
/// becomes one <see cref="PrizeSearchData"/> handed to <see cref="OnSearchAction"/>; the scene answers with
/// <see cref="ShowSearchResult"/>.
/// </summary>
public sealed class PrizesTextSearch : Component
{
    /// <summary>The design width of the portrait screen, and of the landscape one.</summary>
    public const float PortraitWidth = 1125, LandscapeWidth = 2436;

    /// <summary>The keyword field.</summary>
    public InputField? m_SearchInputField;

    /// <summary>The field's placeholder.</summary>
    public Text? m_InputfieldPlaceholderText;

    /// <summary>The field typed in (on the desktop the keyword field itself).</summary>
    public InputField? m_MobileInputField;

    /// <summary>The button over the field while it is not being edited.</summary>
    public Button? m_SearchInputFieldWrapperButton;

    /// <summary>The search button and its text.</summary>
    public Button? m_SearchButton;

    /// <summary>The search button's text.</summary>
    public Text? m_SearchButtonText;

    /// <summary>The owning scene.</summary>
    public ScenePrizeList? m_ScenePrizeList;

    /// <summary>The panel of tag groups.</summary>
    public SearchPanel? m_SearchPanel;

    /// <summary>Cancel (while the panel is open), back to the top page (after a search), and the top icon.</summary>
    public Button? m_CancelButton, m_ShowTopButton, m_TopIconButton;

    /// <summary>The current tag inside the bar.</summary>
    public PrizesSearchTagElement? m_CurrentSearchTag;

    /// <summary>The result line.</summary>
    public Text? m_SearchResultText;

    /// <summary>The result line's holder.</summary>
    public RectTransform? m_SearchResultRect;

    /// <summary>The no-hit panel.</summary>
    public SearchTextResultNotHitPanel? m_SearchTextResultNotHitPanel;

    /// <summary>The longest keyword, in characters; 0 or less: no limit.</summary>
    public int m_SearchTextCharacterLimit = 20;

    /// <summary>Runs a search; set by the scene.</summary>
    public Action<PrizeSearchData>? OnSearchAction;

    /// <summary>What the shown list is.</summary>
    public PrizeSearchData? m_CurrentSearchData;

    /// <summary>Prizes found for it.</summary>
    public int m_CurrentSearchPrizesCount;

    /// <summary>The search under way.</summary>
    public PrizeSearchData? m_NextSearchData;

    /// <summary>The field is shown and focused.</summary>
    public bool isFocusInputField;

    /// <summary>A search was requested and its result not yet reported.</summary>
    public bool isRunSearch;

    /// <summary>The panel's tags are loaded.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The panel is open.</summary>
    public bool IsShowSearchPanel { get; private set; }

    /// <summary>The shown list comes from a tag search.</summary>
    public bool IsSearchByTag { get; private set; }

    /// <summary>The shown list comes from a text search.</summary>
    public bool IsSearchByText { get; private set; }

    /// <summary>The field's handlers are set up.</summary>
    public bool IsInitializedMobileInput { get; private set; }

    /// <summary>The result line's text as fitted last.</summary>
    public string ResultLine => m_SearchResultText?.Value ?? "";

    Routine? _initialize;

    /// <inheritdoc />
    protected override void Awake()
    {
        m_MobileInputField ??= m_SearchInputField;
        SetCancelMode(false);
        m_SearchResultRect?.Node.SetActive(false);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        m_SearchPanel?.SetShowPanel(false);
        m_SearchTextResultNotHitPanel?.Hide();
        m_SearchButton?.OnClick.AddListener(OnClickSearchButton);
        if (m_SearchPanel != null) m_SearchPanel.OnClickTagButton = OnClickTag;
        m_CancelButton?.OnClick.AddListener(OnClickCancel);
        m_ShowTopButton?.OnClick.AddListener(OnClickShowTop);
        m_TopIconButton?.OnClick.AddListener(OnClickTopIcon);
        m_SearchInputField?.OnValueChanged.AddListener(OnInputValueChanged);
        m_SearchInputFieldWrapperButton?.OnClick.AddListener(() =>
        {
            if (!isRunSearch) SetFocusInputField(true);
        });
        if (m_SearchTextResultNotHitPanel != null) m_SearchTextResultNotHitPanel.OnClickSearchButton = ShowSearchPanel;
        UpdateText();
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        // The field is the bar's one Tab stop (the wrapper is left out of the Tab order): an edit it starts by itself,
        // reached by Tab or Enter, takes the bar into typing as a click on the wrapper does.
        if (isFocusInputField || _submitting || m_MobileInputField is not { IsFocused: true } field) return;
        if (isRunSearch)
        {
            field.DeactivateInputField();
            return;
        }
        m_SearchInputFieldWrapperButton?.Node.SetActive(false);
        isFocusInputField = true;
        if (!IsShowSearchPanel) ShowSearchPanel();
    }

    bool IsTransition => SceneManager.HasInstance && SceneManager.Instance.IsTransition;

    void OnClickSearchButton()
    {
        if (!IsShowSearchPanel)
        {
            ShowSearchPanel();
            return;
        }
        RunTextSearch(SearchText.StripLineBreaks(m_SearchInputField?.Text));
        HideSearchPanel();
    }

    void OnClickTag(PrizeSearchData tag)
    {
        isRunSearch = true;
        m_NextSearchData = tag;
        HideSearchPanel();
        OnSearchAction?.Invoke(tag);
    }

    void OnClickCancel()
    {
        if (IsShowSearchPanel)
        {
            HideSearchPanel();
            return;
        }
        Request(PrizeSearchData.SearchTypes.All);
    }

    void OnClickShowTop()
    {
        if (IsTransition) return;
        Request(PrizeSearchData.SearchTypes.Top);
    }

    // The cancel button's second half: leave the no-hit panel, and ask for a plain list after a search.
    void Request(PrizeSearchData.SearchTypes type)
    {
        if (m_SearchTextResultNotHitPanel is { IsShowPanel: true })
        {
            m_SearchTextResultNotHitPanel.Hide();
            m_ScenePrizeList?.SetShowMainContent(true);
        }
        else if (!IsSearchByTag && !IsSearchByText) return;
        isRunSearch = true;
        OnSearchAction?.Invoke(new PrizeSearchData { SearchType = type });
    }

    void OnClickTopIcon()
    {
        if (IsTransition || isRunSearch) return;
        if (m_SearchTextResultNotHitPanel is { IsShowPanel: true })
        {
            m_SearchTextResultNotHitPanel.Hide();
            m_ScenePrizeList?.SetShowMainContent(true);
        }
        isRunSearch = true;
        OnSearchAction?.Invoke(new PrizeSearchData { SearchType = PrizeSearchData.SearchTypes.Top });
    }

    bool _writingBack;

    void OnInputValueChanged(string text)
    {
        if (_writingBack) return;
        if (text.Contains('\n', StringComparison.Ordinal))
        {
            var keyword = SearchText.StripLineBreaks(text);
            WriteInput(keyword);
            // Out of the field before the search shows its busy overlay, which gives focus back to what had it.
            SetFocusInputField(false);
            RunTextSearch(keyword);
            HideSearchPanel();
            return;
        }
        if (m_SearchTextCharacterLimit > 0 && SearchText.Length(text) > m_SearchTextCharacterLimit)
            WriteInput(SearchText.Left(text, m_SearchTextCharacterLimit));
    }

    void WriteInput(string text)
    {
        _writingBack = true;
        try
        {
            if (m_SearchInputField != null) m_SearchInputField.Text = text;
            if (m_MobileInputField != null && m_MobileInputField != m_SearchInputField) m_MobileInputField.Text = text;
        }
        finally { _writingBack = false; }
    }

    /// <summary>Opens the panel: not while a search runs.</summary>
    public void ShowSearchPanel()
    {
        if (isRunSearch) return;
        HideSearchData();
        m_SearchPanel?.SetShowPanel(true);
        SetCancelMode(true);
        m_ShowTopButton?.Node.SetActive(false);
        SceneManager.Instance.StartRoutine(AppEventUtil.Instance.DoSendAppEventTracking(AppEventUtil.App_Event.SHOW_TEXT_SEARCH_WINDOW, ""));
        IsShowSearchPanel = true;
        m_SearchPanel?.m_ContentRect?.Node.SetActive(true);
    }

    /// <summary>Closes the panel and shows the list again.</summary>
    public void HideSearchPanel()
    {
        if (isFocusInputField) SetFocusInputField(false);
        m_SearchPanel?.SetShowPanel(false);
        m_ShowTopButton?.Node.SetActive(IsSearchByTag || IsSearchByText);
        SetCancelMode(false);
        ShowSearchData();
        IsShowSearchPanel = false;
    }

    void SetCancelMode(bool cancel)
    {
        m_CancelButton?.Node.SetActive(cancel);
        m_TopIconButton?.Node.SetActive(!cancel);
    }

    void HideSearchData()
    {
        m_ScenePrizeList?.SetShowMainContent(false);
        m_SearchTextResultNotHitPanel?.Hide();
        m_SearchResultRect?.Node.SetActive(false);
        m_CurrentSearchTag?.Node.SetActive(false);
        if (m_InputfieldPlaceholderText != null) m_InputfieldPlaceholderText.Value = LocalizedText.Current.search_text_placeholder_text;
    }

    void ShowSearchData()
    {
        m_ScenePrizeList?.SetShowMainContent(true);
        UpdateSearchHead();
        UpdataCurrentSearchData();
    }

    /// <summary>Shows or focuses the field (opening the panel), or hides it and brings the wrapper back.</summary>
    public void SetFocusInputField(bool visible)
    {
        if (visible)
        {
            m_SearchInputFieldWrapperButton?.Node.SetActive(false);
            isFocusInputField = true;
            if (!IsShowSearchPanel) ShowSearchPanel();
            // The field takes the keys one frame later, once the panel is up.
            SceneManager.Instance.DelayActionFrame(() =>
            {
                if (!isFocusInputField) return;
                SetVisibleMobileInputField(true);
                if (m_MobileInputField != null)
                {
                    EventSystem.SetSelected(m_MobileInputField.Node);
                    m_MobileInputField.ActivateInputField();
                }
            }, 1);
            return;
        }
        isFocusInputField = false;
        if (m_MobileInputField != null && m_MobileInputField.IsFocused)
        {
            m_MobileInputField.DeactivateInputField();
            if (EventSystem.Selected == m_MobileInputField.Node) EventSystem.SetSelected(null);
        }
        m_SearchInputFieldWrapperButton?.Node.SetActive(true);
    }

    /// <summary>Sets up the field's handlers once: focus lost and the return key.</summary>
    public void OnInitializeComplete()
    {
        if (IsInitializedMobileInput || m_MobileInputField == null) return;
        IsInitializedMobileInput = true;
        SetVisibleMobileInputField(true);
        m_MobileInputField.OnEndEdit.AddListener(_ =>
        {
            if (isFocusInputField && !_submitting) SetFocusInputField(false);
        });
        m_MobileInputField.OnSubmit.AddListener(text => StartRoutine(OnReturnKey(text)));
        SetFocusInputField(false);
    }

    bool _submitting;

    IEnumerator OnReturnKey(string text)
    {
        _submitting = true;
        SetFocusInputField(false);
        _submitting = false;
        yield return null;
        RunTextSearch(SearchText.StripLineBreaks(m_MobileInputField?.Text ?? text));
        HideSearchPanel();
    }

    /// <summary>Shows or hides the field typed in.</summary>
    public void SetVisibleMobileInputField(bool visible)
    {
        if (m_MobileInputField != null) m_MobileInputField.Enabled = visible;
    }

    /// <summary>Unfocuses and switches off the field (when the scene is left).</summary>
    public void HideMobileInputField()
    {
        SetFocusInputField(false);
        SetVisibleMobileInputField(false);
    }

    /// <summary>Reloads the panel's tags; <see cref="IsInitialized"/> is set when they are built.</summary>
    public void Initialize()
    {
        IsInitialized = false;
        if (m_SearchPanel == null)
        {
            IsInitialized = true;
            return;
        }
        _initialize?.Stop();
        _initialize = SceneManager.Instance.StartRoutine(DoInitialize(m_SearchPanel));
    }

    IEnumerator DoInitialize(SearchPanel panel)
    {
        yield return panel.DoInitialize();
        IsInitialized = true;
    }

    /// <summary>A text search for the keyword, cut to the limit; nothing when empty or while a search runs.</summary>
    public void RunTextSearch(string keyword)
    {
        if (string.IsNullOrEmpty(keyword) || isRunSearch) return;
        var data = new PrizeSearchData { SearchType = PrizeSearchData.SearchTypes.Text, Keyword = SearchText.Limit(keyword, m_SearchTextCharacterLimit) };
        m_NextSearchData = data;
        isRunSearch = true;
        OnSearchAction?.Invoke(data);
    }

    /// <summary>Marks a search the scene starts itself as running.</summary>
    public void BeforeSearch() => isRunSearch = true;

    /// <summary>The scene reports the list shown and its prize count.</summary>
    public void ShowSearchResult(PrizeSearchData data, int prizeCount)
    {
        m_CurrentSearchData = data;
        m_CurrentSearchPrizesCount = prizeCount;
        m_NextSearchData = null;
        isRunSearch = false;
        SetCancelMode(false);
        switch (data?.SearchType)
        {
            case PrizeSearchData.SearchTypes.Top or PrizeSearchData.SearchTypes.FeatureList or PrizeSearchData.SearchTypes.All or null:
                IsSearchByTag = IsSearchByText = false;
                break;
            case PrizeSearchData.SearchTypes.Text:
                IsSearchByText = true;
                IsSearchByTag = false;
                break;
            default:
                IsSearchByTag = true;
                IsSearchByText = false;
                break;
        }
        ShowSearchData();
    }

    /// <summary>The field, the current tag and the show-top button for the search shown (or under way).</summary>
    public void UpdateSearchHead()
    {
        var data = isRunSearch ? m_NextSearchData : m_CurrentSearchData;
        var t = LocalizedText.Current;
        switch (data?.SearchType)
        {
            case PrizeSearchData.SearchTypes.Text:
                m_CurrentSearchTag?.Node.SetActive(false);
                SetPlaceholder(t.search_text_placeholder_text);
                WriteInput(SearchText.NoBreak(data.Keyword));
                m_ShowTopButton?.Node.SetActive(true);
                break;
            case PrizeSearchData.SearchTypes.Category or PrizeSearchData.SearchTypes.PlayType or PrizeSearchData.SearchTypes.Event
                or PrizeSearchData.SearchTypes.Popular or PrizeSearchData.SearchTypes.Other:
                if (m_CurrentSearchTag != null)
                {
                    m_CurrentSearchTag.Node.SetActive(true);
                    m_CurrentSearchTag.Initialize(data);
                }
                SetPlaceholder("");
                WriteInput("");
                m_ShowTopButton?.Node.SetActive(true);
                break;
            default:
                m_CurrentSearchTag?.Node.SetActive(false);
                SetPlaceholder(t.search_text_placeholder_text);
                WriteInput("");
                m_ShowTopButton?.Node.SetActive(false);
                break;
        }
    }

    void SetPlaceholder(string value)
    {
        if (m_InputfieldPlaceholderText != null) m_InputfieldPlaceholderText.Value = value;
    }

    /// <summary>The result line, or the no-hit panel, for the list shown.</summary>
    public void UpdataCurrentSearchData()
    {
        var data = m_CurrentSearchData;
        var t = LocalizedText.Current;
        switch (data?.SearchType)
        {
            case PrizeSearchData.SearchTypes.Text when m_CurrentSearchPrizesCount <= 0:
                m_SearchResultRect?.Node.SetActive(false);
                m_SearchTextResultNotHitPanel?.UpdateText(data.Keyword);
                m_SearchTextResultNotHitPanel?.Show();
                m_ScenePrizeList?.SetShowMainContent(false);
                break;
            case PrizeSearchData.SearchTypes.Text:
                m_SearchResultRect?.Node.SetActive(true);
                if (m_SearchResultText != null) m_SearchResultText.Value = FitResultLine(data.Keyword, m_CurrentSearchPrizesCount);
                m_SearchTextResultNotHitPanel?.Hide();
                break;
            case PrizeSearchData.SearchTypes.Category or PrizeSearchData.SearchTypes.PlayType or PrizeSearchData.SearchTypes.Event
                or PrizeSearchData.SearchTypes.Popular or PrizeSearchData.SearchTypes.Other:
                if (m_SearchResultText != null) m_SearchResultText.Value = Format(t.search_tag_result_text, Count(m_CurrentSearchPrizesCount));
                m_SearchResultRect?.Node.SetActive(true);
                m_SearchTextResultNotHitPanel?.Hide();
                m_ScenePrizeList?.SetShowMainContent(true);
                break;
            default:
                m_SearchResultRect?.Node.SetActive(false);
                m_SearchTextResultNotHitPanel?.Hide();
                break;
        }
    }

    /// <summary>The room the result line has: the portrait width less 30, or 0.8 of the landscape width less 30.</summary>
    public static float AvailableResultWidth(bool portrait) => portrait ? PortraitWidth - 30 : 0.8f * (LandscapeWidth - 30);

    /// <summary>The text-search result line for the keyword and count, its keyword shortened with "..." until it fits.</summary>
    public string FitResultLine(string keyword, int count)
    {
        var pattern = LocalizedText.Current.search_text_result_text;
        var room = AvailableResultWidth(Screen.Width < Screen.Height);
        var nb = SearchText.NoBreak(keyword);
        var text = Format(pattern, nb, Count(count));
        var measure = m_SearchResultText;
        if (measure == null) return text;
        var kept = measure.Value;
        measure.Value = text;
        var length = SearchText.Length(nb);
        for (var n = length - 1; n >= 1 && measure.PreferredWidth > room; n--)
        {
            text = Format(pattern, SearchText.Left(nb, n) + "...", Count(count));
            measure.Value = text;
        }
        measure.Value = kept;
        return SearchText.NoBreak(text);
    }

    static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);

    static string Format(string pattern, params object[] values)
    {
        try { return string.Format(CultureInfo.InvariantCulture, pattern, values); }
        catch (FormatException) { return pattern; }
    }

    /// <summary>
    /// The search data a link names: a new one for the plain lists, none for <c>Other</c>, else the panel's first tag
    /// of that kind and id (or none).
    /// </summary>
    public PrizeSearchData? GetTagDataFromId(PrizeSearchData.SearchTypes type, int id) => type switch
    {
        PrizeSearchData.SearchTypes.Top or PrizeSearchData.SearchTypes.FeatureList or PrizeSearchData.SearchTypes.All => new PrizeSearchData { SearchType = type },
        PrizeSearchData.SearchTypes.Other => null,
        _ => m_SearchPanel?.SearchTagList.FirstOrDefault(t => t.SearchType == type && t.Id == id),
    };

    /// <summary>Sets the texts again (after a language change).</summary>
    public void UpdateText()
    {
        var t = LocalizedText.Current;
        if (m_SearchButtonText != null) m_SearchButtonText.Value = t.search_tag_search_button_text;
        m_SearchTextResultNotHitPanel?.UpdateText("");
        SetPlaceholder(IsSearchByTag ? "" : t.search_text_placeholder_text);
    }

    /// <summary>Refits the text-search result line to the new width.</summary>
    public void OnOrientationChanged()
    {
        if (m_CurrentSearchData is { SearchType: PrizeSearchData.SearchTypes.Text } data && m_CurrentSearchPrizesCount > 0 && m_SearchResultText != null)
            m_SearchResultText.Value = FitResultLine(data.Keyword, m_CurrentSearchPrizesCount);
        m_SearchPanel?.UpdateLayout();
    }

    /// <summary>Lays out the panel.</summary>
    public void UpdateLayout() => m_SearchPanel?.UpdateLayout();
}
