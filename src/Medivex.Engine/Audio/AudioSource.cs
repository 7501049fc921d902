using System.Numerics;

namespace Medivex.Engine;

/// <summary>
/// Plays a clip from this object's position. Playback advances in real time × <see cref="Pitch"/> × the mixer's
/// "MasterPitch", whether or not an audio device is open, so <see cref="IsPlaying"/>, <see cref="Time"/> and the
/// end of a clip behave the same headless. Positions advance in the scene's late frame (after LateUpdate).
/// Disabling the component or its object stops it.
/// </summary>
public sealed class AudioSource : Component
{
    internal const int MaxOneShots = 4;

    private AudioClip? clip;
    private float volume = 1f, pitch = 1f, spatialBlend, panStereo;
    private float minDistance = 1f, maxDistance = 500f;
    internal AudioSystem? system;
    internal int slot = -1;

    // Playback state, read and written by the system's mixer.
    internal double position;
    internal bool playing;
    internal bool paused;
    internal float lastGainL = -1f, lastGainR;
    internal readonly OneShot[] oneShots = new OneShot[MaxOneShots];
    internal int oneShotCount;

    internal struct OneShot
    {
        public AudioClip Clip;
        public double Position;
        public float VolumeScale;
    }

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            clip = value;
            playing = false;
            paused = false;
            position = 0;
        }
    }

    /// <summary>Linear gain 0..1.</summary>
    public float Volume { get => volume; set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>Playback-rate multiplier (1 normal, 2 an octave up and twice as fast); never below 0.</summary>
    public float Pitch { get => pitch; set => pitch = float.IsNaN(value) || value < 0 ? 0f : value; }

    /// <summary>Restart from the beginning at the clip's end instead of stopping.</summary>
    public bool Loop { get; set; }

    /// <summary>Start playing when the component is enabled (if it has a clip).</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Silences the source while it keeps playing.</summary>
    public bool Mute { get; set; }

    /// <summary>0 plain stereo (<see cref="PanStereo"/>), 1 fully positional; values between blend the two.</summary>
    public float SpatialBlend { get => spatialBlend; set => spatialBlend = Math.Clamp(value, 0f, 1f); }

    /// <summary>Left (−1) to right (+1) for the non-positional part.</summary>
    public float PanStereo { get => panStereo; set => panStereo = Math.Clamp(value, -1f, 1f); }

    /// <summary>World units within which a positional source plays at full volume.</summary>
    public float MinDistance { get => minDistance; set => minDistance = MathF.Max(0.01f, value); }

    /// <summary>World units: where linear rolloff reaches silence and logarithmic rolloff stops falling.</summary>
    public float MaxDistance { get => maxDistance; set => maxDistance = MathF.Max(0.01f, value); }

    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>Keeps playing while <see cref="AudioListener.Pause"/> is set (interface sounds of a pause menu).</summary>
    public bool IgnoreListenerPause { get; set; }

    /// <summary>Mix bus; null plays through the scene's <see cref="AudioSystem.MainMixer"/>.</summary>
    public AudioMixer? OutputMixer { get; set; }

    /// <summary>True from <see cref="Play"/> until the clip ends (never for a looping clip), <see cref="Stop"/> or <see cref="Pause"/>.</summary>
    public bool IsPlaying => playing && !paused;

    /// <summary>Play position in seconds of the clip.</summary>
    public float Time
    {
        get => clip == null ? 0f : (float)(position / clip.Frequency);
        set => TimeSamples = clip == null ? 0 : (int)(value * clip.Frequency);
    }

    /// <summary>Play position in sample frames.</summary>
    public int TimeSamples
    {
        get => (int)position;
        set => position = clip == null ? 0 : Math.Clamp(value, 0, Math.Max(0, clip.Samples - 1));
    }

    /// <summary>One-shot clips still sounding on this source.</summary>
    public int OneShotsPlaying => oneShotCount;

    /// <summary>Plays the clip from the beginning (restarting it if it is already playing).</summary>
    public void Play()
    {
        if (clip == null) return;
        position = 0;
        playing = true;
        paused = false;
        lastGainL = -1f;
        EnsureRegistered();
    }

    /// <summary>Holds the play position; <see cref="UnPause"/> continues from it.</summary>
    public void Pause()
    {
        if (playing) paused = true;
    }

    public void UnPause()
    {
        if (playing && paused)
        {
            paused = false;
            lastGainL = -1f;
        }
    }

    /// <summary>Stops the clip and its one-shots and rewinds to the start.</summary>
    public void Stop()
    {
        playing = false;
        paused = false;
        position = 0;
        for (int i = 0; i < oneShotCount; i++) oneShots[i].Clip = null!;
        oneShotCount = 0;
    }

    /// <summary>
    /// Plays <paramref name="oneShotClip"/> over whatever the source plays, with the source's settings and
    /// <paramref name="volumeScale"/>. Up to four overlap; a fifth replaces the oldest.
    /// </summary>
    public void PlayOneShot(AudioClip oneShotClip, float volumeScale = 1f)
    {
        if (oneShotClip == null) return;
        if (oneShotCount == MaxOneShots)
        {
            Array.Copy(oneShots, 1, oneShots, 0, MaxOneShots - 1);
            oneShotCount--;
        }
        oneShots[oneShotCount++] = new OneShot { Clip = oneShotClip, Position = 0, VolumeScale = Math.Clamp(volumeScale, 0f, 1f) };
        EnsureRegistered();
    }

    private void EnsureRegistered()
    {
        // Playing a source that is not enabled yet (built in code before its object is active) waits for OnEnable.
        if (system == null && IsActiveAndEnabled) AudioSystem.For(Scene).Add(this);
    }

    internal Vector3 WorldPosition => Transform.Position;

    protected internal override void OnEnable()
    {
        AudioSystem.For(Scene).Add(this);
        if (PlayOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        system?.Remove(this);
    }
}
