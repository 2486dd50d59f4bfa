/*
 * Renders each tune by creating a Song, whose buffer is exactly one loop long, and adding notes to
 * it through Note, either directly or by way of Melody. Note synthesises one voice sample by
 * sample with the wave and envelope helpers at the end of the class. Times are counted in
 * eighth-note steps, eight to a bar, and pitches are MIDI numbers. Calling Make on an entry from
 * Files renders the samples, lets ToPcm level them and encodes the result with QoaFile. Snare and
 * hat draw from one seeded random source, so the order of Note calls affects the sound.
 */
using SkyDash.Tools.Levels;

namespace SkyDash.Tools.Sounds;

/// <summary>
/// The two music loops, composed here as note lists and synthesised: a calm one for the home
/// screen and a bright, driving one for the race. Each loop is a whole number of bars and every
/// tail that runs past the end is folded back onto the start, so the loop point has no seam.
/// Shipped as QOA (raylib reads it; about 9 KB per second at this rate).
/// </summary>
public static class MusicBank
{
    public const int SampleRate = SoundBank.SampleRate;
    public const float Peak = 0.5f;

    /// <summary>
    /// Holds the methods themselves, so nothing is rendered until Make is called, and each call
    /// renders the tune afresh.
    /// </summary>
    public static IReadOnlyList<(string Path, Func<float[]> Make)> Tracks { get; } = new (string, Func<float[]>)[]
    {
        ("Music/Home.qoa", Home),
        ("Music/Race.qoa", Race),
    };

    /// <summary>Each loop's QOA bytes.</summary>
    public static IEnumerable<(string Path, Func<byte[]> Make)> Files() =>
        Tracks.Select(t => (t.Path, (Func<byte[]>)(() => QoaFile.Encode(ToPcm(t.Make()), SampleRate))));

