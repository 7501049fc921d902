using System.Numerics;

namespace Medivex.Engine;

/// <summary>
/// The scene's software mixer. Every enabled <see cref="AudioSource"/> registers here; once per frame (the
/// scene's late frame, after LateUpdate) the mixer renders the frame's worth of audio: into the raylib audio
/// stream when the device is open, into a scratch block otherwise. Both paths run the same code, so play
/// positions, clip ends and loops behave identically with and without a device.
/// <para>Output is 44.1 kHz interleaved stereo float. Per source: linear-interpolated resampling at
/// clip rate × pitch × mixer pitch, gain = volume × mixer volume × listener volume × distance attenuation,
/// constant-power pan; gain changes are ramped across each block to avoid clicks.</para>
/// <para>The device is global: <see cref="InitDevice"/> opens it (the window host calls it once its window is open);
/// a scene running under a host that is not headless also opens it on its first audio frame. Scenes on a
/// <see cref="HeadlessHost"/> always mix into the scratch block, paced by the frame clock.</para>
/// </summary>
public sealed class AudioSystem : ISceneSystem
{
    /// <summary>Output sample rate in Hz.</summary>
    public const int SampleRate = 44100;
    /// <summary>Longest stretch rendered in one frame without a device, seconds (guards huge test frames).</summary>
    private const float MaxHeadlessSeconds = 10f;

    private static bool deviceTried;
    private static bool deviceReady;
    private static bool deviceClockless;

    private readonly List<AudioSource> sources = new();
    private float[] scratch = new float[2 * 2048];
    private int lastBlockFrames;
    private double headlessAccumulator;
    private RaylibAudioOutput? output;
    private bool outputTried;
    private bool disposed;

    private AudioSystem(Scene scene)
    {
        Scene = scene;
    }

    /// <summary>The audio system of <paramref name="scene"/>, created on first use.</summary>
    public static AudioSystem For(Scene scene)
    {
        var s = scene.GetSystem<AudioSystem>();
        if (s != null) return s;
        s = new AudioSystem(scene);
        scene.AddSystem(s);
        return s;
    }

    public Scene Scene { get; }

    /// <summary>The mixer sources play through when their <see cref="AudioSource.OutputMixer"/> is null.</summary>
    public AudioMixer MainMixer { get; } = new("Master");

    /// <summary>The listener in use (the most recently enabled one), or null: spatial sources then play unattenuated, centred.</summary>
    public AudioListener? Listener { get; internal set; }

    /// <summary>Sources currently registered (enabled).</summary>
    public int SourceCount => sources.Count;

    /// <summary>True when this scene's mix goes to a real audio device.</summary>
    public bool HasDeviceOutput => output != null;

    /// <summary>True once the audio device opened successfully.</summary>
    public static bool IsDeviceReady => deviceReady;

    /// <summary>
    /// Opens the audio device (once per process; later calls report the first result). Without a device (no sound
    /// card, CI) it logs a warning and returns false; everything keeps working silently.
    /// </summary>
    public static bool InitDevice()
    {
        if (deviceTried || deviceClockless) return deviceReady;
        deviceTried = true;
        deviceReady = RaylibAudioOutput.OpenDevice();
        if (!deviceReady) Log.Warning("Audio: no audio device; sounds are silent.");
        return deviceReady;
    }

    /// <summary>Closes the audio device (the window host calls it on shutdown, after the scene is disposed).</summary>
    public static void CloseDevice()
    {
        if (deviceReady) RaylibAudioOutput.CloseDevice();
        deviceReady = false;
        deviceTried = false;
    }

    /// <summary>
    /// The stereo samples (interleaved L, R) mixed during the last frame. Headless this is the whole frame;
    /// with a device it is the last block sent to it.
    /// </summary>
    public ReadOnlySpan<float> LastMixedBlock => scratch.AsSpan(0, lastBlockFrames * 2);

    internal void Add(AudioSource s)
    {
        if (s.system == this) return;
        s.system?.Remove(s);
        s.system = this;
        s.slot = sources.Count;
        sources.Add(s);
    }

