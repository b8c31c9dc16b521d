using System.Numerics;

namespace Kranova.Engine.Imaging;

/// <summary>
/// Pictures by address, one texture each however many users show it. Users take a <see cref="Picture"/> with
/// <see cref="Acquire"/>, saying how large they draw it, and dispose it when done: a reference count. Pictures no
/// one uses stay cached within <see cref="BudgetBytes"/>, the least recently used going first; a picture in use is
/// never evicted, even past the budget. A picture larger than twice what its largest user draws is scaled down once
/// as it is decoded, off the main thread; a user that later draws it larger has it decoded again from the kept
/// bytes. Bytes come from <see cref="Loader"/> (the app sets one that downloads); decoding and scaling run on the
/// thread pool, and the texture is made on the main thread. Main thread only, except the loader.
/// </summary>
/// <example>
/// <code>
/// var picture = PictureCache.Current.Acquire(url, drawnPixels);
/// picture.Changed += p => image.Texture = p.Texture;   // raised on the main thread once it is ready
/// ...
/// picture.Dispose();                                   // the texture stays cached until the budget needs the room
/// </code>
/// </example>
public sealed class PictureCache
{
    /// <summary>The default budget for pictures no one uses: 256 MiB.</summary>
    public const long DefaultBudgetBytes = 256L * 1024 * 1024;

    static PictureCache? _current;

    readonly object? _backend;
    readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    readonly LinkedList<Entry> _idle = new();
    long _budget = DefaultBudgetBytes;

    PictureCache(object? backend) => _backend = backend;

    /// <summary>The cache of the running backend; a new host starts a new one (textures die with their context).</summary>
    public static PictureCache Current
    {
        get
        {
            if (_current is null || !ReferenceEquals(_current._backend, Screen.Backend))
            {
                var loader = _current?.Loader;
                var budget = _current?._budget ?? DefaultBudgetBytes;
                _current = new PictureCache(Screen.Backend) { Loader = loader, _budget = budget };
            }
            return _current;
        }
    }

    /// <summary>
    /// Fetches a picture's encoded bytes by address (null: none there). Runs off the main thread. Without a
    /// loader, addresses are read as files.
    /// </summary>
    public Func<string, CancellationToken, Task<byte[]?>>? Loader { get; set; }

    /// <summary>How many bytes (texture pixels and kept encoded bytes) pictures no one uses may hold. Lowering it evicts at once.</summary>
    public long BudgetBytes
    {
        get => _budget;
        set
        {
            _budget = Math.Max(0, value);
            Trim();
        }
    }

    /// <summary>Bytes held by every cached picture, in use or not.</summary>
    public long HeldBytes { get; private set; }

    /// <summary>Bytes held by pictures no one uses: what the budget bounds.</summary>
    public long IdleBytes { get; private set; }

    /// <summary>Pictures cached (loading, ready or failed).</summary>
    public int Count => _entries.Count;

    /// <summary>Decodes done so far (a picture decoded again for a larger user counts twice), for tests and benchmarks.</summary>
    public int Decodes { get; private set; }

    /// <summary>True when the address is cached.</summary>
    public bool Contains(string address) => _entries.ContainsKey(address);

    /// <summary>
    /// A picture for <paramref name="address"/>, drawn at most <paramref name="drawnPixels"/> (screen pixels) by this
    /// user; loading starts when it is not cached. Dispose the picture when it is no longer shown.
    /// </summary>
    public Picture Acquire(string address, Vector2 drawnPixels)
    {
        ArgumentNullException.ThrowIfNull(address);
        MainThread.AssertMainThread();
        if (!_entries.TryGetValue(address, out var entry))
        {
            entry = new Entry(this, address);
            _entries[address] = entry;
        }
        if (entry.IdleNode != null)
        {
            _idle.Remove(entry.IdleNode);
            entry.IdleNode = null;
            IdleBytes -= entry.Bytes;
        }
        var picture = new Picture(entry, drawnPixels);
        entry.Users.Add(picture);
        entry.Want(drawnPixels);
        return picture;
    }

