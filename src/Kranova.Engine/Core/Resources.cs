using System.Collections.Concurrent;

namespace Kranova.Engine;

/// <summary>
/// Resources by path: templates (factories of node trees) registered by code under paths such as
/// "App/Scenes/Home", and data and binary assets read from the asset folder. A missing resource reads as
/// null, never an exception.
/// </summary>
public static class Resources
{
    static readonly Dictionary<string, Func<Node>> Templates = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Texture> LoadedTextures = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<string, object> Assets = new(StringComparer.Ordinal);

    /// <summary>The folder binary and data assets are read from (default: "Assets" beside the program).</summary>
    public static string AssetRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "Assets");

    /// <summary>Decodes image bytes into RGBA pixels; the image module sets this. Null: images cannot load.</summary>
    public static Func<byte[], (int Width, int Height, byte[] Rgba)?>? ImageDecoder { get; set; }

    /// <summary>Registers (or replaces) a template under a path.</summary>
    public static void RegisterTemplate(string path, Func<Node> factory) => Templates[Normalise(path)] = factory;

    /// <summary>True when a template is registered under the path.</summary>
    public static bool HasTemplate(string path) => Templates.ContainsKey(Normalise(path));

    /// <summary>Builds a new node tree from a template, under <paramref name="parent"/>; null when there is none.</summary>
    public static Node? Instantiate(string path, Node? parent = null)
    {
        if (!Templates.TryGetValue(Normalise(path), out var factory)) return null;
        Node node;
        try { node = factory(); }
        catch (Exception e)
        {
            EngineLog.Error($"Template '{path}' failed to build: {e}");
            return null;
        }
        if (parent != null) node.SetParent(parent);
        return node;
    }

    /// <summary>Registers an in-memory asset (settings, tables) under a path.</summary>
    public static void RegisterAsset(string path, object asset) => Assets[Normalise(path)] = asset;

    /// <summary>Forgets the in-memory asset under the path, so the file (if any) is read again; false when none was registered.</summary>
    public static bool UnregisterAsset(string path) => Assets.TryRemove(Normalise(path), out _);

    /// <summary>An in-memory asset registered under the path, or null.</summary>
    public static T? LoadAsset<T>(string path) where T : class => Assets.TryGetValue(Normalise(path), out var a) ? a as T : null;

    /// <summary>
    /// The text of an asset file: the path with or without its extension (".json", ".txt" are tried), or null.
    /// </summary>
    public static string? LoadText(string path)
    {
        var file = Locate(path, ".json", ".txt", "");
        if (file == null) return null;
        try { return File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { EngineLog.Warning($"Asset '{path}' could not be read: {e.Message}"); return null; }
    }

    /// <summary>The bytes of an asset file, trying the given extensions, or null.</summary>
    public static byte[]? LoadBytes(string path, params string[] extensions)
    {
        var file = Locate(path, extensions.Length == 0 ? [""] : extensions);
        if (file == null) return null;
        try { return File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { EngineLog.Warning($"Asset '{path}' could not be read: {e.Message}"); return null; }
    }

    /// <summary>The full file path of an asset, or null.</summary>
    public static string? Locate(string path, params string[] extensions)
    {
        var rel = Normalise(path);
        if (rel.Contains("..", StringComparison.Ordinal)) return null; // asset paths stay inside the asset folder
        foreach (var ext in extensions.Length == 0 ? [""] : extensions)
        {
            var f = Path.Combine(AssetRoot, rel + ext);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>A texture from an image asset (".png", ".jpg" tried), loaded once and shared; null when missing.</summary>
    public static Texture? LoadTexture(string path)
    {
        var key = Normalise(path);
        if (LoadedTextures.TryGetValue(key, out var t) && !t.IsDisposed) return t;
        var bytes = LoadBytes(path, ".png", ".jpg", ".jpeg", "");
        if (bytes == null || ImageDecoder == null) return null;
        var img = ImageDecoder(bytes);
        if (img == null)
        {
            EngineLog.Warning($"Image asset '{path}' could not be decoded.");
            return null;
        }
        var tex = Texture.Create(img.Value.Width, img.Value.Height, TextureFormat.Rgba32, img.Value.Rgba);
        LoadedTextures[key] = tex;
        return tex;
    }

    /// <summary>A sprite over a whole image asset, or null.</summary>
    public static Sprite? LoadSprite(string path)
    {
        var t = LoadTexture(path);
        return t == null ? null : new Sprite(t, new Rect(0, 0, t.Width, t.Height), System.Numerics.Vector4.Zero, path);
    }

    /// <summary>Releases loaded textures that no image uses any more. Returns how many were released.</summary>
    public static int UnloadUnused()
    {
        var released = 0;
        foreach (var (key, tex) in LoadedTextures.ToArray())
        {
            if (tex.References > 0) continue;
            tex.Dispose();
            LoadedTextures.Remove(key);
            released++;
        }
        return released;
    }

    static string Normalise(string path) => path.Replace('\\', '/').Trim('/');
}
