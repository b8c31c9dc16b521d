using Kranova.Engine;
using Kranova.Engine.Input;
using Kranova.Engine.UI;

namespace Kranova.App;

/// <summary>A frame-rate readout, averaged over <see cref="m_updateInterval"/>; F3 shows or hides it.</summary>
public sealed class FPSCounter : Component
{
    /// <summary>Seconds between readings.</summary>
    public float m_updateInterval = 0.5f;

    /// <summary>The sum of instant rates since the last reading.</summary>
    public float m_accum;

    /// <summary>Frames since the last reading.</summary>
    public int m_frames;

    /// <summary>Seconds left until the next reading.</summary>
    public float m_timeleft;

    /// <summary>The last reading.</summary>
    public float m_fps;

    /// <summary>The label the reading is drawn in.</summary>
    public Text? m_Label;

    /// <summary>What F3 shows and hides (the label when unset).</summary>
    public Node? m_Display;

    /// <inheritdoc />
    protected override void Start() => m_timeleft = m_updateInterval;

    /// <inheritdoc />
    protected override void Update()
    {
        var shown = m_Display ?? m_Label?.Node;
        if (Input.GetKeyDown(Key.F3) && shown != null) shown.SetActive(!shown.ActiveSelf);
        var dt = Time.UnscaledDeltaTime;
        m_timeleft -= dt;
        if (dt > 0) m_accum += Time.TimeScale / dt;
        m_frames++;
        if (m_timeleft > 0) return;
        m_fps = m_frames > 0 ? m_accum / m_frames : 0;
        m_timeleft = m_updateInterval;
        m_accum = 0;
        m_frames = 0;
        if (m_Label != null) m_Label.Value = $"{m_fps:F1} FPS";
    }
}
