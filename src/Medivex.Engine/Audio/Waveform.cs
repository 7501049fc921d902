namespace Medivex.Engine;

/// <summary>Oscillator shapes of <see cref="ClipSynth"/>. Square and saw are band-limited (no harsh aliasing at siren pitches).</summary>
public enum Waveform
{
    Sine,
    Square,
    Saw,
    Triangle,
}
