/*
 * Runs camera feeds in real time and checks when they render, what each viewer receives and how
 * they act on failures and departures. Recorder is the usual viewer: the feed's callbacks fill its
 * queues and the test takes from them with a time limit. Where there is nothing to take, WaitFor
 * polls a condition, and short sleeps give a feed the chance to do what it must not.
 */
using System.Collections.Concurrent;
using Kranova.Hall.Video;
using Kranova.Hall.Video.Scene;

namespace Kranova.Hall.Tests.Video;

public class CameraFeedTests
{
    /// <summary>
    /// Only an upper limit: waits end as soon as the awaited thing happens, so a long value does
    /// not slow down a passing test.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>A viewer that keeps what it is given.</summary>
    sealed class Recorder
    {
        /// <summary>
        /// Blocking collections, because frames arrive while the test thread is waiting for them.
        /// </summary>
        public readonly BlockingCollection<EncodedFrame> Frames = [];
        public readonly BlockingCollection<string> Errors = [];

        public IDisposable Watch(CameraFeed feed) => feed.Subscribe(Frames.Add, Errors.Add);

        /// <summary>
        /// Takes the oldest frame not yet taken, so repeated calls see the frames in the order they
        /// came. After a pause that may be an old one; call Drain first to get a fresh one.
        /// </summary>
        public EncodedFrame Next()
        {
            Assert.True(Frames.TryTake(out var frame, Patience), "no frame came");
            return frame;
        }

        public void Drain()
        {
            while (Frames.TryTake(out _))
            {
            }
        }
    }

    static CameraFeed NewFeed(CameraKind camera = CameraKind.Front) => new(5, camera, () => CraneState.Sample(5));

    /// <summary>
    /// Throws through the assertion when the time is up, so a condition that never holds fails the
    /// test and does not hang it.
    /// </summary>
    static void WaitFor(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, $"timed out waiting until {what}");
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void Renders_only_while_watched_and_starts_each_viewer_on_an_idr()
    {
        using var feed = NewFeed();
        // Time enough for several frames, if the feed rendered without a viewer.
        Thread.Sleep(150);
        Assert.Equal((0L, CameraFeedStatus.Idle), (feed.FramesRendered, feed.Status));

        var viewer = new Recorder();
        var subscription = viewer.Watch(feed);
        Assert.True(viewer.Next().IsKeyFrame);
        Assert.Equal(CameraFeedStatus.Live, feed.Status);
        for (var i = 0; i < 5; i++)
            viewer.Next();

        subscription.Dispose();
        // The count is read only once the feed is idle; before that a frame still under way could
        // raise it and spoil the comparison below.
        WaitFor(() => feed.Status == CameraFeedStatus.Idle, "the feed stops");
        var rendered = feed.FramesRendered;
        Thread.Sleep(150);
        Assert.Equal(rendered, feed.FramesRendered);
    }

    [Fact]
    public void Encodes_once_for_all_viewers_and_gives_a_new_viewer_an_idr_at_once()
    {
        using var feed = NewFeed(CameraKind.Side);
        var a = new Recorder();
        using var first = a.Watch(feed);
        // Lets the first viewer get past its opening IDR, so that the second viewer's IDR has to
        // be a new one.
        for (var i = 0; i < 4; i++)
            a.Next();

        var b = new Recorder();
        using var second = b.Watch(feed);
        var joined = b.Next();
        Assert.True(joined.IsKeyFrame);
        // The viewer already watching got the same IDR, from the same encoding, as the very next frame it saw
        // after the ones already under way.
        EncodedFrame seen;
        // Skips what the first viewer had queued before the second joined: if joined has index 9,
        // its frames 5 to 8 are passed over.
        do
            seen = a.Next();
        while (seen.Index < joined.Index);
        // Same compares references, so two encodings with equal bytes would fail.
        Assert.Same(joined, seen);
        for (var i = 0; i < 5; i++)
            Assert.Same(b.Next(), a.Next());
        Assert.Equal(2, feed.ViewerCount);
    }