    /// <summary>Drops every picture no one uses.</summary>
    public void Clear()
    {
        MainThread.AssertMainThread();
        while (_idle.First is { } first) Evict(first.Value);
    }

    void Released(Entry entry)
    {
        if (entry.Users.Count > 0 || entry.IdleNode != null) return;
        if (entry.Failed)
        {
            // Nothing to keep; the next user tries again.
            Evict(entry);
            return;
        }
        entry.IdleNode = _idle.AddLast(entry);
        IdleBytes += entry.Bytes;
        Trim();
    }

    void Resized(Entry entry, long before)
    {
        HeldBytes += entry.Bytes - before;
        if (entry.IdleNode != null) IdleBytes += entry.Bytes - before;
        Trim();
    }

    void Trim()
    {
        while (IdleBytes > _budget && _idle.First is { } first) Evict(first.Value);
    }

    void Evict(Entry entry)
    {
        if (entry.IdleNode != null)
        {
            _idle.Remove(entry.IdleNode);
            entry.IdleNode = null;
            IdleBytes -= entry.Bytes;
        }
        HeldBytes -= entry.Bytes;
        _entries.Remove(entry.Address);
        entry.Drop();
    }

    /// <summary>The size a picture of <paramref name="size"/> is decoded at for users drawing up to <paramref name="drawn"/>:
    /// scaled down, keeping its shape, when it is more than twice as large on both sides.</summary>
    public static (int Width, int Height) DecodeSize((int Width, int Height) size, Vector2 drawn)
    {
        if (drawn.X <= 0 || drawn.Y <= 0 || !float.IsFinite(drawn.X) || !float.IsFinite(drawn.Y)) return size;
        var scale = Math.Max(2 * drawn.X / size.Width, 2 * drawn.Y / size.Height);
        if (scale >= 1) return size;
        return (Math.Max(1, (int)Math.Ceiling(size.Width * scale)), Math.Max(1, (int)Math.Ceiling(size.Height * scale)));
    }

    internal sealed class Entry(PictureCache cache, string address)
    {
        public readonly PictureCache Cache = cache;
        public readonly string Address = address;
        public readonly List<Picture> Users = new();
        public LinkedListNode<Entry>? IdleNode;
        public Texture? Texture;
        public bool Failed;
        public byte[]? Encoded;
        public (int Width, int Height) Original;
        public Vector2 Wanted;
        public Vector2 DecodedFor;
        public bool Busy;
        public bool Dropped;
        public readonly CancellationTokenSource Cancel = new();

        public long Bytes => (Texture is { IsDisposed: false } t ? (long)t.Width * t.Height * 4 : 0) + (Encoded?.LongLength ?? 0);

        /// <summary>A user draws the picture at up to <paramref name="drawn"/>: decode (again) when what is held is too small.</summary>
        public void Want(Vector2 drawn)
        {
            Wanted = Vector2.Max(Wanted, drawn);
            if (Busy || Failed || Dropped) return;
            if (Texture != null && Encoded != null && !NeedsLarger()) return;
            if (Texture != null && Encoded == null) return; // held at full size already
            Start();
        }

        bool NeedsLarger()
        {
            var target = DecodeSize(Original, Wanted);
            return Texture != null && (target.Width > Texture.Width || target.Height > Texture.Height);
        }

        void Start()
        {
            Busy = true;
            var encoded = Encoded;
            var wanted = Wanted;
            var loader = Cache.Loader;
            var token = Cancel.Token;
            _ = Task.Run(async () =>
            {
                byte[]? bytes = encoded;
                DecodedImage? image = null;
                try
                {
                    bytes ??= loader != null ? await loader(Address, token).ConfigureAwait(false) : await ReadFile(Address, token).ConfigureAwait(false);
                    if (bytes is { Length: > 0 }) image = ImageCodec.Decode(bytes, size => DecodeSize(size, wanted));
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    EngineLog.Warning($"Picture '{Address}' could not be loaded: {e.Message}");
                }
                MainThread.Post(() => Finished(bytes, image, wanted));
            }, CancellationToken.None);
        }

