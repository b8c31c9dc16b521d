namespace Kranova.Engine.Input;

/// <summary>The system clipboard's text, behind a seam so headless runs use one in memory.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text ("" when empty or not text).</summary>
    string GetText();

    /// <summary>Replaces the clipboard's text.</summary>
    void SetText(string text);
}

/// <summary>A clipboard that lives in the process: headless runs and tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    string _text = "";

    /// <inheritdoc />
    public string GetText() => _text;

    /// <inheritdoc />
    public void SetText(string text) => _text = text ?? "";
}

/// <summary>The window's clipboard through raylib.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    /// <inheritdoc />
    public string GetText()
    {
        try { return Raylib_cs.Raylib.GetClipboardText_() ?? ""; }
        catch (Exception e)
        {
            EngineLog.Warning($"Clipboard read failed: {e.Message}");
            return "";
        }
    }

    /// <inheritdoc />
    public void SetText(string text)
    {
        try { Raylib_cs.Raylib.SetClipboardText(text ?? ""); }
        catch (Exception e) { EngineLog.Warning($"Clipboard write failed: {e.Message}"); }
    }
}

/// <summary>The clipboard text controls copy to and paste from.</summary>
public static class Clipboard
{
    static IClipboard? _current;

    /// <summary>The clipboard in use: the window's with a window, one in memory headless, or one set by a test.</summary>
    public static IClipboard Current
    {
        get => _current ??= EngineHost.Current?.Backend is RaylibBackend ? new RaylibClipboard() : new MemoryClipboard();
        set => _current = value;
    }

    internal static void Reset() => _current = null;
}
