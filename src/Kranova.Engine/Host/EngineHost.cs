using System.Diagnostics;
using Kranova.Engine.Input;
using Kranova.Engine.UI;

namespace Kranova.Engine;

/// <summary>
/// The frame loop. Each frame: window events, input (pointer events), the main-thread queue, routines, component
/// updates, animations, what the queue got meanwhile, layout, drawing. One host runs at a time; it owns the
/// engine's global state. <see cref="Run"/> draws only frames in which something changed (see <see cref="Redraw"/>)
/// and otherwise waits for the next frame interval or a hand-off, whichever comes first.
/// </summary>
public sealed class EngineHost : IDisposable
{
    readonly DrawContext _draw;
    readonly IClock _clock;
    readonly List<PointerState> _lastPointers = new();
    bool _quit;
    bool _disposed;
    bool _lastFocused = true;
    bool _lastMinimized;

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

    /// <summary>Frames drawn and presented since the host started.</summary>
    public long PresentedFrames { get; private set; }

    /// <summary>True when the last frame was drawn and presented.</summary>
    public bool LastFramePresented { get; private set; }

    /// <summary>Nodes the last drawn frame visited.</summary>
    public int LastFrameDrawnNodes { get; private set; }

    /// <summary>Subtrees the last drawn frame skipped as wholly outside their clip.</summary>
    public int LastFrameCulledSubtrees { get; private set; }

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
        Storage.Prefs.UseAppName(Options.AppName);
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
        LayoutSystem.Reset();
        RectTransform.MarkChanged();
    }

    /// <summary>
    /// Runs frames until the window closes, <see cref="Quit"/> is called, or the frame limit is reached. A frame in
    /// which nothing visible changed draws and presents nothing, and the loop then waits until the next frame
    /// interval or until another thread hands work to the main thread. With <see cref="EngineOptions.ContinuousFrames"/>
    /// or a frame limit every frame is drawn. On a <see cref="ManualClock"/> the clock moves on one frame interval
    /// per frame instead of waiting.
    /// </summary>
    public void Run()
    {
        while (!_quit && !Backend.ShouldClose)
        {
            var last = Options.MaxFrames is { } max && Time.FrameCount + 1 >= max;
            Tick(last ? Options.ScreenshotPath : null);
            if (last) break;
        }
        Shutdown();
    }

    /// <summary>True when <see cref="Run"/> draws every frame: continuous frames were asked for, or a frame limit.</summary>
    public bool DrawsEveryFrame => Options.ContinuousFrames || Options.MaxFrames != null;

    /// <summary>
    /// One pass of the loop <see cref="Run"/> drives: a frame, drawn when something changed (always when
    /// <see cref="DrawsEveryFrame"/>), then a wait until the next frame interval that a hand-off to the main thread
    /// cuts short. Continuous frames are paced by the window as before. Returns true when the frame was drawn.
    /// </summary>
    public bool Tick(string? screenshotPath = null)
    {
        var continuous = DrawsEveryFrame;
        if (_pacedContinuous != continuous)
        {
            // The window's own frame cap waits in a way no hand-off can cut short: idle frames are paced here instead.
            _pacedContinuous = continuous;
            if (Backend is RaylibBackend window) window.SetTargetFps(continuous ? Options.TargetFps : 0);
        }
        var interval = 1.0 / (Options.TargetFps > 0 ? Options.TargetFps : 60);
        var started = _clock.Now;
        var drew = Frame(screenshotPath, forceDraw: continuous);
        if (_clock is ManualClock manual) manual.Advance(started + interval - manual.Now);
        else if (!continuous) MainThread.WaitForWork(TimeSpan.FromSeconds(Math.Max(0, started + interval - _clock.Now)));
        return drew;
    }

    bool? _pacedContinuous;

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

    /// <summary>Runs one frame, drawn whether or not anything changed.</summary>
    public void RunFrame(string? screenshotPath = null) => Frame(screenshotPath, forceDraw: true);

    bool Frame(string? screenshotPath, bool forceDraw)
    {
        MainThread.AssertMainThread();
        var started = Stopwatch.GetTimestamp();
        Time.BeginFrame();

        Backend.PollEvents();
        var (w, h) = Backend.Size;
        Screen.SetSize(w, h);
        var focused = Backend.Focused;
        var minimized = Backend.Minimized;
        if (focused != _lastFocused || minimized != _lastMinimized) Redraw.Request();
        (_lastFocused, _lastMinimized) = (focused, minimized);
        Application.RaiseFocus(focused);
        Application.RaisePaused(minimized);

        var frame = Input.Input.Poll();
        if (InputMoved(frame)) Redraw.Request();
        EventSystem.Process(frame);

        MainThread.Drain();
        Routine.Scheduler.StepAll();
        FrameLoop.RunUpdates();
        FrameLoop.RunLateUpdates();
        Invoke(AfterUpdate);
        // What other threads handed over during this frame (a video piece, a socket event) shows in this frame.
        MainThread.DrainLate();
        LayoutSystem.Run();

        // The focus ring draws from state of its own: a new focus, or its fade, is a change.
        if (EventSystem.FocusVersion != _focusVersion || FocusRing.IsAnimating) Redraw.Request();
        _focusVersion = EventSystem.FocusVersion;
        var draw = Redraw.Take() | forceDraw | screenshotPath != null;
        LastFramePresented = draw;
        if (draw)
        {
            Backend.BeginFrame(Options.ClearColor);
            _draw.Reset();
            _drawnNodes = 0;
            _culled = 0;
            foreach (var canvas in Canvas.RootCanvases.ToArray())
                if (canvas.IsActiveAndEnabled && canvas.Node.ActiveInHierarchy) DrawNode(canvas.Node);
            FocusRing.Draw(_draw);
            Backend.EndFrame(screenshotPath);
            // Drawing builds meshes and uploads text; those asked for a frame that this one already is.
            Redraw.Take();
            PresentedFrames++;
            LastFrameDrawnNodes = _drawnNodes;
            LastFrameCulledSubtrees = _culled;
            Invoke(AfterDraw);
        }
        LastFrameSeconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        return draw;
    }

    int _drawnNodes;
    int _culled;
    long _focusVersion = -1;

    // Input counts as a change when a pointer came, went, moved or was pressed, or a key, a character or the wheel came.
    bool InputMoved(InputFrame frame)
    {
        var moved = frame.Wheel != System.Numerics.Vector2.Zero || frame.KeysDown.Count > 0 || frame.KeysPressed.Count > 0
            || frame.Text.Length > 0 || frame.Pointers.Count != _lastPointers.Count;
        for (var i = 0; !moved && i < frame.Pointers.Count; i++) moved = frame.Pointers[i] != _lastPointers[i];
        if (moved)
        {
            _lastPointers.Clear();
            _lastPointers.AddRange(frame.Pointers);
        }
        return moved;
    }

    // Called for a node its parent found inside the clip; children wholly outside it are skipped unvisited.
    void DrawNode(Node node)
    {
        _drawnNodes++;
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
            if (children.Count > 0)
            {
                var culls = LocalClip(node, out var clip);
                var start = 0;
                var inRows = culls && children.Count > 32 && node.Rect.ChildrenInRows;
                if (inRows)
                {
                    // Children laid top to bottom: skip those above the clip by bisection and stop below it.
                    start = FirstBelowTop(children, clip.YMax);
                    _culled += start;
                }
                for (var i = start; i < children.Count; i++)
                {
                    var child = children[i];
                    if (!child.ActiveInHierarchy) continue;
                    if (culls && child.Rect.TryGetBoundsInParent(out var b) && !b.Overlaps(clip))
                    {
                        if (inRows && b.YMax <= clip.YMin)
                        {
                            _culled += children.Count - i;
                            break;
                        }
                        _culled++;
                        continue;
                    }
                    DrawNode(child);
                }
            }
        }
        for (var i = Math.Min(opened, comps.Count) - 1; i >= 0; i--)
            if (comps[i] is IDrawScope s && comps[i].IsActiveAndEnabled) TryDraw(s, begin: false, node);
    }

    // The first child whose bottom lies below the clip's top, among children whose bounds run top to bottom.
    internal static int FirstBelowTop(IReadOnlyList<Node> children, float clipTop)
    {
        int lo = 0, hi = children.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            children[mid].Rect.TryGetBoundsInParent(out var b);
            if (b.YMin >= clipTop) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    // The current clip in the node's rectangle space (bounds of its corners there); false when the node's
    // transform cannot be inverted, so nothing is skipped.
    bool LocalClip(Node node, out Rect clip)
    {
        var c = _draw.Renderer.CurrentClip;
        var h = Screen.Height;
        var world = Rect.FromMinMax(new System.Numerics.Vector2(c.XMin, h - c.YMax), new System.Numerics.Vector2(c.XMax, h - c.YMin));
        var toLocal = node.Rect.WorldToLocal;
        clip = RectTransform.Bounds(world, toLocal);
        return float.IsFinite(clip.X) && float.IsFinite(clip.Y) && float.IsFinite(clip.Width) && float.IsFinite(clip.Height);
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
        try
        {
            Shutdown();
            foreach (var c in Canvas.RootCanvases.ToArray())
                if (!c.Node.IsDestroyed) c.Node.Destroy();
        }
        finally
        {
            // Whatever a component's teardown threw, the process's shared state is cleared and the window closed,
            // so the next host can start: a failed teardown must not leave every later host refused.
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
}
