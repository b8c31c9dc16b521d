using Kranova.Engine.Imaging;

namespace Kranova.Engine.UI;

/// <summary>
/// Plays a decoded animation (an animated GIF) in a raw image: one texture, updated when the frame changes,
/// on frame time, honouring each frame's duration and the loop count.
/// </summary>
public sealed class AnimatedImage : RawImage
{
    GifAnimation? _animation;
    Texture? _owned;
    int _frame;
    int _loopsDone;
    double _shownFor;

    /// <summary>The animation played; setting it plays it from the first frame.</summary>
    public GifAnimation? Animation
    {
        get => _animation;
        set
        {
            if (_animation == value) return;
            _animation = value;
            _frame = 0;
            _loopsDone = 0;
            _shownFor = 0;
            Playing = true;
            Upload();
        }
    }

    /// <summary>False holds the current frame.</summary>
    public bool Playing { get; set; } = true;

    /// <summary>The frame shown.</summary>
    public int CurrentFrame => _frame;

    /// <summary>Stops and forgets the animation and releases its texture; the image draws nothing until the next one.</summary>
    public void Clear()
    {
        _animation = null;
        _frame = 0;
        _loopsDone = 0;
        _shownFor = 0;
        Texture = null;
        _owned?.Dispose();
        _owned = null;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var a = _animation;
        if (a == null || !Playing || a.Frames.Count < 2) return;
        _shownFor += Time.DeltaTime;
        var changed = false;
        // A long frame step may pass several short frames; never spin for ever on zero durations.
        for (var guard = 0; guard < a.Frames.Count && _shownFor >= a.Frames[_frame].Seconds; guard++)
        {
            _shownFor -= a.Frames[_frame].Seconds;
            if (_frame + 1 < a.Frames.Count) _frame++;
            else if (a.LoopCount == 0 || ++_loopsDone < a.LoopCount) _frame = 0;
            else
            {
                Playing = false;
                break;
            }
            changed = true;
        }
        if (changed) Upload();
    }

    void Upload()
    {
        var a = _animation;
        if (a == null || a.Frames.Count == 0)
        {
            Texture = null;
            return;
        }
        if (_owned == null || _owned.IsDisposed || _owned.Width != a.Width || _owned.Height != a.Height)
        {
            _owned?.Dispose();
            _owned = Texture.Create(a.Width, a.Height, TextureFormat.Rgba32, a.Frames[_frame].Rgba);
        }
        else _owned.Update(a.Frames[_frame].Rgba);
        Texture = _owned;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        base.OnDestroy();
        _owned?.Dispose();
        _owned = null;
    }

    private protected override void ReleaseHeld()
    {
        base.ReleaseHeld();
        _owned?.Dispose();
        _owned = null;
    }
}
