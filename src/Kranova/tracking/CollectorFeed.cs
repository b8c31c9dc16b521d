using System.Net.Http.Headers;
using System.Net.Security;
using System.Text;
using Kranova.Net;

namespace Kranova.Tracking;

/// <summary>
/// Posts reports to the collector in batches, from a worker of its own so the main thread never waits. The queue is
/// bounded: while the collector is away it keeps the newest <see cref="Capacity"/> reports and counts the ones it
/// dropped (sent with the next batch). With <see cref="AdjustBuffering"/> the attribution reports go at most once a
/// minute. A failed post keeps its batch and tries again after a growing pause (up to a minute).
/// </summary>
public sealed class CollectorFeed : IDisposable
{
    /// <summary>The largest number of reports held.</summary>
    public int Capacity { get; }

    /// <summary>The largest batch posted at once.</summary>
    public const int BatchSize = 200;

    /// <summary>The shortest time between two posts of attribution reports while they are buffered.</summary>
    public static readonly TimeSpan AdjustInterval = TimeSpan.FromMinutes(1);

    readonly Func<CollectorTarget?> _target;
    readonly Lock _clientGate = new();
    HttpClient? _client;
    string? _clientPin;
    readonly TimeProvider _time;
    readonly LinkedList<Item> _queue = new();
    readonly Lock _gate = new();
    readonly SemaphoreSlim _signal = new(0);
    readonly CancellationTokenSource _stop = new();
    readonly Task _worker;
    long _dropped;
    DateTimeOffset _lastAdjustPost = DateTimeOffset.MinValue;

    readonly record struct Item(TrackingReport Report, string User);

    /// <summary>
    /// Starts a feed; <paramref name="target"/> names the collector when a batch is due (null: not known yet, the
    /// reports wait).
    /// </summary>
    public CollectorFeed(Func<CollectorTarget?> target, int capacity = 5000, TimeProvider? time = null)
    {
        _target = target;
        Capacity = Math.Max(1, capacity);
        _time = time ?? TimeProvider.System;
        _worker = Task.Run(RunAsync);
    }

