namespace Medivex.Engine;

/// <summary>
/// An amplitude envelope in seconds: rise to full over <see cref="Attack"/>, fall to <see cref="Sustain"/> (0..1)
/// over <see cref="Decay"/>, hold, and fade to silence over the last <see cref="Release"/> seconds of the clip.
/// </summary>
public readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release);
