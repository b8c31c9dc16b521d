using Kranova.Engine.Logging;

namespace Kranova.Engine.Animation;

/// <summary>
/// Plays one clip at a time out of named states, stepped by <see cref="Update"/>. A state moves on
/// by a transition: when a trigger is set, or when its clip reaches its end. A clip that runs once
/// lands exactly on its final values when it ends; <see cref="CompleteNow"/> lands there at once,
/// for an owner that is not active and so is not being stepped.
/// </summary>
public sealed class Animator
{
    const int MaxStepsPerUpdate = 8;
    const int MaxPassesPerUpdate = 64;
    const float MinLength = 1e-6f;

    readonly Dictionary<string, State> _states = new(StringComparer.Ordinal);
    readonly List<Transition> _transitions = [];
    readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    readonly Action<string> _warn;
    State? _current;
    float _time;
    float _speed = 1f;
    bool _started;
    bool _ended;
    int _generation;

    /// <summary>Creates an animator without states.</summary>
    /// <param name="warn">Receives warnings such as an unknown state; the engine log when null.</param>
    public Animator(Action<string>? warn = null)
    {
        _warn = warn ?? Log.Warning;
    }

    /// <summary>Whether <see cref="Update"/> steps it; a disabled animator leaves the values where they are.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>How fast time passes for every state, 0 or more (1 is real time).</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsNaN(value) ? 0f : Math.Max(0f, value);
    }

    /// <summary>The name of the state being played, or null before the first.</summary>
    public string? CurrentState => _current?.Name;

    /// <summary>Seconds of clip time since the current state was entered (keeps growing across loops and after the end).</summary>
    public float CurrentTime => _time;

    /// <summary>Clip time over clip length: 1 after one pass, more after that, even for a clip that has ended.</summary>
    public float NormalizedTime => _current is null ? 0f : _time / MathF.Max(_current.Clip.Length, MinLength);

    /// <summary>Whether the current state's clip has ended (run-once clips, or after <see cref="CompleteNow"/>).</summary>
    public bool IsFinished => _ended;

    /// <summary>Adds a state that plays <paramref name="clip"/> at <paramref name="speed"/> times the animator's speed. Returns the animator.</summary>
    public Animator AddState(string name, AnimationClip clip, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(clip);
        if (!float.IsFinite(speed) || speed < 0f)
            throw new ArgumentOutOfRangeException(nameof(speed), speed, "A state's speed is a finite number, 0 or more.");
        if (!_states.TryAdd(name, new State(name, clip, speed)))
            throw new ArgumentException($"The animator already has a state named \"{name}\".", nameof(name));
        return this;
    }

    /// <summary>
    /// Adds a move to <paramref name="to"/> when <paramref name="trigger"/> is set while
    /// <paramref name="from"/> plays (any state, or none yet, when <paramref name="from"/> is null).
    /// The trigger is used up by the move. Returns the animator.
    /// </summary>
    public Animator AddTransition(string? from, string to, string trigger)
    {
        ArgumentException.ThrowIfNullOrEmpty(trigger);
        _transitions.Add(new Transition(CheckState(from), CheckState(to)!, trigger));
        return this;
    }

    /// <summary>
    /// Adds a move to <paramref name="to"/> when the clip of <paramref name="from"/> reaches its end
    /// (a looping clip then ends after one pass). Time left over in that frame carries on in the new state.
    /// </summary>
    public Animator AddTransitionOnEnd(string from, string to)
    {
        ArgumentException.ThrowIfNullOrEmpty(from);
        _transitions.Add(new Transition(CheckState(from), CheckState(to)!, null));
        return this;
    }

    /// <summary>
    /// Starts <paramref name="state"/> at <paramref name="normalizedTime"/> (0 is the start, 1 the
    /// end) and applies its values there at once. Returns false, after a warning, for an unknown state.
    /// </summary>
    public bool Play(string state, float normalizedTime = 0f)
    {
        if (state is null || !_states.TryGetValue(state, out var target))
        {
            _warn($"animation: the animator has no state named \"{state}\"");
            return false;
        }
        var start = float.IsFinite(normalizedTime) ? Math.Max(0f, normalizedTime) * target.Clip.Length : 0f;
        Enter(target, start);
        return true;
    }

    /// <summary>Sets a trigger; it stays set until a transition uses it or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string trigger)
    {
        ArgumentException.ThrowIfNullOrEmpty(trigger);
        _triggers.Add(trigger);
    }

    /// <summary>Clears a trigger that no transition has used.</summary>
    public void ResetTrigger(string trigger) => _triggers.Remove(trigger);

    /// <summary>
    /// Steps the animator by <paramref name="deltaTime"/> seconds: takes a triggered transition,
    /// applies the clip's values at the new time, raises the events passed on the way (each once,
    /// even when the step jumps past them) and follows an end transition with the time left over.
    /// </summary>
    public void Update(float deltaTime)
    {
        if (!Enabled)
            return;
        var remaining = float.IsFinite(deltaTime) && deltaTime > 0f ? deltaTime * _speed : 0f;
        for (var step = 0; step < MaxStepsPerUpdate; step++)
        {
            if (TakeTriggeredTransition() is { } triggered)
                Enter(triggered, 0f);
            if (_current is null)
                return;

            var state = _current;
            var generation = _generation;
            var leftover = Advance(remaining * state.Speed);
            if (generation != _generation || leftover is not { } stateTimeLeft)
                return;
            Enter(EndTransitionOf(state)!, 0f);
            remaining = state.Speed > 0f ? stateTimeLeft / state.Speed : 0f;
        }
    }

    /// <summary>
    /// Brings the current state to the end of its pass at once: applies the final values and raises
    /// the events not yet raised in this pass. An end transition follows on the next update.
    /// </summary>
    public void CompleteNow()
    {
        if (_current is not { } state || _ended)
            return;
        var clip = state.Clip;
        var length = clip.Length;
        var pass = clip.IsLooping && length > 0f ? MathF.Floor(_time / length) : 0f;
        var position = _time - pass * length;
        if (!clip.IsLooping)
            position = Math.Min(position, length);
        clip.Sample(length);
        _ended = true;
        _time = Math.Max(_time, (pass + 1f) * length);
        var includeStart = !_started;
        _started = true;
        Raise(clip.EventsBetween(position, length, includeStart), _generation);
    }

    void Enter(State state, float time)
    {
        _current = state;
        _time = time;
        _started = false;
        _ended = false;
        _generation++;
        state.Clip.Begin();
        state.Clip.Sample(PositionIn(state, time));
    }

    float PositionIn(State state, float time)
    {
        var length = state.Clip.Length;
        if (state.Clip.IsLooping && EndTransitionOf(state) is null && length > 0f)
            return time - MathF.Floor(time / length) * length;
        return Math.Min(time, length);
    }

    /// <summary>Moves the current state on; returns the state time left over when its end transition is due.</summary>
    float? Advance(float delta)
    {
        var state = _current!;
        var clip = state.Clip;
        var length = clip.Length;
        var exits = EndTransitionOf(state) is not null;
        var from = _time;
        var to = from + delta;
        var generation = _generation;

        if (_ended)
        {
            _time = to;
            return exits ? delta : null;
        }

        if (clip.IsLooping && !exits && length > 0f)
        {
            _time = to;
            clip.Sample(PositionIn(state, to));
            var firstPass = (int)MathF.Floor(from / length);
            var lastPass = (int)MathF.Floor(to / length);
            var skipped = lastPass - firstPass > MaxPassesPerUpdate;
            if (skipped)
                firstPass = lastPass - MaxPassesPerUpdate;
            for (var pass = firstPass; pass <= lastPass && generation == _generation; pass++)
            {
                var isFirst = pass == firstPass && !skipped;
                var low = isFirst ? from - pass * length : 0f;
                var high = pass == lastPass ? to - pass * length : length;
                var includeLow = !isFirst || !_started;
                _started = true;
                Raise(clip.EventsBetween(low, high, includeLow), generation);
            }
            return null;
        }

        var end = Math.Min(to, length);
        clip.Sample(end);
        _time = to;
        var includeStart = !_started;
        _started = true;
        if (to >= length)
            _ended = true;
        Raise(clip.EventsBetween(Math.Min(from, length), end, includeStart), generation);
        if (generation != _generation)
            return null;
        return _ended && exits ? to - length : null;
    }

    void Raise(IEnumerable<Action> events, int generation)
    {
        // A handler may play another state; the old state's remaining events are then dropped.
        foreach (var raise in events.ToList())
        {
            if (generation != _generation)
                return;
            raise();
        }
    }

    State? TakeTriggeredTransition()
    {
        foreach (var transition in _transitions)
        {
            if (transition.Trigger is null || !_triggers.Contains(transition.Trigger))
                continue;
            if (transition.From is not null && transition.From != _current?.Name)
                continue;
            _triggers.Remove(transition.Trigger);
            return _states[transition.To];
        }
        return null;
    }

    State? EndTransitionOf(State state)
    {
        foreach (var transition in _transitions)
        {
            if (transition.Trigger is null && transition.From == state.Name)
                return _states[transition.To];
        }
        return null;
    }

    string? CheckState(string? name)
    {
        if (name is not null && !_states.ContainsKey(name))
            throw new ArgumentException($"The animator has no state named \"{name}\"; add states before their transitions.", nameof(name));
        return name;
    }

    sealed record State(string Name, AnimationClip Clip, float Speed);

    sealed record Transition(string? From, string To, string? Trigger);
}