    /// <summary>
    /// Scales the whole tune so that its loudest sample lands on Peak, which makes the gains given
    /// to notes a matter of balance only, not of final loudness. With a maximum of 2.0 the gain is
    /// 0.25, and that sample becomes 16384. An all-zero buffer gets gain 0 instead of a division by
    /// zero; an empty one makes Max throw.
    /// </summary>
    public static short[] ToPcm(float[] samples)
    {
        float max = samples.Max(MathF.Abs);
        float gain = max > 0 ? Peak / max : 0;
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)Math.Clamp(MathF.Round(samples[i] * gain * 32767f), -32767f, 32767f);
        return pcm;
    }

    /// <summary>F major at 92 beats a minute, eight bars: marimba arpeggios over a soft pad, bells on top in the second half.</summary>
    public static float[] Home()
    {
        var song = new Song(bpm: 92, bars: 8, seed: 5);
        int[][] chords = { F(53), Dm(50), Bb(46), C(48), F(53), Am(45), Bb(46), C(48) };
        // Indexes into the chord of the bar; 3 is not a chord tone but stands for the root an
        // octave up.
        int[] arp = { 0, 1, 2, 3, 2, 1, 2, 1 };
        for (int bar = 0; bar < 8; bar++)
        {
            int[] c = chords[bar];
            song.Note(bar * 8, 8, Voice.Pad, c[0], 0.22f);
            song.Note(bar * 8, 8, Voice.Pad, c[1], 0.18f);
            song.Note(bar * 8, 8, Voice.Pad, c[2], 0.18f);
            song.Note(bar * 8, 4, Voice.Bass, c[0] - 12, 0.5f);
            // The second half of the bar moves up a fifth (7 semitones) in even bars and repeats
            // the root in odd ones.
            song.Note(bar * 8 + 4, 4, Voice.Bass, c[0] - 12 + (bar % 2 == 0 ? 7 : 0), 0.4f);
            for (int e = 0; e < 8; e++)
            {
                // For the first chord {53, 57, 60}, step 3 gives 53 + 12 = 65, and the marimba
                // then plays everything another octave higher, so 77.
                int tone = arp[e] == 3 ? c[0] + 12 : c[arp[e]];
                song.Note(bar * 8 + e, 2, Voice.Marimba, tone + 12, e % 2 == 0 ? 0.32f : 0.24f);
            }
        }
        int[] bells = { 81, -1, -1, 79, 77, -1, -1, -1, 74, -1, 77, -1, 81, -1, -1, -1, 82, -1, 81, -1, 79, -1, 77, -1, 79, -1, -1, -1, -1, -1, -1, -1 };
        // The 32 entries start at step 32 and so fill bars 4 to 7 exactly; the ring of the last
        // bell runs past the end and wraps onto the start.
        song.Melody(32, bells, Voice.Bell, 0.3f);
        return song.Samples;
    }

    /// <summary>D major at 140 beats a minute, sixteen bars: four of groove, then the tune twice round with its answer between.</summary>
    public static float[] Race()
    {
        var song = new Song(bpm: 140, bars: 16, seed: 9);
        int[][] cycle = { D(50), A(45), Bm(47), G(43) };
        for (int bar = 0; bar < 16; bar++)
        {
            int[] c = cycle[bar % 4];
            int at = bar * 8;
            for (int e = 0; e < 8; e++)
            {
                // The bass jumps up an octave on steps 2 and 6, the same steps the snare takes
                // from bar 2 on.
                int bass = e is 2 or 6 ? c[0] : c[0] - 12;
                song.Note(at + e, 1, Voice.Bass, bass, e % 2 == 0 ? 0.55f : 0.42f);
                song.Note(at + e, 1, Voice.Hat, 0, e % 2 == 1 ? 0.16f : 0.09f);
            }
            song.Note(at, 2, Voice.Kick, 0, 0.9f);
            song.Note(at + 4, 2, Voice.Kick, 0, 0.9f);
            if (bar >= 2)
            {
                song.Note(at + 2, 2, Voice.Snare, 0, 0.45f);
                song.Note(at + 6, 2, Voice.Snare, 0, 0.45f);
            }
            // A quiet extra snare on the last step before the tune enters at step 32.
            if (bar == 3) song.Note(at + 7, 1, Voice.Snare, 0, 0.3f);
            foreach (int offbeat in new[] { 1, 3, 5, 7 })
            {
                for (int k = 0; k < 3; k++) song.Note(at + offbeat, 1, Voice.Stab, c[k] + 12, 0.11f);
            }
        }
        int[] tuneA =
        {
            74, -1, 78, -1, 81, -1, 78, 81, 76, -1, 73, -1, 76, 78, 76, 73,
            74, -1, 78, -1, 83, -1, 81, 78, 79, -1, 78, 76, 74, -1, -1, -1,
        };
        int[] tuneB =
        {
            81, -1, 81, 83, 81, -1, 78, -1, 76, -1, 76, 78, 76, -1, 73, -1,
            74, 76, 78, -1, 81, -1, 83, -1, 86, -1, 83, -1, 81, -1, -1, -1,
        };
        // Each tune has 32 entries, four bars, so the starts 32, 64 and 96 follow on without a gap
        // and end with the loop at step 128. A change in a tune's length has to be matched here.
        song.Melody(32, tuneA, Voice.Lead, 0.3f);
        song.Melody(64, tuneB, Voice.Lead, 0.3f);
        song.Melody(96, tuneA, Voice.Lead, 0.3f);
        return song.Samples;
    }

    /// <summary>
    /// Root, third and fifth in semitones: a third of 4 gives a major chord, 3 a minor one. D(50)
    /// is {50, 54, 57}.
    /// </summary>
    private static int[] Triad(int root, int third) => new[] { root, root + third, root + 7 };
    private static int[] F(int r) => Triad(r, 4);
    private static int[] C(int r) => Triad(r, 4);
    private static int[] Bb(int r) => Triad(r, 4);
    private static int[] D(int r) => Triad(r, 4);
    private static int[] A(int r) => Triad(r, 4);
    private static int[] G(int r) => Triad(r, 4);
    private static int[] Dm(int r) => Triad(r, 3);
    private static int[] Am(int r) => Triad(r, 3);
    private static int[] Bm(int r) => Triad(r, 3);

    private enum Voice
    {
        Pad,
        Bass,
        Marimba,
        Bell,
        Lead,
        Stab,
        Kick,
        Snare,
        Hat,
    }

    /// <summary>A loop of whole bars in eighth-note steps, rendered note by note into one wrapping buffer.</summary>
    private sealed class Song
    {
        private readonly float _eighth;
        private readonly LevelRandom _random;

        public Song(int bpm, int bars, int seed)
        {
            // Seconds per eighth note, half of a 60 / bpm beat: at 140 beats a minute about 0.214
            // s.
            _eighth = 30f / bpm;
            Samples = new float[(int)MathF.Round(bars * 8 * _eighth * SampleRate)];
            _random = new LevelRandom(seed);
        }

        public float[] Samples { get; }

        /// <summary>Each number starts a note one eighth long that rings on; -1 lets the last one ring.</summary>
        public void Melody(int startEighth, int[] notes, Voice voice, float gain)
        {
            for (int i = 0; i < notes.Length; i++)
            {
                if (notes[i] < 0) continue;
                // Counts the rests after the note into its length: 81, -1, -1, 79 gives the 81
                // three steps. The outer loop still visits those rests and skips them, and rests
                // before the first note stay silent.
                int length = 1;
                while (i + length < notes.Length && notes[i + length] < 0) length++;
                Note(startEighth + i, length, voice, notes[i], gain);
            }
        }

        /// <summary>
        /// Adds one note to the buffer. Kick, snare and hat never use the frequency, which is why
        /// their callers pass 0 for midi.
        /// </summary>
        public void Note(int startEighth, int eighths, Voice voice, int midi, float gain)
        {
            // Equal temperament around A = 69 at 440 Hz; twelve semitones up, 81, gives 880 Hz.
            float freq = 440f * MathF.Pow(2f, (midi - 69) / 12f);
            float held = eighths * _eighth;
            // Seconds to render, which must reach past the end of the voice's release or the note
            // is cut off with a click. The pad, for one, holds for held and releases over 0.6 s,
            // exactly held + 0.6. Voices with a fixed time ignore the written length.
            float ring = voice switch
            {
                Voice.Pad => held + 0.6f,
                Voice.Bell => held + 1.2f,
                Voice.Marimba => 0.7f,
                Voice.Lead => held + 0.25f,
                Voice.Bass => held + 0.05f,
                Voice.Stab => 0.16f,
                Voice.Kick => 0.35f,
                Voice.Snare => 0.2f,
                _ => 0.06f,
            };
            int start = (int)MathF.Round(startEighth * _eighth * SampleRate);
            int count = (int)(ring * SampleRate);
            // Filter and oscillator state that has to carry over from one sample to the next, and
            // starts from rest for every note.
            float low = 0, band = 0, phase = 0;
            for (int i = 0; i < count; i++)
            {
                float t = i / (float)SampleRate;
                float v;
                switch (voice)
                {
                    case Voice.Pad:
                        // Two saws 0.4 % apart in pitch drift in and out of phase, which gives the
                        // pad its slow movement.
                        v = Env(t, 0.35f, held, 0.6f) * (Saw(freq, t, 6) + Saw(freq * 1.004f, t, 6)) * 0.5f;
                        break;
                    case Voice.Bass:
                        v = Env(t, 0.005f, held - 0.02f, 0.06f) * (Sine(freq, t) + 0.35f * Sine(freq * 2f, t) + 0.1f * Sine(freq * 3f, t));
                        break;
                    case Voice.Marimba:
                        v = MathF.Exp(-t * 7f) * Attack(t, 0.003f) * (Sine(freq, t) + 0.25f * Sine(freq * 4f, t) * MathF.Exp(-t * 30f));
                        break;
                    case Voice.Bell:
                        v = MathF.Exp(-t * 2.5f) * Attack(t, 0.004f) * (Sine(freq, t) + 0.4f * Sine(freq * 2.76f, t) * MathF.Exp(-t * 6f) + 0.2f * Sine(freq * 5.4f, t) * MathF.Exp(-t * 12f));
                        break;
                    case Voice.Lead:
                        float vibrato = 1f + 0.004f * MathF.Sin(2 * MathF.PI * 5.5f * t) * MathF.Min(1f, t * 3f);
                        v = Env(t, 0.01f, held - 0.03f, 0.25f) * MathF.Exp(-t * 1.2f) * Square(freq * vibrato, t, 7);
                        break;
                    case Voice.Stab:
                        v = MathF.Exp(-t * 22f) * Attack(t, 0.003f) * Saw(freq, t, 5);
                        break;
                    case Voice.Kick:
                        // The pitch falls from 140 Hz towards 45 Hz, so the phase is summed step
                        // by step; computing it as frequency times t would bend the sweep.
                        phase += 2 * MathF.PI * (45f + 95f * MathF.Exp(-t * 30f)) / SampleRate;
                        v = MathF.Exp(-t * 11f) * Attack(t, 0.002f) * MathF.Sin(phase);
                        break;
                    case Voice.Snare:
                        {
                            float noise = Noise();
                            // Tuning coefficient of a state-variable filter centred near 1800 Hz.
                            // The low output is updated first and the band output then uses the
                            // new value, so the two lines below must keep their order.
                            float f = 2f * MathF.Sin(MathF.PI * 1800f / SampleRate);
                            low += f * band;
                            band += f * (noise - low - 0.5f * band);
                            v = MathF.Exp(-t * 18f) * (0.8f * band + 0.4f * Sine(190f, t) * MathF.Exp(-t * 30f));
                            break;
                        }
                    default:
                        {
                            float noise = Noise();
                            // A one-pole low-pass follows the noise; subtracting it leaves only
                            // the high, hissing part.
                            low += 0.35f * (noise - low);
                            v = MathF.Exp(-t * 60f) * (noise - low);
                            break;
                        }
                }
                // Wraps any tail past the end onto the start of the loop. Samples are added and
                // not assigned, so overlapping notes mix.
                int at = (start + i) % Samples.Length;
                Samples[at] += gain * v;
            }
        }

        private float Noise() => (float)(_random.NextDouble() * 2 - 1);
    }

    private static float Sine(float freq, float t) => MathF.Sin(2 * MathF.PI * freq * t);

    /// <summary>A band-limited saw from its first partials (no aliasing, soft at the top).</summary>
    private static float Saw(float freq, float t, int partials)
    {
        float v = 0;
        // Partials stop at 0.4 of the sample rate, below the half at which they would fold back as
        // false tones.
        for (int k = 1; k <= partials && freq * k < SampleRate / 2.5f; k++) v += Sine(freq * k, t) / k;
        return v * 0.6f;
    }

    /// <summary>
    /// Only odd partials, so a limit of 7 sums four sines: 1, 3, 5 and 7.
    /// </summary>
    private static float Square(float freq, float t, int partials)
    {
        float v = 0;
        for (int k = 1; k <= partials && freq * k < SampleRate / 2.5f; k += 2) v += Sine(freq * k, t) / k;
        return v * 0.8f;
    }

    private static float Attack(float t, float length) => t >= length ? 1 : t / length;

    /// <summary>Attack, hold until <paramref name="held"/>, then a linear release.</summary>
    private static float Env(float t, float attack, float held, float release)
    {
        // The release is multiplied by the attack level, so a note shorter than its attack does
        // not jump to full level when let go. With held 1 and release 0.6, t = 1.3 gives half the
        // level.
        float a = Attack(t, attack);
        return t <= held ? a : a * MathF.Max(0f, 1f - (t - held) / release);
    }
}
