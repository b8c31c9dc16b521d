using System.Collections.Concurrent;
using Kranova.Hall.Catalogue;
using Kranova.Hall.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Kranova.Hall.Pictures;

/// <summary>The hall's pictures, drawn on first request and kept in the data folder's "pictures".</summary>
public sealed class PictureStore
{
    private readonly string _folder;
    private readonly CatalogueStore _catalogue;
    private readonly ConcurrentDictionary<string, Lazy<byte[]?>> _cache = new();

    public PictureStore(HallOptions options, CatalogueStore catalogue)
    {
        _folder = Path.Combine(options.DataDirectory, "pictures", $"v{CatalogueSeed.CurrentVersion}");
        _catalogue = catalogue;
    }

    /// <summary>Number of pictures held in memory.</summary>
    internal int CachedCount => _cache.Count;

    /// <summary>The bytes of a named picture ("prizes/1001.png", "banners/1.png", "tags/2.png", "badges/hot.gif", ...), or null.</summary>
    public byte[]? Get(string kind, string name)
    {
        // Only names the catalogue gives reach the cache or the folder: any other name asked for is neither kept in
        // memory nor looked up on disk.
        var paint = PainterOf(kind, name);
        if (paint is null)
            return null;
        return _cache.GetOrAdd($"{kind}-{name}", key => new Lazy<byte[]?>(() => LoadOrDraw(key, paint))).Value;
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

    private Func<byte[]?>? PainterOf(string kind, string name)
    {
        var extension = Path.GetExtension(name);
        var stem = name[..^extension.Length];
        // Numbers in their one plain spelling, so "0101.png" is not a second copy of "101.png".
        var id = PathNumber.TryParse(stem, out var n) && n.ToString(System.Globalization.CultureInfo.InvariantCulture) == stem ? n : -1;
        return (kind, extension) switch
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
