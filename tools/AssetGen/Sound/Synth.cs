namespace Rushline.AssetGen.Sound;

public enum Wave { Sine, Triangle, SoftSquare, SoftSaw, Bell }

/// <summary>
/// A mono mix buffer and the few instruments the game's clips are built from. All noise comes from a
/// seeded generator, so a clip is the same every run.
/// </summary>
public sealed class Synth
{
    public const int Rate = Output.WavWriter.SampleRate;
    private readonly float[] _mix;
    private uint _noise;

    public Synth(float seconds, uint seed = 1)
    {
        _mix = new float[(int)(seconds * Rate)];
        _noise = seed == 0 ? 1u : seed;
    }

    public float[] Samples => _mix;

    /// <summary>
    /// A note whose pitch glides exponentially from f0 to f1. The envelope rises over <paramref name="attack"/>,
    /// decays with time constant <paramref name="decay"/> (0: holds), and always ramps to silence over the
    /// last <paramref name="release"/> so the note never ends on a step.
    /// </summary>
    public Synth Tone(float start, float duration, float f0, float f1, Wave wave, float amp,
        float attack = 0.005f, float decay = 0, float release = 0.03f, float vibratoHz = 0, float vibratoDepth = 0, float vibratoFade = 0)
    {
        int s0 = (int)(start * Rate), n = (int)(duration * Rate);
        double phase = 0;
        for (int i = 0; i < n && s0 + i < _mix.Length; i++)
        {
            float t = i / (float)Rate;
            float u = t / duration;
            float f = f0 * MathF.Pow(f1 / f0, u);
            if (vibratoDepth > 0)
            {
                float depth = vibratoDepth * (vibratoFade > 0 ? MathF.Exp(-t / vibratoFade) : 1);
                f *= 1 + depth * MathF.Sin(2 * MathF.PI * vibratoHz * t);
            }
            phase += f / Rate;
            float env = Envelope(t, duration, attack, decay, release);
            _mix[s0 + i] += amp * env * Oscillator(wave, phase, f);
        }
        return this;
    }

    /// <summary>
    /// Filtered noise: a band-pass whose centre glides from c0 to c1 Hz. Swell is the fraction of the
    /// duration spent rising, which turns a burst into a whoosh.
    /// </summary>
    public Synth Noise(float start, float duration, float c0, float c1, float amp, float q = 1.2f, float swell = 0.05f, float decay = 0)
    {
        int s0 = (int)(start * Rate), n = (int)(duration * Rate);
        float low = 0, band = 0;
        for (int i = 0; i < n && s0 + i < _mix.Length; i++)
        {
            float t = i / (float)Rate;
            float u = t / duration;
            float fc = c0 * MathF.Pow(c1 / c0, u);
            float k = 2 * MathF.Sin(MathF.PI * MathF.Min(fc, Rate / 6f) / Rate);
            float x = NextNoise();
            // Chamberlin state-variable filter: cheap and stable while its cutoff moves.
            low += k * band;
            float high = x - low - band / q;
            band += k * high;
            float rise = MathF.Min(1, u / MathF.Max(1e-4f, swell));
            float env = rise * rise * Envelope(t, duration, 0.002f, decay, MathF.Min(duration * (1 - swell), duration * 0.6f));
            _mix[s0 + i] += amp * env * band;
        }
        return this;
    }

    private static float Envelope(float t, float duration, float attack, float decay, float release)
    {
        float e = attack > 0 ? MathF.Min(1, t / attack) : 1;
        if (decay > 0) e *= MathF.Exp(-t / decay);
        float left = duration - t;
        if (left < release) { float r = left / release; e *= r * r; }
        return e;
    }

    private static float Oscillator(Wave wave, double phase, float f)
    {
        float p = (float)(phase - Math.Floor(phase));
        float x = 2 * MathF.PI * p;
        switch (wave)
        {
            case Wave.Sine: return MathF.Sin(x);
            case Wave.Triangle: return 1 - 4 * MathF.Abs(p - 0.5f);
            case Wave.Bell: return MathF.Sin(x) + 0.35f * MathF.Sin(x * 2.76f) + 0.15f * MathF.Sin(x * 5.4f);
            case Wave.SoftSquare:
            {
                // Only the harmonics under 8 kHz: a bright but never buzzy square.
                float s = 0;
                for (int k = 1; k <= 9 && k * f < 8000; k += 2) s += MathF.Sin(x * k) / k;
                return s * 1.1f;
            }
            default:
            {
                float s = 0;
                for (int k = 1; k <= 8 && k * f < 8000; k++) s += MathF.Sin(x * k) / k;
                return s * 0.6f;
            }
        }
    }

    private float NextNoise()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return (_noise / (float)uint.MaxValue) * 2 - 1;
    }

    /// <summary>The clip scaled so its loudest sample sits at <paramref name="peakDb"/> dBFS, with short fades at both ends.</summary>
    public float[] Finish(float peakDb = -1f)
    {
        int fade = Math.Min(_mix.Length / 4, Rate * 4 / 1000);
        for (int i = 0; i < fade; i++)
        {
            float g = i / (float)fade;
            _mix[i] *= g;
            _mix[^(i + 1)] *= g;
        }
        float peak = 0;
        foreach (var v in _mix) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak <= 0) return _mix;
        float gain = MathF.Pow(10, peakDb / 20) / peak;
        for (int i = 0; i < _mix.Length; i++) _mix[i] *= gain;
        return _mix;
    }
}
