using System.Diagnostics;
using Kranova.Engine.Input;
using Kranova.Engine.UI;

namespace Kranova.Engine;

/// <summary>
/// The frame loop. Each frame: window events, input (pointer events), the main-thread queue, routines, component
/// updates, animations, layout, drawing. One host runs at a time; it owns the engine's global state.
/// </summary>
public sealed class EngineHost : IDisposable
{
    readonly DrawContext _draw;
    readonly IClock _clock;
    bool _quit;
    bool _disposed;

    /// <summary>The running host, or null.</summary>
    public static EngineHost? Current { get; private set; }

    /// <summary>Steps run after component updates each frame (animations, audio streams).</summary>
    public static event Action? AfterUpdate;

    /// <summary>Steps run after drawing each frame.</summary>
    public static event Action? AfterDraw;

    EngineHost(EngineOptions options, IBackend backend, IClock clock)
    {
        Options = options;
        Backend = backend;
        _clock = clock;
        _draw = new DrawContext(backend.Renderer);
    }

    /// <summary>The options the host started with.</summary>
    public EngineOptions Options { get; }

    /// <summary>The window (or headless) backend.</summary>
    public IBackend Backend { get; }

    /// <summary>The clock; a <see cref="ManualClock"/> in headless runs unless another was given.</summary>
    public IClock Clock => _clock;

    /// <summary>The scripted input of a headless host (null with a window).</summary>
    public ScriptedInput? ScriptedInput => (Backend as HeadlessBackend)?.ScriptedInput;

    /// <summary>Seconds the last frame's work took (input to draw), for diagnostics and benchmarks.</summary>
    public double LastFrameSeconds { get; private set; }

    /// <summary>
    /// Starts the engine: a window (after checking a display exists) or a headless backend.
    /// Throws <see cref="EngineStartException"/> with a clear message when no window can be made.
    /// </summary>
    public static EngineHost Create(EngineOptions options)
    {
        if (Current != null) throw new InvalidOperationException("An engine host is already running.");
        IBackend backend;
        IClock clock;
        if (options.Headless)
        {
            backend = new HeadlessBackend(options.Width, options.Height);
            clock = options.Clock ?? new ManualClock();
        }
        else
        {
            backend = RaylibBackend.Open(options);
            clock = options.Clock ?? new RealClock();
        }
        var host = new EngineHost(options, backend, clock);
        host.Bind();
        return host;
    }

    /// <summary>A headless host for tests, with a manual clock.</summary>
    public static EngineHost CreateHeadless(int width = 450, int height = 975) =>
        Create(new EngineOptions { Headless = true, Width = width, Height = height });

    void Bind()
    {
        Current = this;
        MainThread.Bind();
        Screen.Backend = Backend;
        var (w, h) = Backend.Size;
        Screen.SetSize(w, h);
        Screen.Dpi = Backend.Dpi;
        Time.Reset(_clock);
        Input.Input.Reset();
        Input.Input.Source = Backend.Input;
        EventSystem.Reset();
        FocusRing.Reset();
        Clipboard.Reset();
        Application.Reset();
        RectTransform.MarkChanged();
    }

    /// <summary>Runs frames until the window closes, <see cref="Quit"/> is called, or the frame limit is reached.</summary>
    public void Run()
    {
        while (!_quit && !Backend.ShouldClose)
        {
            var last = Options.MaxFrames is { } max && Time.FrameCount + 1 >= max;
            RunFrame(last ? Options.ScreenshotPath : null);
            if (last) break;
        }
        Shutdown();
    }

    /// <summary>Headless: moves the clock on and runs frames.</summary>
    public void Step(int frames = 1, double secondsPerFrame = 1.0 / 60)
    {
        for (var i = 0; i < frames; i++)
        {
            (_clock as ManualClock)?.Advance(secondsPerFrame);
            RunFrame(null);
        }
    }

    /// <summary>Headless: runs frames of <paramref name="secondsPerFrame"/> until <paramref name="seconds"/> passed.</summary>
    public void StepSeconds(double seconds, double secondsPerFrame = 1.0 / 60) =>
        Step(Math.Max(1, (int)Math.Ceiling(seconds / secondsPerFrame)), secondsPerFrame);

