namespace Kranova.Engine.Animation;

/// <summary>
/// Drives one property through keyframes: between two keys the value is blended by the later
/// key's easing curve; before the first key it holds the first value, after the last the last.
/// </summary>
/// <typeparam name="T">The property's type; <see cref="Tracks"/> has blends for the common ones.</typeparam>
public sealed class AnimationTrack<T> : IAnimationTrack
{
    readonly Action<T> _set;
    readonly Func<T, T, float, T> _blend;
    readonly List<Keyframe<T>> _keys = [];
    Func<T>? _startFromCurrent;
    T? _currentAtBegin;
    bool _hasCurrentAtBegin;

    /// <summary>Creates an empty track.</summary>
    /// <param name="set">Writes the property.</param>
    /// <param name="blend">Returns the value a fraction of the way from the first value to the second (fractions outside 0..1 extrapolate).</param>
    public AnimationTrack(Action<T> set, Func<T, T, float, T> blend)
    {
        _set = set ?? throw new ArgumentNullException(nameof(set));
        _blend = blend ?? throw new ArgumentNullException(nameof(blend));
    }

    /// <inheritdoc/>
    public float Duration => _keys.Count == 0 ? 0f : _keys[^1].Time;

    /// <summary>The keys, in time order.</summary>
    public IReadOnlyList<Keyframe<T>> Keys => _keys;

    /// <summary>Adds a key; keys may be added in any order. Returns the track for chaining.</summary>
    public AnimationTrack<T> Key(float time, T value, EasingCurve ease = EasingCurve.Linear)
    {
        if (!float.IsFinite(time) || time < 0f)
            throw new ArgumentOutOfRangeException(nameof(time), time, "A key's time is a finite number of seconds, 0 or more.");
        var key = new Keyframe<T>(time, value, ease);
        var index = _keys.FindLastIndex(k => k.Time <= time) + 1;
        _keys.Insert(index, key);
        return this;
    }

    /// <summary>
    /// Makes the track start from the property's value at the moment its clip is entered (read
    /// through <paramref name="get"/>) instead of the first key's value. Returns the track for chaining.
    /// </summary>
    public AnimationTrack<T> StartingFromCurrent(Func<T> get)
    {
        _startFromCurrent = get ?? throw new ArgumentNullException(nameof(get));
        return this;
    }

    /// <inheritdoc/>
    public void Begin()
    {
        if (_startFromCurrent is null)
            return;
        _currentAtBegin = _startFromCurrent();
        _hasCurrentAtBegin = true;
    }

    /// <inheritdoc/>
    public void Sample(float time)
    {
        if (_keys.Count > 0)
            _set(Evaluate(time));
    }

    /// <summary>The value at <paramref name="time"/> seconds; the track must have a key.</summary>
    public T Evaluate(float time)
    {
        if (_keys.Count == 0)
            throw new InvalidOperationException("The track has no keys.");
        var first = KeyValue(0);
        if (!(time > _keys[0].Time))
            return first;
        if (time >= _keys[^1].Time)
            return _keys.Count == 1 ? first : _keys[^1].Value;

        var next = _keys.FindIndex(k => k.Time > time);
        var from = _keys[next - 1];
        var to = _keys[next];
        var progress = (time - from.Time) / (to.Time - from.Time);
        return _blend(KeyValue(next - 1), to.Value, Easing.Evaluate(to.Ease, progress));
    }

    T KeyValue(int index) => index == 0 && _hasCurrentAtBegin ? _currentAtBegin! : _keys[index].Value;
}
