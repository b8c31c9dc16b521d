using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.UI;
using Kranova.Widgets;

namespace Kranova.Game;

/// <summary>One camera button: its pictures by screen shape, and whether it shows as selected.</summary>
public sealed class CameraButton : Component
{
    /// <summary>The button (set in the layout).</summary>
    public Button? m_CameraButton;

    /// <summary>The pictures when not selected.</summary>
    public OrientationImages m_DefaultSprites = new();

    /// <summary>The pictures while pressed, when not selected.</summary>
    public OrientationImages m_PressedSprites = new();

    /// <summary>The pictures when selected.</summary>
    public OrientationImages m_SelectSprites = new();

    /// <summary>The pictures while pressed, when selected.</summary>
    public OrientationImages m_SelectPressedSprites = new();

    /// <summary>The button's label.</summary>
    public Text? m_ButtonText;

    Sprite? m_SelectedSprite;
    Sprite? m_DefaultSprite;
    Sprite? m_SelectedPressedSprite;
    Sprite? m_DefaultPressedSprite;

    /// <summary>The button itself.</summary>
    public Button? TargetButton => m_CameraButton;

    /// <summary>True while it shows as selected.</summary>
    public bool IsSelected { get; private set; }

    /// <summary>Shows the selected or the default pictures, pressed ones included.</summary>
    public void Selected(bool selected)
    {
        IsSelected = selected;
        if (m_CameraButton == null) return;
        if (m_CameraButton.Image is { } image) image.Sprite = selected ? m_SelectedSprite : m_DefaultSprite;
        var state = m_CameraButton.SpriteState;
        m_CameraButton.SpriteState = state with { PressedSprite = selected ? m_SelectedPressedSprite : m_DefaultPressedSprite };
    }

    /// <summary>Takes the pictures of the current screen shape and shows them.</summary>
    public void UpdateImage()
    {
        var shape = SceneManager.Instance.IsLandscape() ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;
        m_SelectedSprite = m_SelectSprites[shape];
        m_DefaultSprite = m_DefaultSprites[shape];
        m_SelectedPressedSprite = m_SelectPressedSprites[shape];
        m_DefaultPressedSprite = m_PressedSprites[shape];
        Selected(IsSelected);
    }
}
