namespace Kranova.Engine.Animation;

/// <summary>
/// A timeline of tracks and events. Its <see cref="Length"/> is the longest track or latest event
/// unless set; a looping clip starts again at its end.
/// </summary>
public sealed class AnimationClip
{
    readonly List<IAnimationTrack> _tracks = [];
    readonly List<(float Time, Action Raise)> _events = [];
    float? _length;

    /// <summary>Creates an empty clip.</summary>
    public AnimationClip(string name, bool isLooping = false)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        IsLooping = isLooping;
    }

    /// <summary>The clip's name, for messages.</summary>
    public string Name { get; }

    /// <summary>Whether it starts again at its end.</summary>
    public bool IsLooping { get; set; }

    /// <summary>Seconds per pass.</summary>
    public float Length
    {
        get => _length ?? Math.Max(_tracks.Count == 0 ? 0f : _tracks.Max(t => t.Duration), _events.Count == 0 ? 0f : _events[^1].Time);
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A clip's length is a finite number of seconds, 0 or more.");
            _length = value;
        }
    }

    /// <summary>The tracks, in the order they are applied.</summary>
    public IReadOnlyList<IAnimationTrack> TracksInOrder => _tracks;

    /// <summary>Adds a track. Returns the clip for chaining.</summary>
    public AnimationClip Add(IAnimationTrack track)
    {
        _tracks.Add(track ?? throw new ArgumentNullException(nameof(track)));
        return this;
    }

    /// <summary>
    /// Adds an event raised once per pass when playback reaches <paramref name="time"/>, even when a
    /// frame jumps past it. Events at the same time are raised in the order added. Returns the clip.
    /// </summary>
    public AnimationClip AddEvent(float time, Action raise)
    {
        if (!float.IsFinite(time) || time < 0f)
            throw new ArgumentOutOfRangeException(nameof(time), time, "An event's time is a finite number of seconds, 0 or more.");
        ArgumentNullException.ThrowIfNull(raise);
        var index = _events.FindLastIndex(e => e.Time <= time) + 1;
        _events.Insert(index, (time, raise));
        return this;
    }

    /// <summary>Applies every track's value at <paramref name="time"/> seconds into the pass.</summary>
    public void Sample(float time)
    {
        foreach (var track in _tracks)
            track.Sample(time);
    }

    internal void Begin()
    {
        foreach (var track in _tracks)
            track.Begin();
    }

    /// <summary>The events with a time in the range, in time order; the start is included only when asked.</summary>
    internal IEnumerable<Action> EventsBetween(float from, float to, bool includeFrom)
    {
        foreach (var (time, raise) in _events)
        {
            if (time > to)
                yield break;
            if (time > from || (includeFrom && time == from))
                yield return raise;
        }
    }
}