    internal void Remove(AudioSource s)
    {
        if (s.system != this) return;
        int i = s.slot;
        int last = sources.Count - 1;
        if (i != last)
        {
            sources[i] = sources[last];
            sources[i].slot = i;
        }
        sources.RemoveAt(last);
        s.system = null;
        s.slot = -1;
    }

    void ISceneSystem.OnLateFrame()
    {
        if (disposed) return;
        if (output == null && !outputTried) TryOpenOutput();
        if (output != null)
        {
            if (output.Pump(this)) return;
            DropClocklessDevice();
        }
        headlessAccumulator += MathF.Min(Time.UnscaledDeltaTime, MaxHeadlessSeconds) * (double)SampleRate;
        int frames = (int)headlessAccumulator;
        headlessAccumulator -= frames;
        if (frames > 0) RenderIntoScratch(frames);
    }

    // Headless hosts never take the device, even when one is open: their runs must not depend on a sound card's pace.
    private void TryOpenOutput()
    {
        var host = GameHost.Current;
        if (host == null || host is HeadlessHost) return;
        if (!deviceTried) InitDevice();
        if (!deviceReady) return;
        output = RaylibAudioOutput.TryCreate(SampleRate);
        outputTried = true; // a stream that failed to open is not retried every frame
    }

    // A device without a clock of its own plays nothing anyone hears and stalls the frame on raylib's audio lock:
    // close it and mix into the scratch block, paced by the frame clock as without a device.
    private void DropClocklessDevice()
    {
        Log.Warning("Audio: the audio device plays faster than real time (no sound card behind it); sounds are silent.");
        output!.Dispose();
        output = null;
        CloseDevice();
        deviceClockless = true;
        headlessAccumulator = 0;
    }

    internal Span<float> RenderIntoScratch(int frames)
    {
        if (scratch.Length < frames * 2) scratch = new float[frames * 2];
        var block = scratch.AsSpan(0, frames * 2);
        Render(block, frames);
        lastBlockFrames = frames;
        return block;
    }

    /// <summary>
    /// Mixes the next <paramref name="frames"/> sample frames of every playing source into <paramref name="output"/>
    /// (interleaved stereo, overwritten) and advances their play positions. Main thread only.
    /// </summary>
    public void Render(Span<float> output, int frames)
    {
        if (output.Length < frames * 2) throw new ArgumentException("Output block too small.", nameof(output));
        var block = output[..(frames * 2)];
        block.Clear();
        if (frames <= 0) return;

        bool listenerPaused = AudioListener.Pause;
        float globalGain = AudioListener.Volume;
        var listener = Listener != null && Listener.IsActiveAndEnabled ? Listener : null;
        Vector3 lPos = listener?.Position ?? Vector3.Zero;
        Vector3 lRight = listener?.Right ?? Vector3.UnitX;

        // Sources may stop themselves while mixing but never leave the list during it.
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.oneShotCount == 0 && !(s.playing && !s.paused)) continue;
            if (listenerPaused && !s.IgnoreListenerPause) continue;

            var mixer = s.OutputMixer ?? MainMixer;
            float rateScale = s.Pitch * mixer.EffectivePitch;
            float gain = s.Mute ? 0f : s.Volume * mixer.EffectiveVolume * globalGain;
            Spatialise(s, listener != null, lPos, lRight, out float attenuation, out float pan);
            gain *= attenuation;
            PanGains(pan, out float panL, out float panR);
            float gl = gain * panL, gr = gain * panR;
            float gl0 = s.lastGainL < 0 ? gl : s.lastGainL;
            float gr0 = s.lastGainL < 0 ? gr : s.lastGainR;
            s.lastGainL = gl;
            s.lastGainR = gr;
            if (rateScale <= 0f) continue; // held in place and silent (time scale 0)

