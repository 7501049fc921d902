using Medivex.Core;
using System.Collections;
using System.Numerics;
using Medivex.Engine;
using Medivex.Save;

namespace Medivex.Services;

/// <summary>
/// Plays the game's managed sounds: menu music, the pop-up beep, getting in and out, splashes, radio
/// calls and the treatment tools. Each <see cref="SoundList"/> value has its own source in
/// <see cref="SourceList"/> (same order; an entry may be empty, and then every call on it does nothing).
/// Each frame the mixer's "MasterPitch" follows the game's time scale, so managed sounds slow down in
/// slow motion and stand still and silent while the game is paused. Fades run on real time.
/// Engines, sirens, horns and traffic have their own sources and do not pass through here.
/// <para>Build it with <see cref="Create"/>, or attach it with <see cref="SourceList"/> and
/// <see cref="MainAudioMixer"/> already set (they are read on creation).</para>
/// </summary>
public sealed class SoundManager : Singleton<SoundManager>
{
    /// <summary>Where a sound's volume is heading.</summary>
    public enum Directions
    {
        In = 0,
        Out = 1,
        None = 2,
    }

    /// <summary>Volume change per real second while fading (a full fade takes at most 1 / 0.3 ≈ 3.3 s).</summary>
    public const float FadeSpeed = 0.3f;

    /// <summary>"MasterVolume" when sound is off or temporarily muted, in dB.</summary>
    public const float MutedVolume = -80f;

    /// <summary>"MasterVolume" when sound is on, in dB.</summary>
    public const float FullVolume = 0f;

    /// <summary>The game's mixer with the "MasterVolume" (dB) and "MasterPitch" parameters; may be empty.</summary>
    public AudioMixer? MainAudioMixer;

    /// <summary>The music's own bus (its parent is <see cref="MainAudioMixer"/>), for the music volume.</summary>
    public AudioMixer? MusicMixer;

    /// <summary>One source per <see cref="SoundList"/> value, in enumeration order.</summary>
    public List<AudioSource?> SourceList = new();

    /// <summary>Fade direction per source; a fade keeps running only while this is still its own.</summary>
    public List<Directions> WantedFadeDirection = new();

    /// <summary>Per source: a play was asked for and no stop since.</summary>
    public List<bool> WantSoundPlayed = new();

    protected override void Awake()
    {
        base.Awake();
        WantedFadeDirection.Clear();
        WantSoundPlayed.Clear();
        for (int i = 0; i < SourceList.Count; i++)
        {
            WantedFadeDirection.Add(Directions.None);
            WantSoundPlayed.Add(false);
        }
    }

    protected override void Update()
    {
        MainAudioMixer?.SetFloat(AudioMixer.MasterPitchParameter, Engine.Time.TimeScale);
    }

    /// <summary>
    /// Builds the managed sounds under one "SoundManager" object: a child per <see cref="SoundList"/> value
    /// with its clip and a source placed for its use (2D for music and the beep, positional for the rest),
    /// all playing through <paramref name="mixer"/> (the scene's main mixer when none is given), then the manager itself.
    /// </summary>
    public static SoundManager Create(Scene scene, AudioMixer? mixer = null, Transform? parent = null)
    {
        mixer ??= AudioSystem.For(scene).MainMixer;
        var root = scene.CreateObject("SoundManager", parent);
        var sources = new List<AudioSource?>();
        // The music plays through its own bus, so the player can set its volume apart from the rest.
        var music = new AudioMixer("Music") { Parent = mixer };
        foreach (var sound in Enum.GetValues<SoundList>())
        {
            var obj = scene.CreateObject("Sound_" + sound, root.Transform);
            var source = obj.AddComponent(new AudioSource { PlayOnAwake = false, OutputMixer = sound == SoundList.MenuMusic ? music : mixer });
            source.Clip = SoundClips.Get(sound);
            Place(sound, source);
            sources.Add(source);
        }
        return root.AddComponent(new SoundManager { MainAudioMixer = mixer, MusicMixer = music, SourceList = sources });
    }

    private static void Place(SoundList sound, AudioSource source)
    {
        switch (sound)
        {
            case SoundList.MenuMusic:
            case SoundList.NotificationBeep:
                source.SpatialBlend = 0f;
                break;
            case SoundList.Radio_AcceptJob1:
            case SoundList.Radio_AcceptJob2:
            case SoundList.Radio_OnScene1:
            case SoundList.Radio_OnScene2:
            case SoundList.Radio_PromptJob1:
            case SoundList.Radio_PromptJob2:
            case SoundList.Radio_PromptJob3:
            case SoundList.Radio_PromptJob4:
            case SoundList.Radio_Random1:
            case SoundList.Radio_Random2:
            case SoundList.Radio_AmbulancePrompt1:
            case SoundList.Radio_AmbulancePrompt2:
            case SoundList.Radio_AmbulanceAccept1:
            case SoundList.Radio_AmbulanceAccept2:
            case SoundList.Radio_AmbulanceOnScene:
                // Heard from the truck's direction but always understandable, even from a distance on foot.
                source.SpatialBlend = 0.35f;
                source.MinDistance = 8f;
                source.MaxDistance = 200f;
                break;
            case SoundList.Bandage:
            case SoundList.Defibrillator:
            case SoundList.Syringe:
                source.SpatialBlend = 1f;
                source.MinDistance = 3f;
                source.MaxDistance = 60f;
                break;
            default:
                source.SpatialBlend = 1f;
                source.MinDistance = 6f;
                source.MaxDistance = 150f;
                break;
        }
    }

