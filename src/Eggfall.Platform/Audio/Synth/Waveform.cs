namespace Eggfall.Platform.Audio.Synth;

/// <summary>The basic sources a voice is built from.</summary>
public enum Waveform
{
    /// <summary>Pure tone: bells, soft bass, pops and blips.</summary>
    Sine,

    /// <summary>Pulse with an adjustable duty cycle: the hollow (0.5) to nasal (0.125) chiptune lead.</summary>
    Square,

    /// <summary>Soft, flute-like tone with only odd harmonics that fall off fast.</summary>
    Triangle,

    /// <summary>Bright, buzzy tone with every harmonic: strings, brass and plucks once filtered.</summary>
    Saw,

    /// <summary>Flat-spectrum noise: hats, cracks, hiss.</summary>
    WhiteNoise,

    /// <summary>Noise that falls 3 dB per octave: wind, rumble and softer crashes.</summary>
    PinkNoise,
}