    /// <summary>Headless: steps frames until a condition holds or <paramref name="maxFrames"/> ran. Returns the condition.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, double secondsPerFrame = 1.0 / 60)
    {
        for (var i = 0; i < maxFrames && !condition(); i++) Step(1, secondsPerFrame);
        return condition();
    }

    /// <summary>Runs one frame.</summary>
    public void RunFrame(string? screenshotPath = null)
    {
        MainThread.AssertMainThread();
        var started = Stopwatch.GetTimestamp();
        Time.BeginFrame();

        Backend.PollEvents();
        var (w, h) = Backend.Size;
        Screen.SetSize(w, h);
        Application.RaiseFocus(Backend.Focused);
        Application.RaisePaused(Backend.Minimized);

        var frame = Input.Input.Poll();
        EventSystem.Process(frame);

        MainThread.Drain();
        Routine.Scheduler.StepAll();
        FrameLoop.RunUpdates();
        FrameLoop.RunLateUpdates();
        Invoke(AfterUpdate);
        LayoutSystem.Run();

        Backend.BeginFrame(Options.ClearColor);
        _draw.Reset();
        foreach (var canvas in Canvas.RootCanvases.ToArray())
            if (canvas.IsActiveAndEnabled) DrawNode(canvas.Node);
        FocusRing.Draw(_draw);
        Backend.EndFrame(screenshotPath);
        Invoke(AfterDraw);
        LastFrameSeconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
    }

    void DrawNode(Node node)
    {
        if (!node.ActiveInHierarchy) return;
        var comps = node.Components;
        // A scope that failed to open is not closed, and its subtree is not drawn: its state would be wrong.
        var opened = 0;
        for (; opened < comps.Count; opened++)
            if (comps[opened] is IDrawScope s && comps[opened].IsActiveAndEnabled && !TryDraw(s, begin: true, node)) break;
        if (opened == comps.Count)
        {
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is IDrawable d && comps[i].IsActiveAndEnabled)
                {
                    try { d.Draw(_draw); }
                    catch (Exception e) { DrawFailed(node, e); }
                }
            var children = node.Children;
            for (var i = 0; i < children.Count; i++) DrawNode(children[i]);
        }
        for (var i = Math.Min(opened, comps.Count) - 1; i >= 0; i--)
            if (comps[i] is IDrawScope s && comps[i].IsActiveAndEnabled) TryDraw(s, begin: false, node);
    }

    bool TryDraw(IDrawScope scope, bool begin, Node node)
    {
        try
        {
            if (begin) scope.BeginScope(_draw);
            else scope.EndScope(_draw);
            return true;
        }
        catch (Exception e)
        {
            DrawFailed(node, e);
            return false;
        }
    }

    static void DrawFailed(Node node, Exception e) => EngineLog.Error($"Drawing '{node.Name}' failed: {e}");

    static void Invoke(Action? steps)
    {
        if (steps == null) return;
        foreach (var d in steps.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { EngineLog.Error($"Frame step failed: {e}"); }
        }
    }

    /// <summary>Ends the loop after the current frame.</summary>
    public void Quit() => _quit = true;

    /// <summary>True once <see cref="Quit"/> was asked for.</summary>
    public bool QuitRequested => _quit;

    void Shutdown()
    {
        Application.RaiseQuitting();
        MainThread.Shutdown();
    }

    /// <summary>Destroys every root canvas, stops every routine and closes the window.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Shutdown();
        foreach (var c in Canvas.RootCanvases.ToArray())
            if (!c.Node.IsDestroyed) c.Node.Destroy();
        Canvas.ClearAll();
        Routine.Scheduler.Clear();
        FrameLoop.Clear();
        EventSystem.Reset();
        AfterUpdate = null;
        AfterDraw = null;
        Backend.Dispose();
        Screen.Backend = null;
        MainThread.Unbind();
        Current = null;
    }
}