    /// <summary>The sound's source, or null when it has none.</summary>
    public AudioSource? GetSource(SoundList sound)
    {
        int i = (int)sound;
        if ((uint)i >= (uint)SourceList.Count || i >= WantedFadeDirection.Count) return null;
        var s = SourceList[i];
        return s == null || s.IsDestroyed ? null : s;
    }

    /// <summary>A radio line began: the line and how long it plays in seconds of game time (clip length over pitch).</summary>
    public event Action<SoundList, float>? RadioLineStarted;

    /// <summary>A radio line was stopped before its end.</summary>
    public event Action<SoundList>? RadioLineStopped;

    /// <summary>Plays the sound from its start with the given pitch, volume (0..1) and looping; a running fade stops.</summary>
    public void PlaySound(SoundList RequestedSound, float Pitch, float Volume, bool Loop)
    {
        var s = GetSource(RequestedSound);
        if (s == null) return;
        int i = (int)RequestedSound;
        WantedFadeDirection[i] = Directions.None;
        s.Loop = Loop;
        s.Pitch = Pitch;
        s.Volume = Volume;
        s.Play();
        WantSoundPlayed[i] = true;
        if (s.Clip != null && RadioLines.Of(RequestedSound) != null)
            RadioLineStarted?.Invoke(RequestedSound, s.Clip.Length / MathF.Max(0.01f, MathF.Abs(Pitch)));
    }

    /// <summary>Moves the sound's source to <paramref name="Position"/> (world units), then plays it.</summary>
    public void PlaySound(SoundList RequestedSound, Vector3 Position, float Pitch, float Volume, bool Loop)
    {
        var s = GetSource(RequestedSound);
        if (s == null) return;
        s.Transform.Position = Position;
        PlaySound(RequestedSound, Pitch, Volume, Loop);
    }

    public void StopSound(SoundList RequestedSound)
    {
        var s = GetSource(RequestedSound);
        if (s == null) return;
        int i = (int)RequestedSound;
        WantedFadeDirection[i] = Directions.None;
        s.Stop();
        WantSoundPlayed[i] = false;
        if (RadioLines.Of(RequestedSound) != null) RadioLineStopped?.Invoke(RequestedSound);
    }

    /// <summary>Holds the sound where it stands.</summary>
    public void PauseSound(SoundList RequestedSound) => GetSource(RequestedSound)?.Pause();

    /// <summary>Continues a paused sound from where it stood.</summary>
    public void UnPauseSound(SoundList RequestedSound) => GetSource(RequestedSound)?.UnPause();

    /// <summary>Changes pitch and volume; the source keeps its looping.</summary>
    public void AdjustSound(SoundList RequestedSound, float Pitch, float Volume)
    {
        var s = GetSource(RequestedSound);
        if (s == null) return;
        s.Pitch = Pitch;
        s.Volume = Volume;
    }

    public void AdjustSound(SoundList RequestedSound, float Pitch, float Volume, bool Loop)
    {
        var s = GetSource(RequestedSound);
        if (s == null) return;
        s.Pitch = Pitch;
        s.Volume = Volume;
        s.Loop = Loop;
    }

    /// <summary>
    /// Starts the sound at volume 0 if it is not playing, then raises it to full volume at
    /// <see cref="FadeSpeed"/> per real second. <paramref name="Volume"/> is not used: a fade-in ends at 1.
    /// </summary>
    public void FadeInAudio(SoundList RequestedSound, float Pitch, float Volume, bool Loop)
    {
        var s = GetSource(RequestedSound);
        if (s == null) return;
        if (!s.IsPlaying)
        {
            s.Pitch = Pitch;
            s.Loop = Loop;
            s.Volume = 0f;
            s.Play();
            WantSoundPlayed[(int)RequestedSound] = true;
        }
        StartRoutine(Fade(RequestedSound, Directions.In, false));
    }

    /// <summary>Lowers a playing sound to silence at <see cref="FadeSpeed"/> per real second; optionally stops it then.</summary>
    public void FadeOutAudio(SoundList RequestedSound, bool StopWhenDone)
    {
        var s = GetSource(RequestedSound);
        if (s == null || !s.IsPlaying) return;
        StartRoutine(Fade(RequestedSound, Directions.Out, StopWhenDone));
    }

    private IEnumerator Fade(SoundList sound, Directions direction, bool stopWhenDone)
    {
        int i = (int)sound;
        WantedFadeDirection[i] = direction;
        var source = GetSource(sound);
        if (source == null) yield break;
        float end = direction == Directions.In ? 1f : 0f;
        float v = source.Volume;
        while (v != end && WantedFadeDirection[i] == direction)
        {
            float step = FadeSpeed * Engine.Time.UnscaledDeltaTime;
            v = Math.Clamp(direction == Directions.In ? v + step : v - step, 0f, 1f);
            AdjustSound(sound, 1f, v);
            yield return null;
            if (GetSource(sound) == null) yield break;
        }
        if (WantedFadeDirection[i] == direction)
        {
            if (direction == Directions.Out && stopWhenDone) StopSound(sound);
            WantedFadeDirection[i] = Directions.None;
        }
    }

    /// <summary>Applies the player's sound setting: "MasterVolume" 0 dB when on, −80 dB when off.</summary>
    public void UpdateSettings()
    {
        var save = SaveDataManager.Instance;
        if (save == null || MainAudioMixer == null) return;
        MainAudioMixer.SetFloat(AudioMixer.MasterVolumeParameter, save.PlayerSettings.SoundEnabled ? FullVolume : MutedVolume);
    }

    public void TempMuteSound() => MainAudioMixer?.SetFloat(AudioMixer.MasterVolumeParameter, MutedVolume);

    public void TempUnmuteSound() => MainAudioMixer?.SetFloat(AudioMixer.MasterVolumeParameter, FullVolume);
}
