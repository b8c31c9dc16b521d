using Kranova.Engine;
using Kranova.Engine.UI;

namespace Kranova.Prizes;

/// <summary>The play state panel of a prize element: a panel and an icon per state, hidden for a booth open for play.</summary>
public sealed class PrizePlayState : Component
{
    /// <summary>What a booth's "booth_play_status" says.</summary>
    public enum PlayState
    {
        Play = 0,
        Mente = 1,
        SoldOut = 2,
        Get = 3,
        Replenish = 4,
        None = 5,
    }

    /// <summary>A state with its panel and icon pictures.</summary>
    public sealed class PlayStateImage
    {
        /// <summary>The state.</summary>
        public PlayState m_PlayState;

        /// <summary>The panel's picture.</summary>
        public Sprite? m_PanelImage;

        /// <summary>The icon's picture.</summary>
        public Sprite? m_IconImage;
    }

    /// <summary>The state shown.</summary>
    public PlayState CurrentState { get; private set; } = PlayState.None;

    /// <summary>The states that show a panel; none: the state is left as it is.</summary>
    public List<PlayStateImage>? m_StateImage;

    /// <summary>The panel.</summary>
    public Image? m_Panel;

    /// <summary>The icon.</summary>
    public Image? m_Icon;

    /// <inheritdoc />
    protected override void Awake() => SetStateImage(PlayState.None);

    /// <summary>The state a status text names: "play", "mente", "sold_out", "get", "replenish"; anything else is none.</summary>
    public static PlayState StateFromString(string? text) => text switch
    {
        "play" => PlayState.Play,
        "mente" => PlayState.Mente,
        "sold_out" => PlayState.SoldOut,
        "get" => PlayState.Get,
        "replenish" => PlayState.Replenish,
        _ => PlayState.None,
    };

    /// <summary>Shows the state a status text names.</summary>
    public void SetStateImageFromString(string? text) => SetStateImage(StateFromString(text));

    /// <summary>Shows a state's panel and icon, or hides both when the state has none.</summary>
    public void SetStateImage(PlayState state)
    {
        if (m_StateImage == null) return;
        CurrentState = state;
        var pair = m_StateImage.Find(p => p.m_PlayState == state);
        if (pair != null)
        {
            if (m_Panel != null) m_Panel.Sprite = pair.m_PanelImage;
            if (m_Icon != null) m_Icon.Sprite = pair.m_IconImage;
        }
        m_Panel?.Node.SetActive(pair != null);
        m_Icon?.Node.SetActive(pair != null);
    }
}