    // A pinned certificate is read once it exists (a hall writes it as it starts); until then there is no client.
    HttpClient? ClientFor(string pinnedCertificatePath)
    {
        lock (_clientGate)
        {
            if (_client != null && _clientPin == pinnedCertificatePath) return _client;
            if (pinnedCertificatePath != "" && !File.Exists(pinnedCertificatePath)) return null;
            _client?.Dispose();
            var handler = new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false, ConnectTimeout = TimeSpan.FromSeconds(5) };
            if (pinnedCertificatePath != "")
            {
                var pin = CertificatePin.Load(pinnedCertificatePath);
                handler.SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = (_, c, _, _) => pin.Matches(c) };
            }
            _clientPin = pinnedCertificatePath;
            return _client = new HttpClient(handler, disposeHandler: true) { Timeout = TimeSpan.FromSeconds(10) };
        }
    }

    /// <summary>The user reports are filed under (read when a report is queued): the analytics user id, or "".</summary>
    public Func<string> CurrentUser { get; set; } = () => "";

    /// <summary>Whether attribution reports are held to one post a minute.</summary>
    public bool AdjustBuffering { get; set; }

    /// <summary>Reports dropped because the queue was full, not yet told to the collector.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Reports waiting to be posted.</summary>
    public int Pending
    {
        get { lock (_gate) return _queue.Count + _inFlight; }
    }

    int _inFlight;

    /// <summary>Reports posted and accepted so far.</summary>
    public long Posted { get; private set; }

    /// <summary>True once disposed: reports are no longer taken.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Queues a report; the oldest one goes when the queue is full. A disposed feed ignores it.</summary>
    public void Enqueue(TrackingReport report)
    {
        if (IsDisposed) return;
        string user;
        try { user = CurrentUser(); }
        catch (InvalidOperationException) { user = ""; }
        lock (_gate)
        {
            _queue.AddLast(new Item(report, user));
            while (_queue.Count > Capacity)
            {
                _queue.RemoveFirst();
                Interlocked.Increment(ref _dropped);
            }
        }
        try { _signal.Release(); }
        catch (ObjectDisposedException) { }
    }

    async Task RunAsync()
    {
        var pause = TimeSpan.FromSeconds(1);
        var token = _stop.Token;
        try
        {
            while (!token.IsCancellationRequested)
            {
                await _signal.WaitAsync(TimeSpan.FromSeconds(5), token).ConfigureAwait(false);
                while (!token.IsCancellationRequested && Pending > 0)
                {
                    // While the collector is not known, the reports stay queued (and the oldest go when it is full).
                    CollectorTarget? target;
                    try { target = _target(); }
                    catch (InvalidOperationException) { target = null; }
                    if (target == null || !Uri.TryCreate(target.Url, UriKind.Absolute, out var url)) break;
                    var batch = TakeBatch();
                    if (batch.Count == 0) break;
                    var dropped = Interlocked.Exchange(ref _dropped, 0);
                    if (await PostAsync(url, target.PinnedCertificatePath, batch, dropped, token).ConfigureAwait(false))
                    {
                        lock (_gate) _inFlight = 0;
                        pause = TimeSpan.FromSeconds(1);
                        Posted += batch.Count;
                        if (batch.Any(i => i.Report.Service == TrackingService.Adjust)) _lastAdjustPost = _time.GetUtcNow();
                        continue;
                    }
                    Interlocked.Add(ref _dropped, dropped);
                    PutBack(batch);
                    await Task.Delay(pause, _time, token).ConfigureAwait(false);
                    pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, TimeSpan.FromMinutes(1).Ticks));
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    List<Item> TakeBatch()
    {
        var holdAdjust = AdjustBuffering && _time.GetUtcNow() - _lastAdjustPost < AdjustInterval;
        var batch = new List<Item>();
        lock (_gate)
        {
            for (var node = _queue.First; node != null && batch.Count < BatchSize;)
            {
                var next = node.Next;
                if (!(holdAdjust && node.Value.Report.Service == TrackingService.Adjust))
                {
                    batch.Add(node.Value);
                    _queue.Remove(node);
                }
                node = next;
            }
            _inFlight = batch.Count;
        }
        return batch;
    }

    void PutBack(List<Item> batch)
    {
        lock (_gate)
        {
            _inFlight = 0;
            for (var i = batch.Count - 1; i >= 0; i--) _queue.AddFirst(batch[i]);
            while (_queue.Count > Capacity)
            {
                _queue.RemoveFirst();
                Interlocked.Increment(ref _dropped);
            }
        }
    }

    async Task<bool> PostAsync(Uri url, string pinnedCertificatePath, List<Item> batch, long dropped, CancellationToken token)
    {
        var body = new StringBuilder();
        body.Append("{\"dropped\":").Append(dropped.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(",\"reports\":[");
        for (var i = 0; i < batch.Count; i++)
        {
            if (i > 0) body.Append(',');
            var json = batch[i].Report.ToJson();
            // Each report carries the user it was made for.
            body.Append(json, 0, json.Length - 1).Append(",\"user\":").Append(System.Text.Json.JsonSerializer.Serialize(batch[i].User)).Append('}');
        }
        body.Append("]}");
        try
        {
            using var content = new StringContent(body.ToString(), Encoding.UTF8);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            if (ClientFor(pinnedCertificatePath) is not { } client) return false;
            using var reply = await client.PostAsync(url, content, token).ConfigureAwait(false);
            return reply.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return false;
        }
    }

    /// <summary>Waits (up to <paramref name="timeout"/>) until every queued report is posted; for a clean quit and tests.</summary>
    public async Task<bool> FlushAsync(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            if (Pending == 0) return true;
            if (IsDisposed) return false;
            _signal.Release();
            await Task.Delay(50).ConfigureAwait(false);
        }
        return Pending == 0;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        _stop.Cancel();
        _ = _worker.ContinueWith(_ =>
        {
            lock (_clientGate) _client?.Dispose();
            _stop.Dispose();
            _signal.Dispose();
        }, TaskScheduler.Default);
    }
}

/// <summary>Where the collector is: its address and the certificate to pin ("" for the system's roots).</summary>
public sealed record CollectorTarget(string Url, string PinnedCertificatePath);
