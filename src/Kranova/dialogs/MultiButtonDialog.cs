using Kranova.Engine;
using Kranova.Engine.UI;
using Kranova.Widgets;

namespace Kranova.Dialogs;

/// <summary>
/// The general message dialog: a caption, a text and any number of buttons. It carries every network, server and
/// token error of the app.
/// </summary>
public sealed class MultiButtonDialog : DialogBase
{
    /// <summary>The base colour of an affirmative button.</summary>
    public static readonly Color BaseColor = Color.Hex("#8ec31f");

    /// <summary>The caption.</summary>
    public Text? m_Caption;

    /// <summary>The text.</summary>
    public Text? m_Description;

    /// <summary>The hidden template button the buttons are made like.</summary>
    public SingleTocuhButton? m_BaseButton;

    /// <summary>The container of the buttons.</summary>
    public Node? m_Parent;

    List<MultiButtonDialogElement> m_buttonElements = new();

    /// <summary>Called with a button's index when it is tapped.</summary>
    public Action<int>? OnSelectButton;

    /// <summary>The corner close button.</summary>
    public Button? m_CloseButton;

    /// <summary>The current buttons' elements, in order.</summary>
    public IReadOnlyList<MultiButtonDialogElement> ButtonElements => m_buttonElements;

    /// <inheritdoc />
    protected override void Awake()
    {
        m_BaseButton?.Node.SetActive(false);
        m_CloseButton?.OnClick.AddListener(() => CloseDialog(false));
    }

    /// <summary>The first button (the affirmative one, where there is one) takes focus on opening.</summary>
    protected override Selectable? DefaultButton =>
        m_buttonElements.Select(e => e.Button).FirstOrDefault(b => b is { IsDestroyed: false } && b.Node.ActiveSelf);

    /// <summary>Texts and one button from an element.</summary>
    public void Initialize(string caption, string description, MultiButtonDialogElement element, bool activateCloseButton)
    {
        Initialize(caption, description, activateCloseButton);
        SetButtons([element]);
    }

    /// <summary>Texts and one white button with the given label.</summary>
    public void Initialize(string caption, string description, string value, bool activateCloseButton) =>
        Initialize(caption, description, MultiButtonDialogElement.Create(value, Color.White), activateCloseButton);

    /// <summary>Texts and the buttons of the list, in order.</summary>
    public void Initialize(string caption, string description, List<MultiButtonDialogElement> elements, bool activateCloseButton)
    {
        Initialize(caption, description, activateCloseButton);
        SetButtons(elements);
    }

    /// <summary>Texts only; the buttons stay as they were.</summary>
    public void Initialize(string caption, string description, bool activateCloseButton)
    {
        m_CloseButton?.Node.SetActive(activateCloseButton);
        m_CloseDialogWhenBackgroundClicked = true;
        m_CloseDialogWhenPrevButtonClicked = true;
        if (m_Caption != null) m_Caption.Value = caption ?? "";
        if (m_Description != null) m_Description.Value = description ?? "";
    }

    /// <summary>Two buttons: <paramref name="ok"/> in the base colour (closes with true), then <paramref name="cancel"/> in white (false).</summary>
    public void OkCancelInitialize(string caption, string description, string ok, string cancel, bool activateCloseButton)
    {
        Initialize(caption, description,
            [MultiButtonDialogElement.Create(ok, BaseColor), MultiButtonDialogElement.Create(cancel, Color.White)],
            activateCloseButton);
        OnSelectButton = i => CloseDialog(i == 0);
    }

    /// <summary>Sets whether the back key may close it (call after the initialiser).</summary>
    public void setCloseDialogPrevButtonClicked(bool value) => m_CloseDialogWhenPrevButtonClicked = value;

    /// <summary>Sets whether a tap on the background may close it (call after the initialiser).</summary>
    public void setCloseDialogWhenBackgroundClicked(bool value) => m_CloseDialogWhenBackgroundClicked = value;

    /// <summary>Hides the text line when the text is empty, then opens.</summary>
    public override void ShowDialog(bool isForceShow, Action<bool>? onDialogClosed)
    {
        m_Description?.Node.SetActive(!string.IsNullOrEmpty(m_Description.Value));
        base.ShowDialog(isForceShow, onDialogClosed);
    }

    /// <inheritdoc />
    public override void ShowDialog(Action<bool>? onDialogClosed) => ShowDialog(false, onDialogClosed);

    /// <summary>Replaces the buttons by those of the list; every tap closes with false until an initialiser says otherwise.</summary>
    public void SetButtons(List<MultiButtonDialogElement> list)
    {
        foreach (var old in m_buttonElements)
            if (old.Button is { IsDestroyed: false } b) b.Node.Destroy();
        m_buttonElements = list;
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            var button = MakeButton();
            if (button == null) break;
            button.Node.SetActive(true);
            if (button.TargetGraphic is SimpleRoundedImage img)
            {
                img.Color = e.ButtonColor;
                img.Outline = e.ButtonColor == Color.White ? 3 : 0;
                img.OutlineColor = Color.Black;
            }
            else if (button.TargetGraphic != null) button.TargetGraphic.Color = e.ButtonColor;
            if (button.Text != null)
            {
                button.Text.Value = e.ButtonText;
                button.Text.Color = e.TextColor;
            }
            var index = i;
            button.OnClick.AddListener(() => OnSelectButton?.Invoke(index));
            e.Button = button;
        }
        OnSelectButton = _ => CloseDialog(false);
    }

    SingleTocuhButton? MakeButton()
    {
        if (m_Parent == null || m_BaseButton == null)
        {
            EngineLog.Error("MultiButtonDialog: its template gives no button parent or base button.");
            return null;
        }
        var copy = NodeCloner.Clone(m_BaseButton.Node, m_Parent);
        copy.Name = "Button";
        return copy.GetComponent<SingleTocuhButton>();
    }
}
