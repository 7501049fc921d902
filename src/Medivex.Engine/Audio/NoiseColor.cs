namespace Medivex.Engine;

/// <summary>Spectrum of <see cref="ClipSynth.Noise"/>: white (flat, hiss), pink (−3 dB/octave, rain and spray), brown (−6 dB/octave, rumble).</summary>
public enum NoiseColor
{
    White,
    Pink,
    Brown,
}
