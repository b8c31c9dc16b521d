using Kranova.Engine.Text;

namespace Kranova.Engine.UI;

/// <summary>
/// Packs small text bitmaps into shared page textures, so labels draw from a few textures and stay in
/// one batch instead of switching texture for every label. Labels showing the same bitmap share its
/// place. A page is cleared and reused once nothing on it is shown any more; when every page is full a new one
/// is added, so every label that fits a page gets a place however many there are, and pages emptied beyond one
/// spare are given back. Main thread only.
/// </summary>
internal sealed class TextAtlas
{
    /// <summary>Side of a page in pixels.</summary>
    public const int PageSize = 1024;

    /// <summary>Bitmaps wider or taller than this get a texture of their own.</summary>
    public const int MaxWidth = 512, MaxHeight = 256;

    /// <summary>Empty pages kept for reuse; further ones that empty are released.</summary>
    const int SparePages = 1;

    static TextAtlas? _current;

    readonly object? _backend;
    readonly List<Page> _pages = new();
    readonly Dictionary<TextBitmap, Slot> _slots = new(ReferenceEqualityComparer.Instance);

    TextAtlas(object? backend) => _backend = backend;

    /// <summary>The atlas of the running backend; a new host starts a new one (old textures died with their context).</summary>
    public static TextAtlas Current
    {
        get
        {
            if (_current is null || !ReferenceEquals(_current._backend, Screen.Backend))
                _current = new TextAtlas(Screen.Backend);
            return _current;
        }
    }

    /// <summary>Pages in use, for tests.</summary>
    public int PageCount => _pages.Count;

    /// <summary>A place for <paramref name="bitmap"/>, uploaded; null only when it is empty or too big for a page.</summary>
    public Slot? Acquire(TextBitmap bitmap)
    {
        if (bitmap.IsEmpty || bitmap.Width > MaxWidth || bitmap.Height > MaxHeight)
            return null;
        if (_slots.TryGetValue(bitmap, out var slot))
        {
            slot.References++;
            return slot;
        }
        foreach (var page in _pages)
        {
            if (page.TryPlace(bitmap.Width, bitmap.Height, out var x, out var y))
                return Add(page, bitmap, x, y);
        }
        var fresh = new Page();
        _pages.Add(fresh);
        return fresh.TryPlace(bitmap.Width, bitmap.Height, out var fx, out var fy) ? Add(fresh, bitmap, fx, fy) : null;
    }

    /// <summary>Gives a place back; the page is reset when nothing on it is used.</summary>
    public void Release(Slot? slot)
    {
        if (slot is null || slot.Atlas != this || --slot.References > 0)
            return;
        _slots.Remove(slot.Bitmap);
        if (--slot.Page.Live > 0)
            return;
        var empty = 0;
        foreach (var p in _pages)
            if (p.Live == 0 && p != slot.Page) empty++;
        if (empty >= SparePages)
        {
            _pages.Remove(slot.Page);
            slot.Page.Texture.Dispose();
        }
        else
            slot.Page.Reset();
    }

    Slot Add(Page page, TextBitmap bitmap, int x, int y)
    {
        page.Texture.UpdateRegion(x, y, bitmap.Width, bitmap.Height, bitmap.Pixels);
        page.Live++;
        var slot = new Slot(this, page, bitmap,
            new Rect((float)x / PageSize, (float)y / PageSize, (float)bitmap.Width / PageSize, (float)bitmap.Height / PageSize));
        _slots[bitmap] = slot;
        return slot;
    }

    /// <summary>One bitmap's place in a page.</summary>
    public sealed class Slot
    {
        internal Slot(TextAtlas atlas, Page page, TextBitmap bitmap, Rect uv)
        {
            Atlas = atlas;
            Page = page;
            Bitmap = bitmap;
            Uv = uv;
        }

        internal TextAtlas Atlas { get; }

        internal Page Page { get; }

        /// <summary>The bitmap shown.</summary>
        public TextBitmap Bitmap { get; }

        /// <summary>The page texture.</summary>
        public Texture Texture => Page.Texture;

        /// <summary>Where the bitmap lies in the page (0..1, v down).</summary>
        public Rect Uv { get; }

        internal int References { get; set; } = 1;
    }

    /// <summary>
    /// A page texture filled shelf by shelf, left to right. Its bottom-right corner keeps a little opaque white
    /// square that plain-colour drawing samples, so panels between labels stay in the labels' batch.
    /// </summary>
    internal sealed class Page
    {
        const int White = 2;
        const int Usable = PageSize - White - 1;
        static byte[]? _zeros;
        static readonly byte[] WhitePixels = Enumerable.Repeat((byte)255, White * White * 4).ToArray();
        readonly List<(int Y, int Height, int X)> _shelves = new();
        int _top;
        bool _used;

        public Page()
        {
            Texture = Texture.Create(PageSize, PageSize, TextureFormat.Rgba32);
            PaintWhite();
        }

        public Texture Texture { get; }

        void PaintWhite()
        {
            Texture.UpdateRegion(PageSize - White, PageSize - White, White, White, WhitePixels);
            Texture.WhiteSpot = new System.Numerics.Vector2((PageSize - White / 2f) / PageSize, (PageSize - White / 2f) / PageSize);
        }

        public int Live { get; set; }

        public bool TryPlace(int width, int height, out int x, out int y)
        {
            // One pixel apart, so smooth sampling at a bitmap's edge never reads its neighbour.
            var w = width + 1;
            var h = height + 1;
            for (var i = 0; i < _shelves.Count; i++)
            {
                var (sy, sh, sx) = _shelves[i];
                if (h <= sh && h * 4 >= sh * 3 && sx + w <= PageSize)
                {
                    _shelves[i] = (sy, sh, sx + w);
                    (x, y) = (sx, sy);
                    return _used = true;
                }
            }
            if (_top + h <= Usable && w <= PageSize)
            {
                _shelves.Add((_top, h, w));
                (x, y) = (0, _top);
                _top += h;
                return _used = true;
            }
            x = y = 0;
            return false;
        }

        /// <summary>Clears the page for reuse; old pixels are wiped so no edge ever samples them.</summary>
        public void Reset()
        {
            _shelves.Clear();
            _top = 0;
            if (_used)
            {
                Texture.Update(_zeros ??= new byte[PageSize * PageSize * 4]);
                PaintWhite();
            }
            _used = false;
        }
    }
}
