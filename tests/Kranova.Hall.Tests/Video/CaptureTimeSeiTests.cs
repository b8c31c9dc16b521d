/*
 * Builds capture-time messages and reads them back with Nal, which parses the bytes on its own
 * instead of calling the code under test. One test looks at a single unit for different times, the
 * other at where Insert puts it within a frame.
 */
using Kranova.Hall.Video;

namespace Kranova.Hall.Tests.Video;

/// <summary>The capture-time message as bytes: well-formed for any time, and put where a decoder expects SEI.</summary>
public class CaptureTimeSeiTests
{
    [Theory]
    [InlineData(0L)]
    [InlineData(1L)]
    [InlineData(0x0000_0001_0000_0002L)] // zeros that need emulation prevention
    [InlineData(0x0003_0000_0300_0000L)]
    [InlineData(1_798_000_000_123_456L)] // a time of the hall's own years
    public void Any_time_reads_back_and_no_start_code_pattern_occurs_inside_the_unit(long microseconds)
    {
        // A tick is 100 nanoseconds, so one microsecond is 10 ticks.
        var time = DateTimeOffset.UnixEpoch.AddTicks(microseconds * 10);
        var nal = CaptureTimeSei.Nal(time);
        Assert.Equal([0, 0, 0, 1, 6], nal[..5]);
        // Starting at 6 leaves the unit's own start code out of the three-byte window. 00 00 03 is
        // allowed, as that is how emulation prevention breaks up a run of zeros.
        for (var i = 6; i + 2 < nal.Length; i++)
            Assert.False(nal[i - 2] == 0 && nal[i - 1] == 0 && nal[i] <= 2, $"00 00 0{nal[i]} at {i}");
        Assert.Equal(microseconds, Nal.CaptureMicroseconds(nal));
    }

    [Fact]
    public void The_message_goes_after_the_parameter_sets_and_before_the_first_slice_and_is_found_once()
    {
        // The low five bits of the first byte give the type: 0x67 is 7, 0x68 is 8 and 0x65 is 5.
        // The last unit has a three-byte start code, so both lengths are covered.
        byte[] sps = [0, 0, 0, 1, 0x67, 0x42, 0xC0, 0x1E], pps = [0, 0, 0, 1, 0x68, 0xCE, 0x3C, 0x80], idr = [0, 0, 1, 0x65, 0x88, 0x84, 0x00, 0x33];
        var time = new DateTimeOffset(2026, 12, 25, 9, 0, 0, TimeSpan.Zero).AddTicks(1234560);
        var frame = CaptureTimeSei.Insert([.. sps, .. pps, .. idr], time);
        Assert.Equal([7, 8, 6, 5], Nal.Types(frame));
        Assert.Equal(CaptureTimeSei.Microseconds(time), Nal.CaptureMicroseconds(frame));
        // With no parameter sets, 0x41 being type 1, the message comes first.
        Assert.Equal([6, 1], Nal.Types(CaptureTimeSei.Insert([0, 0, 0, 1, 0x41, 0x9A], time)));
    }
}