    [Fact]
    public void A_failed_camera_stops_reports_to_viewers_and_comes_back_on_restore()
    {
        using var feed = NewFeed(CameraKind.Top);
        var statuses = new ConcurrentQueue<CameraFeedStatus>();
        // Statuses are collected in a concurrent queue, since the event may be raised on another
        // thread than the test's.
        feed.StatusChanged += f => statuses.Enqueue(f.Status);
        var viewer = new Recorder();
        using var watching = viewer.Watch(feed);
        // Waits for a frame so that the camera fails while running and not before it has started.
        viewer.Next();

        feed.Fail("lens cover stuck");
        Assert.True(viewer.Errors.TryTake(out var error, Patience));
        Assert.Equal("lens cover stuck", error);
        Assert.Equal((CameraFeedStatus.Failed, "lens cover stuck"), (feed.Status, feed.Error));
        // A frame already under way may still come; none after it.
        var rendered = feed.FramesRendered;
        Thread.Sleep(150);
        Assert.InRange(feed.FramesRendered - rendered, 0, 1);
        // Clears what came before or during the failure; anything in the queue after the next
        // pause was sent by a camera that should be still.
        viewer.Drain();
        Thread.Sleep(100);
        Assert.Empty(viewer.Frames);

        // A viewer arriving while the camera is broken hears so at once.
        var late = new Recorder();
        using var lateWatch = late.Watch(feed);
        // With no time to wait, the error must already have been handed over when Subscribe
        // returns.
        Assert.True(late.Errors.TryTake(out _, TimeSpan.Zero));

        // Neither viewer subscribes again; both must pick up with a key frame, since they cannot
        // decode from the middle of a stream.
        feed.Restore();
        Assert.True(viewer.Next().IsKeyFrame);
        Assert.True(late.Next().IsKeyFrame);
        Assert.Equal(CameraFeedStatus.Live, feed.Status);
        // Polled, because the event may come slightly after Status has changed. Contains goes
        // first, so Last is not called on an empty queue.
        WaitFor(() => statuses.Contains(CameraFeedStatus.Failed) && statuses.Last() == CameraFeedStatus.Live, "status changes are raised");
    }

    [Fact]
    public void No_frame_follows_a_finished_unsubscribe_even_from_inside_the_callback()
    {
        using var feed = NewFeed();
        var keep = new Recorder();
        using var keeping = keep.Watch(feed);
        // Repeated because the unsubscribe has to meet a frame being handed over, and that is a
        // matter of timing.
        for (var round = 0; round < 5; round++)
        {
            var left = 0;
            var late = 0;
            var got = new ManualResetEventSlim();
            var subscription = feed.Subscribe(_ =>
            {
                // Checked at the start of the callback, so only a call that begins after Dispose
                // has returned is counted as late.
                if (Volatile.Read(ref left) == 1)
                    Interlocked.Increment(ref late);
                got.Set();
                Thread.Sleep(5); // widen the window in which a frame is being handed over
            });
            Assert.True(got.Wait(Patience));
            subscription.Dispose();
            Volatile.Write(ref left, 1);
            // Two fresh frames at the other viewer prove that the feed went on sending after the
            // unsubscribe, so a late call had its chance to happen.
            keep.Drain();
            keep.Next();
            keep.Next();
            Assert.Equal(0, late);
        }

        IDisposable? self = null;
        // The callback can run before Subscribe has returned and self is set, so it waits for this
        // event before using self.
        var assigned = new ManualResetEventSlim();
        var calls = 0;
        self = feed.Subscribe(_ =>
        {
            Interlocked.Increment(ref calls);
            assigned.Wait(Patience);
            // Disposing from inside the callback must not wait for that same callback to end, or
            // the feed would block itself.
            self!.Dispose();
        });
        assigned.Set();
        // The new viewer starts on its own key frame, which may come a few frames later on a busy machine.
        WaitFor(() => Volatile.Read(ref calls) >= 1, "the self-removing viewer gets its first frame");
        keep.Drain();
        keep.Next();
        keep.Next();
        Assert.Equal(1, calls);
        Assert.Equal(1, feed.ViewerCount);
    }

    [Fact]
    public void A_viewer_that_throws_does_not_stop_the_others()
    {
        using var feed = NewFeed();
        // Subscribed before the good viewer and throws on every frame it is given.
        using var bad = feed.Subscribe(_ => throw new InvalidOperationException("viewer bug"));
        var good = new Recorder();
        using var watching = good.Watch(feed);
        for (var i = 0; i < 5; i++)
            good.Next();
        Assert.Equal(CameraFeedStatus.Live, feed.Status);
    }

    [Fact]
    public void Booth_cameras_share_one_crane_state_and_know_which_cameras_exist()
    {
        // Without a top camera 1 and 2 exist and 3 does not; 0 and 4 are tried as numbers on
        // either side of the range.
        using var booth = new BoothCameras(9, hasTopCamera: false);
        Assert.True(booth.TryGetFeed(1, out var front));
        Assert.Equal((640, 480, CameraKind.Front), (front.Width, front.Height, front.Camera));
        Assert.True(booth.TryGetFeed(2, out _));
        Assert.False(booth.TryGetFeed(3, out _));
        Assert.False(booth.TryGetFeed(0, out _));
        Assert.False(booth.TryGetFeed(4, out _));
        var moved = booth.State with { ClawX = 0.9f };
        booth.State = moved;
        Assert.Same(moved, booth.State);
    }
}
