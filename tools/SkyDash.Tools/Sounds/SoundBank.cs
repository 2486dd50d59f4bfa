using SkyDash.Tools.Levels;
using SkyDash.Tools.Tables;

namespace SkyDash.Tools.Sounds;

/// <summary>
/// The game's sounds, synthesised: every one is short, soft-edged (no clicks at either end) and
/// peaks well under full scale. Noise comes from the seeded level generator, so files are
/// identical on every run.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = 22050;
    public const float Peak = 0.6f; // about -4.4 dBFS

    public static IReadOnlyList<(string Path, Func<float[]> Make)> Sounds { get; } = new (string, Func<float[]>)[]
    {
        ("UI/UISounds/Click.wav", Click),
        ("Sounds/WingsGet.wav", Chime),
        ("Sounds/TakeOff.wav", Whoosh),
        ("Sounds/Land.wav", Thud),
        ("Sounds/Splash.wav", Splash),
        ("Sounds/Fanfare.wav", Fanfare),
        ("Sounds/FinishJingle.wav", FinishJingle),
        ("Sounds/FailSting.wav", FailSting),
        ("UI/UISounds/Beep.wav", Beep),
        ("UI/UISounds/Go.wav", Go),
    };

    /// <summary>Each sound's WAV bytes, as loud as the others where the game plays them (see <see cref="Matched"/>).</summary>
    public static IEnumerable<(string Path, Func<byte[]> Make)> Files() =>
        Sounds.Select(s => (s.Path, (Func<byte[]>)(() => WavFile.Encode(Matched(s.Path, s.Make()), SampleRate))));

    /// <summary>The volume a sound's table row plays it at (Sound or UISound, by file name).</summary>
    public static float TableVolume(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        foreach (var row in GameData.Sounds)
        {
            if (row.Asset == name) return row.Volume;
        }
        foreach (var row in GameData.UISounds)
        {
            if (row.Asset == name) return row.Volume;
        }
        throw new ArgumentException($"No sound row plays '{path}'.", nameof(path));
    }

    /// <summary>
    /// RMS over the part that sounds: from the first to the last 10 ms frame within 20 dB of the
    /// loudest frame, so a short blip and a long phrase with a quiet tail compare as heard.
    /// </summary>
    public static float SoundingRms(float[] samples)
    {
        int frame = SampleRate / 100;
        int frames = samples.Length / frame;
        if (frames == 0) return 0f;
        var rms = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            double sum = 0;
            for (int i = f * frame; i < (f + 1) * frame; i++) sum += (double)samples[i] * samples[i];
            rms[f] = (float)Math.Sqrt(sum / frame);
        }
        float loudest = rms.Max();
        int first = Array.FindIndex(rms, r => r >= loudest * 0.1f), last = Array.FindLastIndex(rms, r => r >= loudest * 0.1f);
        double total = 0;
        for (int i = first * frame; i < (last + 1) * frame; i++) total += (double)samples[i] * samples[i];
        return (float)Math.Sqrt(total / ((last - first + 1) * frame));
    }

    // The one loudness every effect has at its row's volume: as loud as the sound with the least
    // headroom can be made without its peak passing the shared peak.
    private static readonly Lazy<float> s_matchedLoudness = new(() => Sounds.Min(s =>
    {
        float[] samples = s.Make();
        return TableVolume(s.Path) * SoundingRms(samples) * Peak / samples.Max(MathF.Abs);
    }));

    /// <summary>Scaled so that, at its row's volume, it sounds as loud as every other effect; never past the shared peak.</summary>
    public static float[] Matched(string path, float[] samples)
    {
        float rms = SoundingRms(samples);
        float gain = rms > 0f ? s_matchedLoudness.Value / (TableVolume(path) * rms) : 0f;
        for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
        FadeTail(samples);
        return samples;
    }

    /// <summary>A soft tick: a short rounded tone with a touch of body, about 60 ms.</summary>
    public static float[] Click()
    {
        var s = Buffer(0.06f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float env = Attack(t, 0.002f) * MathF.Exp(-t * 70f);
            s[i] = env * (0.8f * Sine(1400f, t) + 0.35f * Sine(700f, t));
        }
        return s;
    }

    /// <summary>A bright two-note chime (E6 then B6) with bell-like partials, about 0.7 s.</summary>
    public static float[] Chime()
    {
        var s = Buffer(0.7f);
        (float Freq, float Start)[] notes = { (1318.5f, 0f), (1975.5f, 0.07f) };
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float v = 0;
            foreach ((float f, float start) in notes)
            {
                float u = t - start;
                if (u < 0) continue;
                float env = Attack(u, 0.004f) * MathF.Exp(-u * 6f);
                v += env * (Sine(f, u) + 0.3f * Sine(f * 2.01f, u) * MathF.Exp(-u * 10f) + 0.12f * Sine(f * 3.02f, u) * MathF.Exp(-u * 16f));
            }
            s[i] = v * Release(t, 0.7f, 0.08f);
        }
        return s;
    }

    /// <summary>A soft whoosh: noise through a sweeping low-pass, swelling and fading, 0.5 s.</summary>
    public static float[] Whoosh()
    {
        var s = Buffer(0.5f);
        var random = new LevelRandom(7);
        float low = 0, band = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float noise = (float)(random.NextDouble() * 2 - 1);
            float cutoff = 220f + 1000f * MathF.Sin(MathF.PI * t / 0.5f);
            float f = 2f * MathF.Sin(MathF.PI * cutoff / SampleRate);
            // A state-variable filter: its band output gives the airy hiss without harsh highs.
            low += f * band;
            float high = noise - low - 0.7f * band;
            band += f * high;
            float env = MathF.Pow(MathF.Sin(MathF.PI * t / 0.5f), 2f);
            s[i] = env * (0.5f * band + 0.5f * low);
        }
        return s;
    }

    /// <summary>A landing thud: a falling low tone with a muffled knock, 0.3 s.</summary>
    public static float[] Thud()
    {
        var s = Buffer(0.3f);
        var random = new LevelRandom(11);
        float low = 0;
        float phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float freq = 55f + 90f * MathF.Exp(-t * 25f);
            phase += 2 * MathF.PI * freq / SampleRate;
            float noise = (float)(random.NextDouble() * 2 - 1);
            low += 0.08f * (noise - low);
            float env = Attack(t, 0.003f) * MathF.Exp(-t * 14f);
            s[i] = env * (MathF.Sin(phase) + 0.5f * low * MathF.Exp(-t * 30f)) * Release(t, 0.3f, 0.05f);
        }
        return s;
    }

    /// <summary>A splash: a burst of bright noise that sinks to a bubbling low gurgle, 0.9 s.</summary>
    public static float[] Splash()
    {
        var s = Buffer(0.9f);
        var random = new LevelRandom(13);
        float low = 0, band = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float noise = (float)(random.NextDouble() * 2 - 1);
            float cutoff = 200f + 1300f * MathF.Exp(-t * 6f);
            float f = 2f * MathF.Sin(MathF.PI * cutoff / SampleRate);
            low += f * band;
            float high = noise - low - 0.6f * band;
            band += f * high;
            float burst = Attack(t, 0.01f) * MathF.Exp(-t * 5f);
            // A few bubbles: short falling blips after the hit.
            float bubbles = 0;
            for (int b = 0; b < 4; b++)
            {
                float u = t - (0.18f + 0.13f * b);
                if (u > 0) bubbles += MathF.Exp(-u * 40f) * Sine(500f + 150f * b - 900f * u, u);
            }
            s[i] = (burst * (0.7f * band + 0.5f * low) + 0.25f * bubbles) * Release(t, 0.9f, 0.1f);
        }
        return s;
    }

    /// <summary>A short countdown beep: a soft square-ish A5, 0.15 s.</summary>
    public static float[] Beep() => Tone(880f, 0.15f);

    /// <summary>The "go": an octave up and longer than the beeps, 0.4 s.</summary>
    public static float[] Go() => Tone(1760f, 0.4f);

    /// <summary>The podium fanfare: a rising major arpeggio that lands on a held chord, 1.6 s.</summary>
    public static float[] Fanfare() => Notes(1.6f, new (float, float, float)[]
    {
        (523.25f, 0f, 0.16f), (659.25f, 0.12f, 0.16f), (783.99f, 0.24f, 0.16f),
        (1046.5f, 0.36f, 1.1f), (659.25f, 0.36f, 1.1f), (783.99f, 0.36f, 1.1f),
    });

    /// <summary>A friendly two-note finish for places off the podium, 0.9 s.</summary>
    public static float[] FinishJingle() => Notes(0.9f, new (float, float, float)[]
    {
        (659.25f, 0f, 0.2f), (783.99f, 0.16f, 0.6f), (523.25f, 0.16f, 0.6f),
    });

    /// <summary>The fail sting: two falling notes, soft and a little sad, not harsh, 1.1 s.</summary>
    public static float[] FailSting() => Notes(1.1f, new (float, float, float)[]
    {
        (392f, 0f, 0.3f), (369.99f, 0.25f, 0.3f), (293.66f, 0.5f, 0.55f), (233.08f, 0.5f, 0.55f),
    });

    private static float[] Tone(float freq, float seconds)
    {
        var s = Buffer(seconds);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = Attack(t, 0.004f) * Release(t, seconds, seconds * 0.6f) * (Sine(freq, t) + 0.25f * Sine(freq * 3f, t) + 0.1f * Sine(freq * 5f, t));
        }
        return s;
    }

    /// <summary>Brassy notes (frequency, start, length) with a soft attack and release each.</summary>
    private static float[] Notes(float seconds, (float Freq, float Start, float Length)[] notes)
    {
        var s = Buffer(seconds);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float v = 0;
            foreach ((float f, float start, float length) in notes)
            {
                float u = t - start;
                if (u < 0 || u > length + 0.2f) continue;
                float env = Attack(u, 0.015f) * (u <= length ? 1f - 0.3f * u / length : 0.7f * (1f - (u - length) / 0.2f));
                float vibrato = 1f + 0.003f * MathF.Sin(2 * MathF.PI * 5f * u);
                v += env * (Sine(f * vibrato, u) + 0.45f * Sine(2 * f * vibrato, u) + 0.25f * Sine(3 * f, u) + 0.1f * Sine(4 * f, u));
            }
            s[i] = v * Release(t, seconds, 0.05f);
        }
        return s;
    }

    /// <summary>Scales to the common peak and ramps the last few samples to silence.</summary>
    public static float[] Normalise(float[] samples)
    {
        float max = samples.Max(MathF.Abs);
        float gain = max > 0 ? Peak / max : 0;
        for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
        FadeTail(samples);
        return samples;
    }

    private static void FadeTail(float[] samples)
    {
        int fade = Math.Min(64, samples.Length);
        for (int i = 0; i < fade; i++) samples[samples.Length - 1 - i] *= i / (float)fade;
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    private static float Sine(float freq, float t) => MathF.Sin(2 * MathF.PI * freq * t);

    private static float Attack(float t, float length) => t >= length ? 1 : t / length;

    private static float Release(float t, float total, float length) => t <= total - length ? 1 : MathF.Max(0, (total - t) / length);
}
