using System.Collections;
using Kranova.App;
using Kranova.Engine;
using Kranova.Search;

namespace Kranova.Prizes;

/// <summary>
/// A row of tag buttons built from search data, reusing the buttons it made before; a tap reports the tag's search
/// data through <see cref="OnClickElement"/> (not while the scene changes) and becomes the selection.
/// </summary>
public class PrizeTagList : Component
{
    /// <summary>Where the buttons are made.</summary>
    public RectTransform? m_ContentRect;

    /// <summary>The layout of the buttons.</summary>
    public TagLayoutGroup? m_Group;

    /// <summary>The narrowest and widest a button gets.</summary>
    public float m_MinimumTagSize, m_MaxTagSize;

    /// <summary>A tag was tapped.</summary>
    public Action<PrizeSearchData>? OnClickElement;

    /// <summary>The buttons in use, in tag order.</summary>
    public List<PrizesSearchTagElement> m_SearchTagElementList = new();

    /// <summary>The template path of a button; the application's "/Prefabs/SearchTagElement" when left empty.</summary>
    public string elementBase = "";

    /// <summary>The button tapped last.</summary>
    public PrizesSearchTagElement? m_CurrentSelectElement;

    /// <summary>The width and the group height last laid out for.</summary>
    public float currentContentWidth, currentContentHeight;

    /// <summary>The narrowest a button gets.</summary>
    public float MinmunTagSize { get => m_MinimumTagSize; set => m_MinimumTagSize = value; }

    /// <summary>The widest a button gets.</summary>
    public float MaxTagSize { get => m_MaxTagSize; set => m_MaxTagSize = value; }

    /// <summary>Rebuilds the buttons for these tags, as a routine on the list.</summary>
    public void UpdateButtons(List<PrizeSearchData> tags) => StartRoutine(DoUpdateButtons(tags ?? new()));

    /// <summary>Rebuilds the buttons: the first ones are reused in order, missing ones made, surplus ones destroyed.</summary>
    public virtual IEnumerator DoUpdateButtons(List<PrizeSearchData> tags)
    {
        if (elementBase.Length == 0) elementBase = ElementPool<PrizesSearchTagElement>.TemplatePath("SearchTagElement");
        if (!Resources.HasTemplate(elementBase))
        {
            EngineLog.Warning($"Tag button template '{elementBase}' is missing.");
            yield break;
        }
        var stock = new Queue<PrizesSearchTagElement>(m_SearchTagElementList.Where(e => !e.IsDestroyed));
        m_SearchTagElementList = new List<PrizesSearchTagElement>(tags.Count);
        foreach (var tag in tags)
        {
            var button = stock.Count > 0 ? stock.Dequeue() : Create();
            if (button == null) continue;
            button.MaxSize = m_MaxTagSize;
            button.MinmunSize = m_MinimumTagSize;
            button.Initialize(tag);
            button.OnClickAction = () =>
            {
                if (SceneManager.HasInstance && SceneManager.Instance.IsTransition) return;
                OnClickElement?.Invoke(tag);
                OnSelectElement(button);
            };
            m_SearchTagElementList.Add(button);
        }
        while (stock.Count > 0) stock.Dequeue().Node.Destroy();
        yield return null;
        m_Group?.SetLayout();
        UpdateHeight();
    }

    PrizesSearchTagElement? Create()
    {
        var node = Resources.Instantiate(elementBase, (m_ContentRect ?? RectTransform).Node);
        var element = node?.GetComponent<PrizesSearchTagElement>();
        if (element == null) node?.Destroy();
        return element;
    }

    /// <summary>Lays the buttons out and sets the list's height to theirs.</summary>
    public virtual void UpdateLayout()
    {
        m_Group?.SetLayout();
        UpdateHeight();
    }

    /// <summary>Sets the list's height to the buttons' total height.</summary>
    public virtual void UpdateHeight()
    {
        if (m_Group == null) return;
        currentContentHeight = m_Group.totalHeight;
        RectTransform.SetSizeWithCurrentAnchors(Axis.Vertical, m_Group.totalHeight);
    }

    /// <summary>Remembers the selected button.</summary>
    public void OnSelectElement(PrizesSearchTagElement element) => m_CurrentSelectElement = element;

    /// <inheritdoc />
    protected override void Update()
    {
        var width = RectTransform.LocalRect.Width;
        if (width != currentContentWidth)
        {
            currentContentWidth = width;
            UpdateLayout();
        }
        if (m_Group != null && m_Group.totalHeight != currentContentHeight) UpdateHeight();
    }
}
