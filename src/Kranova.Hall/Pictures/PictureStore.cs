using System.Collections.Concurrent;
using Kranova.Hall.Catalogue;
using Kranova.Hall.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Kranova.Hall.Pictures;

/// <summary>
/// The hall's pictures, drawn on first request. The seed catalogue's are kept in the data folder's "pictures"; the
/// prizes of a larger catalogue are drawn again when needed. Those in memory are bounded by <see cref="MemoryLimit"/>
/// bytes, the least recently used going first.
/// </summary>
public sealed class PictureStore
{
    private readonly string _folder;
    private readonly CatalogueStore _catalogue;
    private readonly ConcurrentDictionary<string, Lazy<byte[]?>> _drawing = new();
    private readonly object _gate = new();
    private readonly Dictionary<string, LinkedListNode<(string Key, byte[] Bytes)>> _cache = [];
    private readonly LinkedList<(string Key, byte[] Bytes)> _recent = new();
    private long _cachedBytes;

    public PictureStore(HallOptions options, CatalogueStore catalogue)
    {
        // Pictures kept from an older catalogue or an older way of drawing are not served again.
        _folder = Path.Combine(options.DataDirectory, "pictures", $"v{CatalogueSeed.CurrentVersion}.{PicturePainter.Edition}");
        _catalogue = catalogue;
    }

    /// <summary>Most bytes of pictures held in memory.</summary>
    public long MemoryLimit { get; init; } = 48L * 1024 * 1024;

    /// <summary>Number of pictures held in memory.</summary>
    internal int CachedCount
    {
        get { lock (_gate) return _cache.Count; }
    }

    /// <summary>Bytes of pictures held in memory.</summary>
    internal long CachedBytes
    {
        get { lock (_gate) return _cachedBytes; }
    }

    /// <summary>The bytes of a named picture ("prizes/1001.png", "banners/1.png", "tags/2.png", "badges/hot.gif", ...), or null.</summary>
    public byte[]? Get(string kind, string name)
    {
        // Only names the catalogue gives reach the cache or the folder: any other name asked for is neither kept in
        // memory nor looked up on disk.
        var (paint, keep) = PainterOf(kind, name);
        if (paint is null)
            return null;
        var key = $"{kind}-{name}";
        lock (_gate)
        {
            if (_cache.TryGetValue(key, out var hit))
            {
                _recent.Remove(hit);
                _recent.AddFirst(hit);
                return hit.Value.Bytes;
            }
        }
        // One drawing per picture at a time, however many ask for it at once.
        var drawing = _drawing.GetOrAdd(key, k => new Lazy<byte[]?>(() => keep ? LoadOrDraw(k, paint) : paint()));
        try
        {
            var bytes = drawing.Value;
            if (bytes is not null) Remember(key, bytes);
            return bytes;
        }
        finally
        {
            _drawing.TryRemove(new KeyValuePair<string, Lazy<byte[]?>>(key, drawing));
        }
    }

    private void Remember(string key, byte[] bytes)
    {
        lock (_gate)
        {
            if (_cache.ContainsKey(key) || bytes.Length > MemoryLimit) return;
            _cache[key] = _recent.AddFirst((key, bytes));
            _cachedBytes += bytes.Length;
            while (_cachedBytes > MemoryLimit && _recent.Last is { } oldest)
            {
                _recent.RemoveLast();
                _cache.Remove(oldest.Value.Key);
                _cachedBytes -= oldest.Value.Bytes.Length;
            }
        }
    }

    private byte[]? LoadOrDraw(string key, Func<byte[]?> paint)
    {
        var file = Path.Combine(_folder, key);
        if (File.Exists(file))
            return File.ReadAllBytes(file);
        var bytes = paint();
        if (bytes is null)
            return null;
        Storage.HallFiles.CreateFolder(Path.GetDirectoryName(_folder)!);
        Storage.HallFiles.CreateFolder(_folder);
        var temp = file + "." + Environment.ProcessId + ".tmp";
        Storage.HallFiles.WriteAllBytes(temp, bytes);
        File.Move(temp, file, overwrite: true);
        return bytes;
    }

    // How to draw a picture the catalogue names, and whether it is kept on disk; none for any other name.
    private (Func<byte[]?>? Paint, bool Keep) PainterOf(string kind, string name)
    {
        var extension = Path.GetExtension(name);
        var stem = name[..^extension.Length];
        // Numbers in their one plain spelling, so "0101.png" is not a second copy of "101.png".
        var id = PathNumber.TryParse(stem, out var n) && n.ToString(System.Globalization.CultureInfo.InvariantCulture) == stem ? n : -1;
        var keep = kind != "prizes" || CatalogueSeed.IsSeedPrize(id);
        Func<byte[]?>? paint = (kind, extension) switch
        {
            ("prizes", ".png") when _catalogue.FindPrize(id) is { Animated: false } prize => () => PicturePainter.Prize(prize),
            ("prizes", ".gif") when _catalogue.FindPrize(id) is { Animated: true } prize => () => PicturePainter.PrizeGif(prize),
            ("banners", ".png") when _catalogue.Data.Events.FirstOrDefault(e => e.Id == id) is { } e => () => PicturePainter.Banner(e),
            ("tags", ".png") when _catalogue.Data.EventTags.FirstOrDefault(t => t.Id == id) is { } tag => () => PicturePainter.Tag(tag),
            ("badges", ".gif") when stem == "hot" => PicturePainter.HotBadgeGif,
            ("badges", ".png") when stem == "new" => PicturePainter.NewBadge,
            ("misc", ".png") when stem == "not-prize" => PicturePainter.NotPrize,
            ("misc", ".png") when stem == "tutorial" => PicturePainter.Tutorial,
            _ => null,
        };
        return (paint, keep);
    }
}

/// <summary>"/images": the pictures the catalogue refers to.</summary>
public static class PicturesApi
{
    public static void MapPictures(this IEndpointRouteBuilder app)
    {
        var images = app.MapGroup("/images");
        images.MapGet("/{kind}/{name}", (string kind, string name, PictureStore store) => Serve(store.Get(kind, name), name));
        images.MapGet("/{name}", (string name, PictureStore store) => Serve(store.Get("misc", name), name));
    }

    private static IResult Serve(byte[]? bytes, string name)
    {
        if (bytes is null)
            return ApiReply.Refusal(StatusCodes.Status404NotFound, "NOT_FOUND", "画像が見つかりません。");
        var type = name.EndsWith(".gif", StringComparison.Ordinal) ? "image/gif" : "image/png";
        return Results.Bytes(bytes, type);
    }
}