        static async Task<byte[]?> ReadFile(string address, CancellationToken token)
        {
            var path = address.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? new Uri(address).LocalPath : address;
            return File.Exists(path) ? await File.ReadAllBytesAsync(path, token).ConfigureAwait(false) : null;
        }

        void Finished(byte[]? bytes, DecodedImage? image, Vector2 decodedFor)
        {
            Busy = false;
            if (Dropped) return;
            var before = Bytes;
            if (image == null)
            {
                Failed = Texture == null;
                Cache.Resized(this, before);
                Notify();
                return;
            }
            Decodes++;
            var old = Texture;
            Texture = Texture.Create(image.Width, image.Height, TextureFormat.Rgba32, image.Rgba);
            Original = (image.SourceWidth, image.SourceHeight);
            DecodedFor = decodedFor;
            // The encoded bytes are kept only while a larger user could still need a sharper copy.
            Encoded = image.Width < image.SourceWidth || image.Height < image.SourceHeight ? bytes : null;
            old?.Dispose();
            Cache.Resized(this, before);
            Notify();
            if (!Dropped && Encoded != null && NeedsLarger()) Start();
        }

        int Decodes { get => Cache.Decodes; set => Cache.Decodes = value; }

        void Notify()
        {
            foreach (var user in Users.ToArray()) user.Raise();
        }

        public void Drop()
        {
            Dropped = true;
            Cancel.Cancel();
            Texture?.Dispose();
            Texture = null;
            Encoded = null;
        }

        public void Release(Picture user)
        {
            if (!Users.Remove(user)) return;
            Wanted = Vector2.Zero;
            foreach (var u in Users) Wanted = Vector2.Max(Wanted, u.DrawnPixels);
            Cache.Released(this);
        }
    }
}

/// <summary>
/// One user's hold on a cached picture: its texture once ready (null before, and when it failed), and a
/// <see cref="Changed"/> event on the main thread when the texture arrives or is replaced by a sharper one.
/// Dispose it when the picture is no longer shown; the texture then belongs to the cache.
/// </summary>
public sealed class Picture : IDisposable
{
    readonly PictureCache.Entry _entry;
    bool _disposed;

    internal Picture(PictureCache.Entry entry, Vector2 drawnPixels)
    {
        _entry = entry;
        DrawnPixels = drawnPixels;
    }

    /// <summary>The picture's address.</summary>
    public string Address => _entry.Address;

    /// <summary>The texture to draw, or null while loading or after a failure. Do not dispose it.</summary>
    public Texture? Texture => _disposed ? null : _entry.Texture;

    /// <summary>True once loading ended without a picture.</summary>
    public bool Failed => _entry.Failed;

    /// <summary>True while bytes are fetched or decoded.</summary>
    public bool Loading => _entry.Busy;

    /// <summary>The picture's full size in pixels, once known.</summary>
    public (int Width, int Height) SourceSize => _entry.Original;

    /// <summary>The largest size, in screen pixels, this user draws the picture at.</summary>
    public Vector2 DrawnPixels { get; private set; }

    /// <summary>Raised on the main thread when <see cref="Texture"/> changes or loading failed.</summary>
    public event Action<Picture>? Changed;

    /// <summary>Says this user now draws the picture at <paramref name="pixels"/>; a larger size than held is decoded again.</summary>
    public void SetDrawnPixels(Vector2 pixels)
    {
        if (_disposed || pixels == DrawnPixels) return;
        DrawnPixels = pixels;
        _entry.Want(pixels);
    }

    internal void Raise()
    {
        if (_disposed) return;
        try { Changed?.Invoke(this); }
        catch (Exception e) { EngineLog.Error($"A picture's handler failed: {e}"); }
    }

    /// <summary>Gives the picture back to the cache.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Changed = null;
        _entry.Release(this);
    }
}
