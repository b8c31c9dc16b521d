using Kranova.Engine.Input;

namespace Kranova.Engine.UI;

/// <summary>
/// A control showing the chosen option of a list; a click opens the list, built from <see cref="Template"/>
/// (an inactive child holding a scroll view whose content has one item with a <see cref="UI.Toggle"/>).
/// The list opens on a canvas above every other, over a blocker that closes it when the user clicks outside.
/// Choosing an item sets <see cref="Value"/> and closes the list.
/// </summary>
public partial class Dropdown : Selectable, IPointerClickHandler, IUpdateSelectedHandler
{
    /// <inheritdoc />
    public override bool HandlesArrowKeys => true;

    const int PopupSortOrderAbove = 1000;

    readonly List<DropdownItem> _items = new();
    int _value;
    bool _validTemplate;
    Node? _popup;
    Node? _list;
    Node? _blocker;
    Routine? _closing;
    Routine? _fade;

    /// <summary>The list's template: inactive, a child of the dropdown, laid out where the list should open.</summary>
    public RectTransform? Template { get; set; }

    /// <summary>The text showing the chosen option.</summary>
    public Text? CaptionText { get; set; }

    /// <summary>The image showing the chosen option's sprite (hidden without one).</summary>
    public Image? CaptionImage { get; set; }

    /// <summary>The label inside the template's item that shows each option's text.</summary>
    public Text? ItemText { get; set; }

    /// <summary>The image inside the template's item that shows each option's sprite.</summary>
    public Image? ItemImage { get; set; }

    /// <summary>Seconds the list takes to fade in and out.</summary>
    public float AlphaFadeSpeed { get; set; } = 0.15f;

    /// <summary>The choices. After changing the list directly, call <see cref="RefreshShownValue"/>.</summary>
    public List<OptionData> Options { get; } = new();

    /// <summary>Raised with the new index when the choice changes.</summary>
    public UIEvent<int> OnValueChanged { get; } = new();

    /// <summary>The index of the chosen option.</summary>
    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>True while the list is open.</summary>
    public bool IsExpanded => _list != null;

    /// <summary>The open list's root node ("Dropdown List"), or null.</summary>
    public Node? ListNode => _list;

    /// <summary>Sets the choice without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(int value) => Set(value, false);

    void Set(int value, bool sendCallback)
    {
        if (Options.Count == 0 || value == _value) return;
        _value = Math.Clamp(value, 0, Options.Count - 1);
        RefreshShownValue();
        if (sendCallback) OnValueChanged.Invoke(_value);
    }

