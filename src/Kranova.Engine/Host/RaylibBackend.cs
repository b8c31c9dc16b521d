using System.Numerics;
using System.Runtime.InteropServices;
using Kranova.Engine.Input;
using Kranova.Engine.Storage;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlShader = Raylib_cs.Shader;

namespace Kranova.Engine;

/// <summary>A window with an OpenGL context, through raylib. All calls stay on the thread that opened it.</summary>
internal sealed unsafe class RaylibBackend : IBackend, ITextureDevice, IInputSource
{
    static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    readonly RaylibRenderer _renderer = new();
    bool _closed;
    WindowPlaceTracker? _placeTracker;
    string? _placeKey;
    KeyboardKey _fullScreenKey = KeyboardKey.Null;

    RaylibBackend() { }

    /// <summary>Opens the window. Checks for a display first: raylib crashes natively without one.</summary>
    public static RaylibBackend Open(EngineOptions options)
    {
        if (string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new EngineStartException(
                "No display: DISPLAY is not set. Run under a desktop session, or under Xvfb (xvfb-run -a ...), or pass --headless.");
        KeepGlLoaded();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        if (options.TargetFps > 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        // The title given here names the window's class too (WM_CLASS), which desktops match to the menu entry.
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
            throw new EngineStartException("The window could not be opened (no OpenGL 3.3 context).");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the back key, not "close"
        Raylib.SetTargetFPS(options.TargetFps);
        var backend = new RaylibBackend();
        if (options.FullScreenKey is { } key) backend._fullScreenKey = (KeyboardKey)key;
        if (options.MinWidth > 0 || options.MinHeight > 0) Raylib.SetWindowMinSize(Math.Max(1, options.MinWidth), Math.Max(1, options.MinHeight));
        SetIcons(options.IconPaths);
        var place = backend.Place(options);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (place.Maximized) Raylib.MaximizeWindow();
        if (place.FullScreen) backend.FullScreen = true;
        return backend;
    }

    // GLFW opens the GL library itself and unloads it when its window closes, while raylib keeps the GL entry points
    // it looked up there. A GL call after that (a texture or shader released late, a raylib call that slips past the
    // closed checks below) jumps to an entry point that is no longer mapped and ends the process with a segfault no
    // handler can catch. A reference of our own keeps the library mapped for the life of the process, so such a call
    // lands in its no-context stub and does nothing. The names are the ones GLFW tries, in its order.
    static readonly string[] GlLibraries = ["libGLX.so.0", "libGL.so.1", "libGL.so"];
    static bool _glKept;

    static void KeepGlLoaded()
    {
        if (_glKept) return;
        foreach (var name in GlLibraries)
            if (NativeLibrary.TryLoad(name, out _))
            {
                _glKept = true;
                return;
            }
    }

    /// <summary>The displays there are, in the desktop's pixel space.</summary>
    public static IReadOnlyList<MonitorArea> Monitors()
    {
        var list = new List<MonitorArea>();
        var n = Raylib.GetMonitorCount();
        for (var i = 0; i < n; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list.Add(new MonitorArea((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    // The opening place: the saved one for this display layout, else the default size (times the display's
    // scale) centred on the display.
    WindowPlace Place(EngineOptions options)
    {
        var monitors = Monitors();
        var current = Raylib.GetCurrentMonitor();
        MonitorArea? monitor = current >= 0 && current < monitors.Count ? monitors[current] : monitors.Count > 0 ? monitors[0] : null;
        var scale = options.FollowDisplayScale
            ? WindowPlacement.DisplayScale(Raylib.GetWindowScaleDPI().X, System.Environment.GetEnvironmentVariable("GDK_SCALE"),
                System.Environment.GetEnvironmentVariable("QT_SCALE_FACTOR"))
            : 1;
        var (w, h) = scale > 1 ? WindowPlacement.ScaledSize(options.Width, options.Height, scale, monitor) : (options.Width, options.Height);
        var (x, y) = monitor is { } m ? WindowPlacement.Centre(w, h, m) : ((int)Raylib.GetWindowPosition().X, (int)Raylib.GetWindowPosition().Y);
        var place = new WindowPlace(x, y, w, h, false, false);
        if (options.WindowPlaceKey is { Length: > 0 } prefix)
        {
            _placeKey = $"{prefix}.{WindowPlacement.LayoutKey(monitors)}";
            var text = Prefs.GetString(_placeKey);
            if (text.Length > 0)
            {
                if (WindowPlace.Parse(text, out var problem) is { } saved)
                {
                    place = WindowPlacement.Resolve(saved, monitors, options.MinWidth, options.MinHeight, out var line);
                    if (line != null) EngineLog.Warning(line);
                }
                else EngineLog.Warning($"The saved window place '{text}' is ignored: {problem}.");
            }
        }
        if (place.Width != options.Width || place.Height != options.Height) Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
        if (_placeKey != null) _placeTracker = new WindowPlaceTracker(place);
        return place;
    }

    static void SetIcons(IReadOnlyList<string> paths)
    {
        var images = new List<Image>();
        foreach (var path in paths)
        {
            if (!File.Exists(path))
            {
                EngineLog.Warning($"Window icon '{path}' is missing.");
                continue;
            }
            var img = Raylib.LoadImage(path);
            if (img.Width <= 0 || img.Height <= 0)
            {
                EngineLog.Warning($"Window icon '{path}' could not be read.");
                continue;
            }
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            images.Add(img);
        }
        if (images.Count == 0) return;
        var array = images.ToArray();
        fixed (Image* p = array) Raylib.SetWindowIcons(p, array.Length);
        foreach (var img in array) Raylib.UnloadImage(img);
    }

    public string Name => "raylib";

    public (int Width, int Height) Size => (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    public float Dpi => Raylib.GetWindowScaleDPI().X * 96f;

    // A closed window ends the loop: its frames would draw into raylib's freed batch.
    public bool ShouldClose => _closed || Raylib.WindowShouldClose();

    public bool Focused => Raylib.IsWindowFocused();

    public bool Minimized => Raylib.IsWindowMinimized();

    public void BringToFront()
    {
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
    }

    public bool FullScreen
    {
        get => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (value != FullScreen) Raylib.ToggleBorderlessWindowed();
        }
    }

    public void Resize(int width, int height)
    {
        if (!FullScreen) Raylib.SetWindowSize(Math.Max(1, width), Math.Max(1, height));
    }

    /// <summary>Sets the window's own frame cap (0: none, the caller paces).</summary>
    internal void SetTargetFps(int fps) => Raylib.SetTargetFPS(fps);

    public IInputSource Input => this;

    public IRenderer Renderer => _renderer;

    public ITextureDevice Textures => this;

    // A presented frame polls the window's events as it ends; a frame that is not drawn polls them here.
    bool _polled;

    public void PollEvents()
    {
        if (!_polled) Raylib.PollInputEvents();
        _polled = false;
        if (_placeTracker == null || _placeKey == null || Minimized) return;
        var p = Raylib.GetWindowPosition();
        var full = FullScreen;
        var saved = _placeTracker.Observe((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(),
            !full && Raylib.IsWindowMaximized(), full, Time.RealtimeSinceStartup);
        if (saved == null) return;
        Prefs.SetString(_placeKey, saved.Value.Format());
        if (!Prefs.Save()) EngineLog.Warning("The window's place could not be saved.");
    }

    public void Poll(InputFrame frame)
    {
        var pos = Raylib.GetMousePosition();
        if (Raylib.IsCursorOnScreen() || Raylib.IsMouseButtonDown(MouseButton.Left))
            frame.Pointers.Add(new PointerState(-1, pos, Raylib.IsMouseButtonDown(MouseButton.Left)));
        if (Raylib.IsMouseButtonDown(MouseButton.Right)) frame.Pointers.Add(new PointerState(-2, pos, true));
        if (Raylib.IsMouseButtonDown(MouseButton.Middle)) frame.Pointers.Add(new PointerState(-3, pos, true));
        frame.Wheel = Raylib.GetMouseWheelMoveV();
        foreach (var k in AllKeys)
            if (Raylib.IsKeyDown((KeyboardKey)k)) frame.KeysDown.Add(k);
        // The press queue also holds keys already released again, which the held state above misses.
        int pressed;
        while ((pressed = Raylib.GetKeyPressed()) != 0)
        {
            if (Enum.IsDefined(typeof(Key), pressed)) frame.KeysPressed.Add((Key)pressed);
            // The full-screen key works on every screen; the queue keeps a press shorter than a frame.
            if (pressed == (int)_fullScreenKey && _fullScreenKey != KeyboardKey.Null) FullScreen = !FullScreen;
        }
        PollGamepad(frame);
        int c;
        while ((c = Raylib.GetCharPressed()) != 0)
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) frame.Text.Append(char.ConvertFromUtf32(c));
    }

    static readonly (Raylib_cs.GamepadButton Native, Kranova.Engine.Input.GamepadButton Button)[] PadButtons =
    [
        (Raylib_cs.GamepadButton.LeftFaceUp, Kranova.Engine.Input.GamepadButton.DpadUp),
        (Raylib_cs.GamepadButton.LeftFaceRight, Kranova.Engine.Input.GamepadButton.DpadRight),
        (Raylib_cs.GamepadButton.LeftFaceDown, Kranova.Engine.Input.GamepadButton.DpadDown),
        (Raylib_cs.GamepadButton.LeftFaceLeft, Kranova.Engine.Input.GamepadButton.DpadLeft),
        (Raylib_cs.GamepadButton.RightFaceDown, Kranova.Engine.Input.GamepadButton.South),
        (Raylib_cs.GamepadButton.RightFaceRight, Kranova.Engine.Input.GamepadButton.East),
        (Raylib_cs.GamepadButton.RightFaceLeft, Kranova.Engine.Input.GamepadButton.West),
        (Raylib_cs.GamepadButton.RightFaceUp, Kranova.Engine.Input.GamepadButton.North),
        (Raylib_cs.GamepadButton.MiddleRight, Kranova.Engine.Input.GamepadButton.Start),
        (Raylib_cs.GamepadButton.MiddleLeft, Kranova.Engine.Input.GamepadButton.Back),
    ];

    // The first gamepad only; without one the frame reports no buttons and a centred stick.
    static void PollGamepad(InputFrame frame)
    {
        if (!Raylib.IsGamepadAvailable(0)) return;
        foreach (var (native, button) in PadButtons)
            if (Raylib.IsGamepadButtonDown(0, native)) frame.GamepadButtonsDown.Add(button);
        frame.GamepadLeftStick = new System.Numerics.Vector2(
            Math.Clamp(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -1f, 1f),
            Math.Clamp(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY), -1f, 1f));
    }

    public void BeginFrame(Color clear)
    {
        Raylib.BeginDrawing();
        var c = clear.ToColor32();
        Raylib.ClearBackground(new RlColor(c.R, c.G, c.B, c.A));
        _renderer.BeginFrame();
    }

    public void EndFrame(string? screenshotPath)
    {
        _renderer.EndFrame();
        if (screenshotPath != null)
        {
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            var dir = Path.GetDirectoryName(Path.GetFullPath(screenshotPath));
            if (dir != null) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(img, screenshotPath))
                EngineLog.Error($"Screenshot could not be written to {screenshotPath}.");
            Raylib.UnloadImage(img);
        }
        Raylib.EndDrawing();
        _polled = true;
    }

    public uint Create(int width, int height, TextureFormat format, ReadOnlySpan<byte> pixels)
    {
        if (_closed) return 0;
        var pf = format == TextureFormat.R8 ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedR8G8B8A8;
        uint id;
        if (pixels.IsEmpty)
        {
            var blank = new byte[width * height * Texture.BytesPerPixel(format)];
            fixed (byte* p = blank) id = Rlgl.LoadTexture(p, width, height, pf, 1);
        }
        else
        {
            fixed (byte* p = pixels) id = Rlgl.LoadTexture(p, width, height, pf, 1);
        }
        const int MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601, WrapS = 0x2802, WrapT = 0x2803, Clamp = 0x812F;
        Rlgl.TextureParameters(id, MinFilter, Linear);
        Rlgl.TextureParameters(id, MagFilter, Linear);
        Rlgl.TextureParameters(id, WrapS, Clamp);
        Rlgl.TextureParameters(id, WrapT, Clamp);
        return id;
    }

    public void Update(uint handle, int width, int height, TextureFormat format, ReadOnlySpan<byte> pixels, int stride)
    {
        if (_closed) return;
        var pf = format == TextureFormat.R8 ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedR8G8B8A8;
        var bpp = Texture.BytesPerPixel(format);
        // Rows with padding upload as they are: the driver is told the row length, so nothing is copied here.
        if (stride != width * bpp) Gl.PixelStorei(Gl.UnpackRowLength, stride / bpp);
        fixed (byte* p = pixels) Rlgl.UpdateTexture(handle, 0, 0, width, height, pf, p);
        if (stride != width * bpp) Gl.PixelStorei(Gl.UnpackRowLength, 0);
    }

    public void UpdateRegion(uint handle, int x, int y, int width, int height, TextureFormat format, ReadOnlySpan<byte> pixels)
    {
        if (_closed) return;
        var pf = format == TextureFormat.R8 ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedR8G8B8A8;
        fixed (byte* p = pixels) Rlgl.UpdateTexture(handle, x, y, width, height, pf, p);
    }

    // Once the window is closed its GL context is gone and GLFW has unloaded the GL library, so a texture or shader
    // released late (a post drained by a later host, a disposal after the window) must not call through the stale
    // function pointers: that jumps into unmapped memory. The context took its objects with it.
    public void Release(uint handle)
    {
        if (_closed) return;
        Rlgl.UnloadTexture(handle);
    }

    public object? CompileShader(string? vertex, string fragment)
    {
        if (_closed) return null;
        var shader = Raylib.LoadShaderFromMemory(vertex!, fragment);
        if (!Raylib.IsShaderValid(shader))
        {
            EngineLog.Error("A shader failed to compile; drawing falls back to the default one.");
            return null;
        }
        return shader;
    }

    public void ReleaseShader(object native)
    {
        if (!_closed && native is RlShader s) Raylib.UnloadShader(s);
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        Raylib.CloseWindow();
    }

    static class Gl
    {
        public const int UnpackRowLength = 0x0CF2;

        [DllImport("libGL.so.1", EntryPoint = "glPixelStorei")]
        public static extern void PixelStorei(int pname, int param);
    }
}

/// <summary>Draws interface triangles through rlgl's batch, with nested scissor clips and materials.</summary>
internal sealed unsafe class RaylibRenderer : IRenderer
{
    readonly Stack<Rect> _clips = new();
    readonly Dictionary<RlShader, Dictionary<string, int>> _locations = new();

    public Rect CurrentClip => _clips.Count > 0 ? _clips.Peek() : new Rect(0, 0, Screen.Width, Screen.Height);

    // The texture the batch draws with now: plain colour samples its white spot, when it has one, instead of
    // switching to the default texture and back.
    Texture? _current;

    public void BeginFrame()
    {
        _current = null;
        _clips.Clear();
        // Interface meshes come in either winding (flipped scales, custom shapes): draw both faces.
        Rlgl.DisableBackfaceCulling();
    }

    public void EndFrame()
    {
        if (_clips.Count > 0) Raylib.EndScissorMode();
        _clips.Clear();
    }

    public void DrawTriangles(Texture? texture, ReadOnlySpan<UIVertex> vertices, Material? material)
    {
        var shader = material?.Shader.Native is RlShader s ? s : (RlShader?)null;
        if (shader is { } sh)
        {
            Raylib.BeginShaderMode(sh);
            ApplyMaterial(sh, material!);
        }
        var white = default(Vector2?);
        if (texture == null && shader == null && _current is { IsDisposed: false, WhiteSpot: { } spot })
        {
            texture = _current;
            white = spot;
        }
        var id = texture is { IsDisposed: false, Handle: not 0 } ? texture.Handle : Rlgl.GetTextureIdDefault();
        _current = shader == null ? texture : null;
        // Everything goes through rlgl as quads: its batch keeps many textures apart without a flush only for
        // quads (triangle lists get padded when the texture changes). A pair of triangles that share an edge, as
        // AddQuad makes them, is one quad; any other triangle is a quad with its last corner doubled.
        // Begin comes before SetTexture: a change of mode resets the texture.
        Rlgl.CheckRenderBatchLimit(vertices.Length / 3 * 4 + 4);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.SetTexture(id);
        var i = 0;
        for (; i + 2 < vertices.Length; i += 3)
        {
            var a = vertices[i]; var b = vertices[i + 1]; var c = vertices[i + 2];
            if (i + 5 < vertices.Length && Same(vertices[i + 3], c) && Same(vertices[i + 5], a))
            {
                Emit(a, white); Emit(b, white); Emit(c, white); Emit(vertices[i + 4], white);
                i += 3;
            }
            else
            {
                Emit(a, white); Emit(b, white); Emit(c, white); Emit(c, white);
            }
        }
        Rlgl.End();
        if (shader != null)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.EndShaderMode();
        }
    }

    static bool Same(in UIVertex x, in UIVertex y) => x.Position == y.Position && x.Uv == y.Uv;

    static void Emit(in UIVertex v, Vector2? uv)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        var t = uv ?? v.Uv;
        Rlgl.TexCoord2f(t.X, t.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    void ApplyMaterial(RlShader shader, Material m)
    {
        foreach (var (name, tex) in m.Textures)
        {
            var loc = Location(shader, name);
            if (loc < 0 || tex.IsDisposed) continue;
            Raylib.SetShaderValueTexture(shader, loc, new Texture2D { Id = tex.Handle, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale });
        }
        foreach (var (name, v) in m.Floats)
        {
            var loc = Location(shader, name);
            if (loc >= 0) Raylib.SetShaderValue<float>(shader, loc, v, ShaderUniformDataType.Float);
        }
        foreach (var (name, v) in m.Vectors)
        {
            var loc = Location(shader, name);
            if (loc >= 0) Raylib.SetShaderValue<Vector4>(shader, loc, v, ShaderUniformDataType.Vec4);
        }
    }

    int Location(RlShader shader, string name)
    {
        if (!_locations.TryGetValue(shader, out var map)) _locations[shader] = map = new();
        if (!map.TryGetValue(name, out var loc)) map[name] = loc = Raylib.GetShaderLocation(shader, name);
        return loc;
    }

    public void PushClip(Rect screenRect)
    {
        var r = CurrentClip.Intersect(screenRect);
        _clips.Push(r);
        Scissor(r);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        if (_clips.Count == 0) Raylib.EndScissorMode();
        else Scissor(_clips.Peek());
    }

    static void Scissor(Rect r)
    {
        var x = (int)MathF.Floor(r.X); var y = (int)MathF.Floor(r.Y);
        var w = Math.Max(0, (int)MathF.Ceiling(r.XMax) - x); var h = Math.Max(0, (int)MathF.Ceiling(r.YMax) - y);
        Raylib.BeginScissorMode(x, y, w, h);
    }
}