            if (s.playing && !s.paused && s.Clip != null)
            {
                bool ended = MixVoice(block, frames, s.Clip, ref s.position, rateScale, s.Loop, gl0, gr0, gl, gr);
                if (ended)
                {
                    s.playing = false;
                    s.position = 0;
                }
            }
            for (int k = 0; k < s.oneShotCount; k++)
            {
                ref var shot = ref s.oneShots[k];
                float v = shot.VolumeScale;
                if (MixVoice(block, frames, shot.Clip, ref shot.Position, rateScale, false, gl0 * v, gr0 * v, gl * v, gr * v))
                {
                    for (int m = k + 1; m < s.oneShotCount; m++) s.oneShots[m - 1] = s.oneShots[m];
                    s.oneShots[--s.oneShotCount].Clip = null!;
                    k--;
                }
            }
        }
    }

    private static void Spatialise(AudioSource s, bool haveListener, Vector3 lPos, Vector3 lRight, out float attenuation, out float pan)
    {
        float blend = s.SpatialBlend;
        if (blend <= 0f || !haveListener)
        {
            attenuation = 1f;
            pan = s.PanStereo;
            return;
        }
        var offset = s.WorldPosition - lPos;
        float d = offset.Length();
        float att = DistanceGain(s.RolloffMode, d, s.MinDistance, s.MaxDistance);
        float pan3 = d > 1e-4f ? Math.Clamp(Vector3.Dot(offset / d, lRight), -1f, 1f) : 0f;
        attenuation = 1f + (att - 1f) * blend;
        pan = s.PanStereo + (pan3 - s.PanStereo) * blend;
    }

    /// <summary>Distance gain of a positional source at <paramref name="distance"/> world units.</summary>
    public static float DistanceGain(AudioRolloffMode mode, float distance, float minDistance, float maxDistance)
    {
        if (distance <= minDistance) return 1f;
        if (mode == AudioRolloffMode.Linear)
        {
            if (distance >= maxDistance || maxDistance <= minDistance) return 0f;
            return 1f - (distance - minDistance) / (maxDistance - minDistance);
        }
        return minDistance / MathF.Min(distance, MathF.Max(maxDistance, minDistance));
    }

    private const float Sqrt2 = 1.41421356f;

    /// <summary>Constant-power pan normalised so the centre plays at full level on both sides.</summary>
    internal static void PanGains(float pan, out float left, out float right)
    {
        float theta = (Math.Clamp(pan, -1f, 1f) + 1f) * (MathF.PI / 4f);
        left = MathF.Min(1f, MathF.Cos(theta) * Sqrt2);
        right = MathF.Min(1f, MathF.Sin(theta) * Sqrt2);
    }

    // Returns true when a non-looping voice ran off its clip's end.
    private static bool MixVoice(Span<float> block, int frames, AudioClip clip, ref double position, float rateScale,
        bool loop, float gl0, float gr0, float gl1, float gr1)
    {
        var data = clip.Data;
        int length = clip.Samples;
        if (length == 0) return !loop;
        int channels = clip.Channels;
        double step = (double)clip.Frequency / SampleRate * rateScale;
        double pos = position;
        float invFrames = 1f / frames;
        float dgl = (gl1 - gl0) * invFrames, dgr = (gr1 - gr0) * invFrames;
        float gl = gl0, gr = gr0;
        bool ended = false;

        for (int i = 0; i < frames; i++)
        {
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= length) i1 = loop ? 0 : i0;
            float l, r;
            if (channels == 1)
            {
                float a = data[i0];
                l = r = a + (data[i1] - a) * frac;
            }
            else
            {
                int j0 = i0 * 2, j1 = i1 * 2;
                float a = data[j0], b = data[j0 + 1];
                l = a + (data[j1] - a) * frac;
                r = b + (data[j1 + 1] - b) * frac;
            }
            block[2 * i] += l * gl;
            block[2 * i + 1] += r * gr;
            gl += dgl;
            gr += dgr;

            pos += step;
            if (pos >= length)
            {
                if (!loop) { ended = true; break; }
                pos %= length;
            }
        }
        position = pos;
        return ended;
    }

    void ISceneSystem.Dispose()
    {
        if (disposed) return;
        disposed = true;
        output?.Dispose();
        output = null;
        for (int i = sources.Count - 1; i >= 0; i--)
        {
            sources[i].system = null;
            sources[i].slot = -1;
        }
        sources.Clear();
        AudioListener.ResetGlobals();
    }
}