    /// <summary>Shows the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        var data = Options.Count > 0 && _value >= 0 ? Options[Math.Clamp(_value, 0, Options.Count - 1)] : null;
        if (CaptionText != null) CaptionText.Value = data?.Text ?? "";
        if (CaptionImage != null)
        {
            CaptionImage.Sprite = data?.Image;
            CaptionImage.Enabled = CaptionImage.Sprite != null;
        }
    }

    /// <summary>Adds options.</summary>
    public void AddOptions(IEnumerable<OptionData> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    /// <summary>Adds options with texts.</summary>
    public void AddOptions(IEnumerable<string> texts) => AddOptions(texts.Select(t => new OptionData(t)));

    /// <summary>Adds options with sprites.</summary>
    public void AddOptions(IEnumerable<Sprite> sprites) => AddOptions(sprites.Select(s => new OptionData(null, s)));

    /// <summary>Removes every option; the choice returns to 0.</summary>
    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <inheritdoc />
    protected override void Start() => RefreshShownValue();

    /// <inheritdoc />
    protected override void OnDisable()
    {
        DestroyListNow();
        base.OnDisable();
    }

    /// <inheritdoc />
    protected override void OnDestroy() => DestroyListNow();

    /// <inheritdoc />
    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsPrimary(e)) return;
        Show();
    }

    /// <inheritdoc />
    public virtual void OnUpdateSelected()
    {
        if (EventSystem.GetKeyDown(Key.Enter) || EventSystem.GetKeyDown(Key.KeypadEnter) || EventSystem.GetKeyDown(Key.Space)) Show();
        else if (Input.Input.GetKeyDown(Key.Escape)) Hide();
        else if (!IsExpanded && Options.Count > 0 && IsInteractable())
        {
            // The arrows change the choice without opening the list.
            if (EventSystem.GetKeyRepeat(Key.Up) || EventSystem.GetKeyRepeat(Key.Left)) Value = Math.Max(0, _value - 1);
            else if (EventSystem.GetKeyRepeat(Key.Down) || EventSystem.GetKeyRepeat(Key.Right)) Value = Math.Min(Options.Count - 1, _value + 1);
            else if (EventSystem.GetKeyDown(Key.Home)) Value = 0;
            else if (EventSystem.GetKeyDown(Key.End)) Value = Options.Count - 1;
        }
    }

    bool SetupTemplate()
    {
        _validTemplate = false;
        if (Template == null)
        {
            EngineLog.Error($"Dropdown '{Node.Name}' has no template.");
            return false;
        }
        var templateNode = Template.Node;
        templateNode.SetActive(true);
        var itemToggle = templateNode.GetComponentInChildren<Toggle>(includeInactive: true);
        string? error = null;
        if (itemToggle == null || itemToggle.Node == templateNode) error = "its template has no item with a toggle below the template itself";
        else if (itemToggle.Node.Parent == null || itemToggle.Node.Parent == templateNode) error = "its template's item is not inside a content node";
        else if (ItemText != null && !ItemText.Node.IsChildOf(itemToggle.Node)) error = "its item text is not inside the template's item";
        else if (ItemImage != null && !ItemImage.Node.IsChildOf(itemToggle.Node)) error = "its item image is not inside the template's item";
        if (error != null)
        {
            templateNode.SetActive(false);
            EngineLog.Error($"Dropdown '{Node.Name}': {error}.");
            return false;
        }
        var item = itemToggle!.Node.GetOrAddComponent<DropdownItem>();
        item.Text = ItemText;
        item.Image = ItemImage;
        item.Toggle = itemToggle;
        templateNode.GetOrAddComponent<CanvasGroup>();
        templateNode.SetActive(false);
        _validTemplate = true;
        return true;
    }

    /// <summary>Opens the list (nothing when it is open, the dropdown is not interactable or the template is broken).</summary>
    public void Show()
    {
        if (_closing != null) DestroyListNow();
        if (!IsActive() || !IsInteractable() || _list != null) return;
        if (!_validTemplate && !SetupTemplate()) return;
        var canvas = Node.Canvas;
        if (canvas == null) return;

        var templateNode = Template!.Node;
        templateNode.SetActive(true);
        var list = NodeCloner.Clone(templateNode, templateNode.Parent, templateNode.SiblingIndex + 1);
        list.Name = "Dropdown List";
        list.AddComponent<DropdownList>().Owner = this;
        var itemTemplate = list.GetComponentInChildren<DropdownItem>(includeInactive: true)!;
        var content = itemTemplate.Node.Parent!;
        itemTemplate.Node.SetActive(true);

        var contentRect = content.Rect.LocalRect;
        var itemRect = itemTemplate.RectTransform.LocalRect;
        var itemLocal = ItemLocalPosition(itemTemplate.RectTransform);
        var offsetMin = itemRect.Min - contentRect.Min + itemLocal;
        var offsetMax = itemRect.Max - contentRect.Max + itemLocal;
        var itemSize = itemRect.Size;

        _items.Clear();
        for (var i = 0; i < Options.Count; i++)
        {
            var item = AddItem(Options[i], itemTemplate, content, i);
            var toggle = item.Toggle;
            if (toggle == null) continue;
            toggle.SetIsOnWithoutNotify(_value == i);
            toggle.OnValueChanged.AddListener(_ => OnSelectItem(toggle, item));
            if (toggle.IsOn) toggle.Select();
        }

        content.Rect.SizeDelta = content.Rect.SizeDelta with { Y = itemSize.Y * _items.Count + offsetMin.Y - offsetMax.Y };
        var extraSpace = list.Rect.LocalRect.Height - content.Rect.LocalRect.Height;
        if (extraSpace > 0) list.Rect.SizeDelta = list.Rect.SizeDelta with { Y = list.Rect.SizeDelta.Y - extraSpace };

        // A list that would leave the screen opens the other way (above the control instead of below).
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        for (var axis = 0; axis < 2; axis++)
        {
            var outside = false;
            foreach (var corner in list.Rect.WorldCorners)
            {
                var v = corner.Get(axis);
                var min = screen.Min.Get(axis);
                var max = screen.Max.Get(axis);
                if ((v < min && MathF.Abs(v - min) > 0.01f) || (v > max && MathF.Abs(v - max) > 0.01f)) { outside = true; break; }
            }
            if (outside) FlipLayoutOnAxis(list.Rect, axis);
        }

        for (var i = 0; i < _items.Count; i++)
        {
            var r = _items[i].RectTransform;
            r.AnchorMin = r.AnchorMin with { Y = 0 };
            r.AnchorMax = r.AnchorMax with { Y = 0 };
            r.AnchoredPosition = r.AnchoredPosition with { Y = offsetMin.Y + itemSize.Y * (_items.Count - 1 - i) + itemSize.Y * r.Pivot.Y };
            r.SizeDelta = r.SizeDelta with { Y = itemSize.Y };
        }

        itemTemplate.Node.SetActive(false);
        templateNode.SetActive(false);
        _popup = CreatePopup(canvas);
        _blocker = CreateBlocker(_popup);
        MoveKeepingPlace(list, _popup);
        // The open list keeps Tab to itself and gives focus back to this control when it goes.
        var layer = _popup.AddComponent<ModalLayer>();
        layer.OpenOnEnable = false;
        layer.Open(Node);
        _list = list;
        FadeList(0, 1);
    }
}
