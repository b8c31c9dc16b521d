using System.Collections;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.UI;

namespace Kranova.Prizes;

/// <summary>One dot of the carousel's indicator; switching it on reports its page.</summary>
public sealed class PrizeCarouselIndicatorElement : Component
{
    /// <summary>The dot's toggle.</summary>
    public Toggle? m_Toggle;

    /// <summary>Called with the dot when it is switched on.</summary>
    public Action<PrizeCarouselIndicatorElement>? OnSelect;

    /// <summary>The dot's page index.</summary>
    public int Id;

    /// <inheritdoc />
    protected override void Awake() => m_Toggle?.OnValueChanged.AddListener(on =>
    {
        if (on) OnSelect?.Invoke(this);
    });
}

/// <summary>The carousel's dots, one per page, in a toggle group: a dot tap asks for its page.</summary>
public sealed class PrizeCarouselIndicator : Component
{
    /// <summary>The toggle group of the dots.</summary>
    public ToggleGroup? m_ToggleGroup;

    /// <summary>A dot was chosen: its page index.</summary>
    public Action<int>? OnClickElement;

    /// <summary>The dots, in page order.</summary>
    public List<PrizeCarouselIndicatorElement> m_ElementList = new();

    /// <summary>The dot template's path; the application's "/Prefabs/PrizeCarouselIndicatorElement" when empty.</summary>
    public string elementBase = "";

    bool _selecting;

    /// <summary>Rebuilds the dots for the page count.</summary>
    public void UpdateIndicator(int count) => StartRoutine(DoUpdateIndicator(count));

    /// <summary>Rebuilds the dots: existing ones are reused first, surplus ones destroyed.</summary>
    public IEnumerator DoUpdateIndicator(int count)
    {
        if (elementBase.Length == 0) elementBase = ElementPool<PrizeCarouselIndicatorElement>.TemplatePath("PrizeCarouselIndicatorElement");
        if (!Resources.HasTemplate(elementBase)) yield break;
        var stock = new Queue<PrizeCarouselIndicatorElement>(m_ElementList.Where(e => !e.IsDestroyed));
        var list = new List<PrizeCarouselIndicatorElement>(count);
        for (var i = 0; i < count; i++)
        {
            var element = stock.Count > 0 ? stock.Dequeue() : Create();
            if (element == null) break;
            var page = i;
            element.Id = i;
            if (element.m_Toggle != null) element.m_Toggle.Group = m_ToggleGroup;
            element.OnSelect = _ =>
            {
                if (!_selecting) OnClickElement?.Invoke(page);
            };
            element.Node.SiblingIndex = i;
            list.Add(element);
        }
        while (stock.Count > 0) stock.Dequeue().Node.Destroy();
        m_ElementList = list;
        yield return null;
    }

    PrizeCarouselIndicatorElement? Create()
    {
        var node = Resources.Instantiate(elementBase, Node);
        var element = node?.GetComponent<PrizeCarouselIndicatorElement>();
        if (element == null) node?.Destroy();
        return element;
    }

    /// <summary>Switches on the dot of the page (without asking for the page again).</summary>
    public void SelectElement(int id)
    {
        _selecting = true;
        try
        {
            foreach (var e in m_ElementList)
                if (e.m_Toggle != null && e.Id == id) e.m_Toggle.IsOn = true;
        }
        finally { _selecting = false; }
    }

    /// <summary>The page whose dot is on, or -1.</summary>
    public int SelectedId => m_ElementList.FirstOrDefault(e => e.m_Toggle is { IsOn: true })?.Id ?? -1;
}
