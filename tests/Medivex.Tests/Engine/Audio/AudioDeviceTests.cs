using System.Diagnostics;
using Medivex.Engine;
using Medivex.Services;

namespace Medivex.Tests.Engine.Audio;

/// <summary>
/// The device path. On a machine without a sound card the device does not open and the scene must still play
/// and end its clips; with one (or an ALSA null device: ALSA_CONFIG_PATH pointing at a file holding
/// <c>pcm.!default { type null }</c>) the mix goes through the raylib stream.
/// </summary>
[Collection("Game")]
public sealed class AudioDeviceTests
{
    /// <summary>A host that is not headless, as the window host is, without opening a window.</summary>
    private sealed class WindowlessHost(Scene scene) : GameHost(scene);

    [Fact]
    public void A_windowed_scene_plays_and_ends_clips_with_or_without_an_audio_device()
    {
        var fx = new EngineFixture();
        try
        {
            using var host = new WindowlessHost(fx.Scene);
            bool ready = AudioSystem.InitDevice();
            Assert.Equal(ready, AudioSystem.IsDeviceReady);

            var s = fx.Create("beeper").AddComponent<AudioSource>();
            s.Clip = StockSounds.Beep(880f, 0.25f);
            var audio = AudioSystem.For(fx.Scene);
            audio.MainMixer.SetFloat("MasterVolume", -80f); // keep the test quiet on a real sound card
            s.Play();

            var clock = Stopwatch.StartNew();
            int frames = 0;
            while (s.IsPlaying && clock.Elapsed.TotalSeconds < 5)
            {
                host.RunFrame(1f / 60f);
                frames++;
                if (ready) Thread.Sleep(5); // the device plays in real time
            }

            Assert.Equal(ready, audio.HasDeviceOutput);
            Assert.False(s.IsPlaying);
            if (!ready) Assert.InRange(frames, 15, 16); // paced by the frame clock: 0.25 s at 60 frames a second
        }
        finally
        {
            fx.Dispose();
            AudioSystem.CloseDevice();
        }
    }
}
