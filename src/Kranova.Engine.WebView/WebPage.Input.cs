namespace Kranova.Engine.WebView;

// Pointer, wheel, key and text input, sent in the order they happen. Moves between two other
// events collapse into the newest one, so a fast pointer never builds a backlog.
public sealed partial class WebPage
{
    readonly object _moveLock = new();
    (double X, double Y, WebModifiers Mods)? _pendingMove;
    int _buttonsDown;
    WebMouseButton _lastButton = WebMouseButton.Left;
    long _lastDownAt;
    (double X, double Y) _lastDownAt2;
    int _clickCount;

    /// <summary>The pointer moved to (<paramref name="x"/>, <paramref name="y"/>) in page pixels.</summary>
    public void PointerMove(double x, double y, WebModifiers modifiers = WebModifiers.None)
    {
        bool queue;
        lock (_moveLock)
        {
            queue = _pendingMove is null;
            _pendingMove = (x, y, modifiers);
        }
        if (queue)
            _ = Queue(() =>
            {
                (double X, double Y, WebModifiers Mods)? move;
                lock (_moveLock)
                {
                    move = _pendingMove;
                    _pendingMove = null;
                }
                return move is { } m ? Mouse("mouseMoved", m.X, m.Y, _buttonsDown == 0 ? "none" : Name(_lastButton), 0, m.Mods) : Task.CompletedTask;
            });
    }

    /// <summary>A button went down at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public void PointerDown(double x, double y, WebMouseButton button = WebMouseButton.Left, WebModifiers modifiers = WebModifiers.None)
    {
        var now = Environment.TickCount64;
        var near = Math.Abs(x - _lastDownAt2.X) < 5 && Math.Abs(y - _lastDownAt2.Y) < 5;
        _clickCount = now - _lastDownAt < 500 && near && button == _lastButton ? _clickCount + 1 : 1;
        _lastDownAt = now;
        _lastDownAt2 = (x, y);
        _lastButton = button;
        _buttonsDown++;
        var count = _clickCount;
        _ = Queue(() => Mouse("mousePressed", x, y, Name(button), count, modifiers));
    }

    /// <summary>A button went up at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public void PointerUp(double x, double y, WebMouseButton button = WebMouseButton.Left, WebModifiers modifiers = WebModifiers.None)
    {
        _buttonsDown = Math.Max(0, _buttonsDown - 1);
        var count = Math.Max(1, _clickCount);
        _ = Queue(() => Mouse("mouseReleased", x, y, Name(button), count, modifiers));
    }

    /// <summary>The wheel turned over (<paramref name="x"/>, <paramref name="y"/>); deltas in pixels, positive down and right.</summary>
    public void Wheel(double x, double y, double deltaX, double deltaY, WebModifiers modifiers = WebModifiers.None)
    {
        if (!_options.ZoomEnabled)
            modifiers &= ~WebModifiers.Control;
        _ = Queue(() => Require().SendAsync("Input.dispatchMouseEvent", new Dictionary<string, object>
        {
            ["type"] = "mouseWheel",
            ["x"] = x,
            ["y"] = y,
            ["deltaX"] = deltaX,
            ["deltaY"] = deltaY,
            ["modifiers"] = (int)modifiers,
        }));
    }

    /// <summary>A key that is not text went down.</summary>
    public void KeyDown(WebKey key, WebModifiers modifiers = WebModifiers.None) =>
        _ = Queue(() => Key(key.Text is null || modifiers.HasFlag(WebModifiers.Control) ? "rawKeyDown" : "keyDown", key, modifiers));

    /// <summary>A key that is not text went up.</summary>
    public void KeyUp(WebKey key, WebModifiers modifiers = WebModifiers.None) => _ = Queue(() => Key("keyUp", key, modifiers));

    /// <summary>Text the user committed (typed characters or a finished input-method composition, Japanese included).</summary>
    public void CommitText(string text)
    {
        if (string.IsNullOrEmpty(text))
            return;
        _ = Queue(() => Require().SendAsync("Input.insertText", new Dictionary<string, object> { ["text"] = text }));
    }

    /// <summary>Completes once every input event queued so far has reached the page.</summary>
    public Task FlushInputAsync() => Queue(() => Task.CompletedTask);

    Task Mouse(string type, double x, double y, string button, int clickCount, WebModifiers modifiers) =>
        Require().SendAsync("Input.dispatchMouseEvent", new Dictionary<string, object>
        {
            ["type"] = type,
            ["x"] = x,
            ["y"] = y,
            ["button"] = button,
            ["buttons"] = _buttonsDown > 0 ? ButtonMask(_lastButton) : 0,
            ["clickCount"] = clickCount,
            ["modifiers"] = (int)modifiers,
        });

    Task Key(string type, WebKey key, WebModifiers modifiers)
    {
        var args = new Dictionary<string, object>
        {
            ["type"] = type,
            ["key"] = key.Key,
            ["code"] = key.Code,
            ["windowsVirtualKeyCode"] = key.VirtualKey,
            ["nativeVirtualKeyCode"] = key.VirtualKey,
            ["modifiers"] = (int)modifiers,
        };
        if (type == "keyDown" && key.Text is { } text)
        {
            args["text"] = text;
            args["unmodifiedText"] = text;
        }
        return Require().SendAsync("Input.dispatchKeyEvent", args);
    }

    static string Name(WebMouseButton b) => b switch
    {
        WebMouseButton.Middle => "middle",
        WebMouseButton.Right => "right",
        _ => "left",
    };

    static int ButtonMask(WebMouseButton b) => b switch
    {
        WebMouseButton.Middle => 4,
        WebMouseButton.Right => 2,
        _ => 1,
    };
}
