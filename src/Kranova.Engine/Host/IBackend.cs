using Kranova.Engine.Input;

namespace Kranova.Engine;

/// <summary>What the frame loop runs on: a window with a GPU, or nothing (headless).</summary>
public interface IBackend : IDisposable
{
    /// <summary>A short name for logs.</summary>
    string Name { get; }

    /// <summary>The drawable size in pixels.</summary>
    (int Width, int Height) Size { get; }

    /// <summary>Dots per inch of the display.</summary>
    float Dpi { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool ShouldClose { get; }

    /// <summary>True while the window has the keyboard focus.</summary>
    bool Focused { get; }

    /// <summary>True while the window is minimised.</summary>
    bool Minimized { get; }

    /// <summary>Borderless full screen on or off.</summary>
    bool FullScreen { get; set; }

    /// <summary>Resizes the window.</summary>
    void Resize(int width, int height);

    /// <summary>Restores the window when minimised and asks the desktop to give it the focus.</summary>
    void BringToFront();

    /// <summary>The devices' input.</summary>
    IInputSource Input { get; }

    /// <summary>Where the interface draws.</summary>
    IRenderer Renderer { get; }

    /// <summary>Texture creation, or null headless.</summary>
    ITextureDevice? Textures { get; }

    /// <summary>Processes window events; called first each frame.</summary>
    void PollEvents();

    /// <summary>Starts drawing a frame.</summary>
    void BeginFrame(Color clear);

    /// <summary>Ends the frame, saving it as a PNG first when <paramref name="screenshotPath"/> is set.</summary>
    void EndFrame(string? screenshotPath);

    /// <summary>Compiles a shader; null when it cannot (headless, or a compile error).</summary>
    object? CompileShader(string? vertex, string fragment);

    /// <summary>Releases a compiled shader.</summary>
    void ReleaseShader(object native);
}

/// <summary>A backend without a window: drawing does nothing, input is scripted, time is stepped.</summary>
public sealed class HeadlessBackend(int width, int height) : IBackend
{
    (int, int) _size = (width, height);

    /// <summary>The scripted input tests drive.</summary>
    public ScriptedInput ScriptedInput { get; } = new();

    /// <summary>The renderer, counting triangles.</summary>
    public NullRenderer NullRenderer { get; } = new();

    /// <inheritdoc />
    public string Name => "headless";

    /// <inheritdoc />
    public (int Width, int Height) Size => _size;

    /// <inheritdoc />
    public float Dpi { get; set; } = 96;

    /// <inheritdoc />
    public bool ShouldClose => false;

    /// <inheritdoc />
    public bool Focused { get; set; } = true;

    /// <inheritdoc />
    public bool Minimized { get; set; }

    /// <inheritdoc />
    public bool FullScreen { get; set; }

    /// <inheritdoc />
    public void Resize(int width, int height) => _size = (Math.Max(1, width), Math.Max(1, height));

    /// <summary>How many times the window was asked to come to the front.</summary>
    public int BroughtToFront { get; private set; }

    /// <inheritdoc />
    public void BringToFront()
    {
        BroughtToFront++;
        Minimized = false;
    }

    /// <inheritdoc />
    public IInputSource Input => ScriptedInput;

    /// <inheritdoc />
    public IRenderer Renderer => NullRenderer;

    /// <inheritdoc />
    public ITextureDevice? Textures => null;

    /// <inheritdoc />
    public void PollEvents() { }

    /// <inheritdoc />
    public void BeginFrame(Color clear) { }

    /// <inheritdoc />
    public void EndFrame(string? screenshotPath)
    {
        if (screenshotPath != null) EngineLog.Warning("A headless run draws nothing: no screenshot written.");
    }

    /// <inheritdoc />
    public object? CompileShader(string? vertex, string fragment) => null;

    /// <inheritdoc />
    public void ReleaseShader(object native) { }

    /// <inheritdoc />
    public void Dispose() { }
}
