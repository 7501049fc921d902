using Medivex.Engine;

namespace Medivex.Tests.Engine.Audio;

public sealed class AudioDevicePaceTests
{
    // 44.1 kHz, two 2048-frame blocks queued up front.
    [Theory]
    [InlineData(44100L * 10, 10.0, false)]           // a real device: exactly real time
    [InlineData(44100L * 10 + 4096, 10.0, false)]    // plus the queued blocks
    [InlineData(4096L, 0.001, false)]                // the first two blocks go at once
    [InlineData(44100L * 14, 10.0, false)]           // a fast clock within the margin
    [InlineData(44100L * 40, 10.0, true)]            // four times real time: nothing is playing it
    [InlineData(44100L * 2, 1.0, true)]
    public void Devices_faster_than_real_time_are_told_apart(long framesPushed, double seconds, bool clockless)
        => Assert.Equal(clockless, AudioDevicePace.IsClockless(framesPushed, seconds, 44100, 4096));
}
