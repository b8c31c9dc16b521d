using Kranova.Engine;

namespace Kranova.App;

/// <summary>
/// A count-down over frame time. Once the limit is reached <see cref="OnTimeOut"/> is called on every frame until
/// the owner stops or resets the timer.
/// </summary>
public sealed class CountDownTimer : Component
{
    /// <summary>True while counting.</summary>
    public bool IsRun { get; private set; }

    /// <summary>The limit in seconds.</summary>
    public float LimitTime { get; private set; }

    /// <summary>Seconds counted so far.</summary>
    public float ElapsedTime { get; private set; }

    /// <summary>Called on each frame once the limit is reached, while counting.</summary>
    public Action? OnTimeOut;

    /// <summary>Seconds left, never below 0.</summary>
    public float RemainingTime => Math.Max(0, LimitTime - ElapsedTime);

    /// <summary>True once the limit is reached.</summary>
    public bool IsOver => LimitTime <= ElapsedTime;

    /// <summary>
    /// The timer on <paramref name="target"/> (added when it has none; a new node "CountDownTimer" without a target),
    /// set to the limit, stopped, at 0.
    /// </summary>
    public static CountDownTimer CreateTimer(Node? target, float limitTime)
    {
        target ??= new Node("CountDownTimer");
        var timer = target.GetOrAddComponent<CountDownTimer>();
        timer.SetTime(limitTime);
        timer.ResetTimer();
        return timer;
    }

    /// <summary>Sets the limit.</summary>
    public void SetTime(float limitTime) => LimitTime = limitTime;

    /// <summary>Counting on.</summary>
    public void StartTimer() => IsRun = true;

    /// <summary>Counting off.</summary>
    public void StopTimer() => IsRun = false;

    /// <summary>Back to 0, stopped.</summary>
    public void ResetTimer()
    {
        ElapsedTime = 0;
        IsRun = false;
    }

    /// <summary>Back to 0, counting.</summary>
    public void RestartTimer()
    {
        ElapsedTime = 0;
        IsRun = true;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!IsRun) return;
        ElapsedTime += Time.DeltaTime;
        if (LimitTime <= ElapsedTime) OnTimeOut?.Invoke();
    }
}
