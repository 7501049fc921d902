using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Medivex.Engine;

/// <summary>
/// Sends the software mix to raylib through one audio stream (32-bit float stereo). Blocks are pushed from the
/// main thread whenever raylib has played one, so no state is shared with the audio thread.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IDisposable
{
    /// <summary>Frames per stream block: 2048 at 44.1 kHz is 46 ms, enough to ride out a slow frame; two are queued.</summary>
    internal const int BlockFrames = 2048;

    /// <summary>Wall time after which the device's pace is checked (every frame from then on), seconds.</summary>
    private const double PaceCheckSeconds = 1.0;

    private AudioStream stream;
    private bool open;
    private readonly System.Diagnostics.Stopwatch clock = new();
    private long framesPushed;

    private RaylibAudioOutput(AudioStream stream)
    {
        this.stream = stream;
        open = true;
    }

    internal static bool OpenDevice()
    {
        try
        {
            if (!RL.IsAudioDeviceReady()) RL.InitAudioDevice();
            return RL.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning("Audio: raylib could not be loaded: " + e.Message);
            return false;
        }
    }

    internal static void CloseDevice()
    {
        if (RL.IsAudioDeviceReady()) RL.CloseAudioDevice();
    }

    internal static RaylibAudioOutput? TryCreate(int sampleRate)
    {
        RL.SetAudioStreamBufferSizeDefault(BlockFrames);
        var s = RL.LoadAudioStream((uint)sampleRate, 32, 2);
        if (!RL.IsAudioStreamValid(s))
        {
            Log.Warning("Audio: the output stream could not be created; sounds are silent.");
            return null;
        }
        RL.PlayAudioStream(s);
        return new RaylibAudioOutput(s);
    }

    /// <summary>
    /// Refills every block raylib has finished with (at most the two it queues). Returns false when the device
    /// turned out to have no clock of its own (see <see cref="AudioDevicePace.IsClockless"/>); the caller then stops using it.
    /// </summary>
    internal bool Pump(AudioSystem system)
    {
        if (!open) return false;
        if (!clock.IsRunning) clock.Start();
        for (int guard = 0; guard < 2 && RL.IsAudioStreamProcessed(stream); guard++)
        {
            var block = system.RenderIntoScratch(BlockFrames);
            fixed (float* p = block) RL.UpdateAudioStream(stream, p, BlockFrames);
            framesPushed += BlockFrames;
        }
        double seconds = clock.Elapsed.TotalSeconds;
        return seconds < PaceCheckSeconds || !AudioDevicePace.IsClockless(framesPushed, seconds, AudioSystem.SampleRate, 2 * BlockFrames);
    }


    public void Dispose()
    {
        if (!open) return;
        open = false;
        if (RL.IsAudioDeviceReady())
        {
            RL.StopAudioStream(stream);
            RL.UnloadAudioStream(stream);
        }
    }
}
