using System.Collections;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.UI;

namespace Kranova.Prizes;

/// <summary>
/// A section of the top page: an optional show-all button above its own content. Loading runs on the scene manager
/// and ends with the section shown; the section's height follows its content.
/// </summary>
public abstract class TopContent : Component
{
    /// <summary>The section's inner content.</summary>
    public RectTransform? m_ContentRect;

    /// <summary>The show-all button (optional).</summary>
    public Button? m_ShowAllButton;

    /// <summary>The room below the content.</summary>
    public float space = 50;

    /// <summary>The show-all button was pressed.</summary>
    public Action? OnClickAllShow;

    /// <summary>The content width last laid out for.</summary>
    public float currentContentWidth;

    /// <summary>The section is loaded.</summary>
    public bool IsInitialize { get; protected set; }

    /// <inheritdoc />
    protected override void Awake() => m_ShowAllButton?.OnClick.AddListener(() => OnClickAllShow?.Invoke());

    /// <summary>Clears <see cref="IsInitialize"/> and loads the section on the scene manager.</summary>
    public void InitializeContents()
    {
        IsInitialize = false;
        SceneManager.Instance.StartRoutine(DoInitializeContents());
    }

    IEnumerator DoInitializeContents()
    {
        yield return InitializeContentsBody();
        IsInitialize = true;
        SetShowContent(true);
    }

    /// <summary>The section's own loading.</summary>
    protected abstract IEnumerator InitializeContentsBody();

    /// <summary>The height of the section's content.</summary>
    protected virtual float ContentHeight => m_ContentRect?.LocalRect.Height ?? 0;

    /// <summary>The section's height: the show-all button's, the content's and <see cref="space"/>.</summary>
    public virtual void UpdateLayout()
    {
        var button = m_ShowAllButton != null && m_ShowAllButton.Node.ActiveSelf ? m_ShowAllButton.RectTransform.LocalRect.Height : 0;
        RectTransform.SetSizeWithCurrentAnchors(Axis.Vertical, button + ContentHeight + space);
    }

    /// <summary>Shows or hides the section.</summary>
    public void SetShowContent(bool value) => Node.SetActive(value);

    /// <inheritdoc />
    protected override void Update()
    {
        var width = RectTransform.LocalRect.Width;
        if (width == currentContentWidth) return;
        currentContentWidth = width;
        UpdateLayout();
    }
}
