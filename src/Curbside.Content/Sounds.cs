/*
 * Turns small note lists and formulas into mono clips. Make and Music work out a sample count and
 * give AudioClip a delegate that allocates the buffer, lets an effect or song method fill it, and
 * scales the result to a fixed peak. Those methods mostly layer Note, Kick and Hat, which add to
 * what the buffer already holds, so sounds overlap freely and order matters little. Noise comes
 * from fixed local seeds, so a clip has the same samples on each run.
 */
using Curbside.Engine.Audio;

namespace Curbside.Content;

/// <summary>
/// The game's sounds, synthesised in code: short effects and three music loops. Each clip's samples
/// are made on first use and kept (the window starts the menu's music early, off the game thread);
/// <see cref="Prepare"/> makes them all at once.
/// </summary>
public static class Sounds
{
    public const int Rate = 22050;

    public static AudioClip ButtonClick { get; } = Make("click", 0.06f, Click);
    public static AudioClip CoinTick { get; } = Make("coin", 0.22f, Coin);
    public static AudioClip LevelComplete { get; } = Make("levelComplete", 1.5f, Fanfare);
    public static AudioClip LevelFail { get; } = Make("levelFail", 1.3f, Fail);
    public static AudioClip Typing { get; } = Make("typing", 0.045f, TypeKey);
    /// <summary>A seamless loop of the engine at idle; the vehicle's sound raises its pitch with speed.</summary>
    public static AudioClip EngineLoop { get; } = Make("engine", EngineLoopSeconds, EngineHum);
    /// <summary>A seamless loop of tyres sliding (the handbrake).</summary>
    public static AudioClip TyreLoop { get; } = Make("tyres", 0.5f, TyreSqueal);
    public static AudioClip Knock { get; } = Make("knock", 0.22f, KnockThud);
    public static AudioClip GaugeTick { get; } = Make("gaugeTick", 0.035f, GaugeClick);
    public static AudioClip StopChime { get; } = Make("chime", 0.9f, Chime);
    public static AudioClip MenuMusic { get; } = Music("menuMusic", 100, MenuSong);
    public static AudioClip SelectionMusic { get; } = Music("selectionMusic", 112, SelectionSong);
    public static AudioClip GameplayMusic { get; } = Music("gameplayMusic", 128, GameplaySong);

    /// <summary>
    /// Prepare visits just this list, so a new clip has to be added here as well to be made ahead
    /// of time.
    /// </summary>
    public static IEnumerable<AudioClip> All => new[] { ButtonClick, CoinTick, LevelComplete, LevelFail, Typing, EngineLoop, TyreLoop, Knock, GaugeTick, StopChime, MenuMusic, SelectionMusic, GameplayMusic };

    /// <summary>Synthesises every clip (in parallel).</summary>
    public static void Prepare() => Parallel.ForEach(All, c => _ = c.Samples);

    /// <summary>
    /// Synthesises what the first menu plays as it opens (its music, 40 ms of work): the window
    /// starts it while it opens. The rest is made when it is first played.
    /// </summary>
    public static void PrepareFirstMenu() => _ = MenuMusic.Samples;

    // ---- building blocks --------------------------------------------------------------------

    static AudioClip Make(string name, float seconds, Action<float[]> fill)
    {
        // The length is fixed here, before any synthesis. The delegate may run on a worker thread
        // beside those of other clips, so fill should touch only its own array and locals, as the
        // methods below do.
        int count = (int)(seconds * Rate);
        return new AudioClip(name, count, () =>
        {
            var s = new float[count];
            fill(s);
            Normalise(s, 0.8f);
            return s;
        }, Rate, 1);
    }

    /// <summary>
    /// Scales the loudest sample to peak, so the volumes passed to Note, Kick and Hat only set a
    /// balance within one clip: with a loudest sample of 2.0 and a peak of 0.8, each sample is
    /// multiplied by 0.4. A silent buffer is left alone, which avoids dividing by zero.
    /// </summary>
    static void Normalise(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max < 1e-6f) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    /// <summary>
    /// Equal temperament around note 69 = 440 Hz: 12 steps up doubles the frequency, so 81 gives
    /// 880 Hz and 57 gives 220 Hz.
    /// </summary>
    static float Freq(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Adds a note: a soft square/triangle mix with an attack-decay envelope.</summary>
    static void Note(float[] s, float start, float length, float freq, float volume, float brightness = 0.3f, float decay = 3f)
    {
        int i0 = (int)(start * Rate), n = (int)(length * Rate);
        float attack = 0.006f * Rate;
        // A note that runs past the end of the buffer is cut off there; it does not wrap round to
        // the start.
        for (int i = 0; i < n && i0 + i < s.Length; i++)
        {
            if (i0 + i < 0) continue;
            float t = i / (float)Rate;
            float ph = t * freq;
            // ph counts cycles. The triangle is -1 at phase 0, 0 at a quarter and 1 at a half,
            // then falls back; the square is 1 in the first half cycle and -1 in the second.
            float tri = 4f * MathF.Abs(ph - MathF.Floor(ph + 0.5f)) - 1f;
            float sq = ph - MathF.Floor(ph) < 0.5f ? 1f : -1f;
            // Three factors: a 6 ms rise, an exponential decay, and a straight fade over the last
            // 10 ms. Without the rise and the fade, a note would start or stop abruptly and click.
            float env = MathF.Min(1f, i / attack) * MathF.Exp(-t * decay) * MathF.Min(1f, (n - i) / (0.01f * Rate));
            s[i0 + i] += (tri * (1 - brightness) + sq * brightness) * env * volume;
        }
    }

    static void Kick(float[] s, float start, float volume)
    {
        int i0 = (int)(start * Rate), n = (int)(0.18f * Rate);
        float phase = 0;
        for (int i = 0; i < n && i0 + i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // The pitch drops from 160 Hz towards 50 Hz. Because it changes, the phase is summed
            // sample by sample; multiplying t by the current frequency would give the wrong pitch.
            phase += (50f + 110f * MathF.Exp(-t * 30f)) / Rate;
            s[i0 + i] += MathF.Sin(phase * MathF.Tau) * MathF.Exp(-t * 16f) * volume;
        }
    }

    static void Hat(float[] s, float start, float volume, ref uint seed, float length = 0.04f)
    {
        int i0 = (int)(start * Rate), n = (int)(length * Rate);
        float prev = 0;
        for (int i = 0; i < n && i0 + i < s.Length; i++)
        {
            // The multiplication is meant to overflow and wrap. The top 24 bits are then mapped to
            // -1 up to just under 1. The seed is passed by reference, so successive hats in a song
            // get different noise.
            seed = seed * 1664525u + 1013904223u;
            float white = (seed >> 8) / 8388608f - 1f;
            // Subtracting the previous sample removes the low frequencies and leaves a bright
            // hiss.
            float hp = white - prev; prev = white;
            s[i0 + i] += hp * MathF.Exp(-i / (float)Rate * 70f) * volume;
        }
    }

    // ---- effects ----------------------------------------------------------------------------

    static void Click(float[] s)
    {
        uint seed = 7;
        Note(s, 0, 0.05f, 1800, 0.6f, 0.2f, 60f);
        Hat(s, 0, 0.4f, ref seed, 0.02f);
    }

    static void Coin(float[] s)
    {
        Note(s, 0, 0.07f, Freq(88), 0.6f, 0.5f, 12f);
        Note(s, 0.06f, 0.16f, Freq(93), 0.7f, 0.5f, 14f);
    }

    static void Fanfare(float[] s)
    {
        int[] notes = { 67, 72, 76, 79 };
        for (int i = 0; i < notes.Length; i++) Note(s, i * 0.12f, 0.3f, Freq(notes[i]), 0.5f, 0.35f, 4f);
        // The closing chord starts at 0.5 s and lasts 1 s, which fills the clip's 1.5 s exactly.
        foreach (var m in new[] { 72, 76, 79, 84 }) Note(s, 0.5f, 1.0f, Freq(m), 0.35f, 0.3f, 2.2f);
    }

    static void Fail(float[] s)
    {
        int[] notes = { 67, 66, 65 };
        for (int i = 0; i < notes.Length; i++) Note(s, i * 0.25f, 0.3f, Freq(notes[i]), 0.5f, 0.25f, 3f);
        // A slow slide down to finish.
        int i0 = (int)(0.75f * Rate);
        float phase = 0;
        for (int i = 0; i0 + i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // The pitch halves every 0.9 s. The slide has 1.3 - 0.75 = 0.55 s, so it falls from
            // about 330 Hz to about 216 Hz.
            phase += Freq(64) * MathF.Pow(0.5f, t / 0.9f) / Rate;
            float tri = 4f * MathF.Abs(phase - MathF.Floor(phase + 0.5f)) - 1f;
            s[i0 + i] += tri * 0.5f * MathF.Exp(-t * 2.5f) * MathF.Min(1f, (s.Length - i0 - i) / (0.02f * Rate));
        }
    }

    static void TypeKey(float[] s)
    {
        uint seed = 99;
        Hat(s, 0, 0.7f, ref seed, 0.03f);
        Note(s, 0, 0.03f, 900, 0.25f, 0.1f, 80f);
    }

    // ---- driving ----------------------------------------------------------------------------

    // The engine loop holds whole cycles of every partial, so it repeats without a click.
    const float EngineBase = 40f;
    /// <summary>
    /// At 40 Hz, 0.5 s holds 20 cycles of the base; a change to either number has to keep that
    /// product whole. Both are constants, so the clip initialisers above can use them.
    /// </summary>
    const float EngineLoopSeconds = 0.5f;

    static void EngineHum(float[] s)
    {
        uint seed = 3;
        float rough = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float ph = t * EngineBase;
            // Firing pulses: a few harmonics of the base, the second strongest, with a little grit.
            float v = 0.55f * MathF.Sin(MathF.Tau * ph) + 0.8f * MathF.Sin(MathF.Tau * 2 * ph) + 0.35f * MathF.Sin(MathF.Tau * 3 * ph)
                      + 0.2f * MathF.Sin(MathF.Tau * 4 * ph) + 0.12f * MathF.Sin(MathF.Tau * 6 * ph);
            seed = seed * 1664525u + 1013904223u;
            // Keeps 96% of the last value and mixes in 4% new noise, which smooths the hiss into a
            // low rumble.
            rough = rough * 0.96f + ((seed >> 8) / 8388608f - 1f) * 0.04f;
            s[i] = v * (1f + 0.15f * MathF.Sin(MathF.Tau * 8 * ph / 4)) + rough * 1.5f;
        }
    }

    static void TyreSqueal(float[] s)
    {
        // Band-passed noise with a wavering whistle; the start takes in the end, so the loop joins smoothly.
        uint seed = 17;
        float lp = 0, lp2 = 0;
        int n = s.Length, fade = Rate / 50;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            seed = seed * 1664525u + 1013904223u;
            float white = (seed >> 8) / 8388608f - 1f;
            lp += (white - lp) * 0.35f;
            lp2 += (lp - lp2) * 0.08f;
            // The difference between a fast and a slow low-pass filter keeps the band between
            // their cut-offs.
            float band = lp - lp2;
            float whistle = MathF.Sin(MathF.Tau * 1300f * t + 2f * MathF.Sin(MathF.Tau * 4f * t)) * 0.25f;
            s[i] = band * 2.2f + whistle;
        }
        for (int i = 0; i < fade; i++)
        {
            float k = i / (float)fade;
            s[i] = s[i] * k + s[n - fade + i] * (1 - k);
        }
    }

    static void KnockThud(float[] s)
    {
        uint seed = 23;
        Kick(s, 0, 1f);
        Hat(s, 0, 0.5f, ref seed, 0.06f);
        Note(s, 0, 0.12f, 180, 0.35f, 0.6f, 30f);
    }

    static void GaugeClick(float[] s) => Note(s, 0, 0.03f, 2400, 0.5f, 0.1f, 90f);

    static void Chime(float[] s)
    {
        Note(s, 0, 0.7f, Freq(84), 0.5f, 0.05f, 4f);
        Note(s, 0.14f, 0.75f, Freq(88), 0.5f, 0.05f, 3.5f);
        Note(s, 0.14f, 0.75f, Freq(91), 0.25f, 0.05f, 3.5f);
    }

    // ---- music ------------------------------------------------------------------------------

    /// <summary>A loop of four bars of four beats at <paramref name="bpm"/>, repeated twice.</summary>
    static AudioClip Music(string name, float bpm, Action<float[], float> song)
    {
        // 32 beats make 8 bars: at 100 bpm a beat is 0.6 s and the loop 19.2 s.
        float beat = 60f / bpm;
        int count = (int)(beat * 32 * Rate);
        return new AudioClip(name, count, () =>
        {
            var s = new float[count];
            song(s, beat);
            Normalise(s, 0.55f);
            return s;
        }, Rate, 1);
    }

    static void Chords(float[] s, float beat, int[][] chords, float vol, float decay)
    {
        for (int bar = 0; bar < 8; bar++)
        {
            // With four chords, bars 4 to 7 repeat bars 0 to 3.
            var chord = chords[bar % chords.Length];
            foreach (var m in chord) Note(s, bar * 4 * beat, 4 * beat * 0.98f, Freq(m), vol, 0.1f, decay);
        }
    }

    static void MenuSong(float[] s, float beat)
    {
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 } };
        Chords(s, beat, chords, 0.16f, 0.6f);
        int[] melody = { 72, 74, 76, 79, 76, 74, 72, 69, 69, 72, 74, 72, 71, 67, 71, 74 };
        for (int i = 0; i < 32; i++)
        {
            var chord = chords[i / 4 % 4];
            Note(s, i * beat, beat * 0.9f, Freq(chord[0] - 12), 0.3f, 0.2f, 3f);
            // Every second beat takes a melody note, half a beat late. Beats 0 to 30 give indexes
            // 0 to 15, so the tune runs once over the eight bars while the chords run twice.
            if (i % 2 == 0) Note(s, i * beat + beat * 0.5f, beat * 0.45f, Freq(melody[i / 2 % 16]), 0.22f, 0.35f, 5f);
        }
    }

    static void SelectionSong(float[] s, float beat)
    {
        int[][] chords = { new[] { 62, 65, 69 }, new[] { 60, 64, 67 }, new[] { 58, 62, 65 }, new[] { 60, 64, 67 } };
        Chords(s, beat, chords, 0.13f, 0.9f);
        uint seed = 5;
        for (int i = 0; i < 64; i++)
        {
            var chord = chords[i / 8 % 4];
            float t = i * beat / 2;
            // i counts half beats, 8 to a bar. Since 8 is not a multiple of 3, the arpeggio enters
            // each bar on a different chord note: i = 8 starts on index 2, i = 16 on index 1.
            Note(s, t, beat * 0.45f, Freq(chord[i % 3] + 12), 0.16f, 0.4f, 9f);
            if (i % 4 == 0) Note(s, t, beat * 0.9f, Freq(chord[0] - 24), 0.35f, 0.15f, 3f);
            if (i % 2 == 1) Hat(s, t, 0.12f, ref seed);
        }
    }

    static void GameplaySong(float[] s, float beat)
    {
        int[][] chords = { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 }, new[] { 52, 55, 59 } };
        Chords(s, beat, chords, 0.1f, 1.2f);
        uint seed = 11;
        int[] riff = { 0, 12, 7, 12, 0, 12, 7, 10 };
        for (int i = 0; i < 64; i++)
        {
            var chord = chords[i / 8 % 4];
            float t = i * beat / 2;
            // The riff is in semitones above the chord's root an octave down: in the first bar 57
            // - 12 + 7 = 52 for i = 2.
            Note(s, t, beat * 0.45f, Freq(chord[0] - 12 + riff[i % 8]), 0.28f, 0.45f, 6f);
            // Even half beats are whole beats, so the kick lands on each beat, louder on the first
            // and third of the bar; the hats fall a quarter beat after each bass note.
            if (i % 2 == 0) Kick(s, t, i % 4 == 0 ? 0.9f : 0.5f);
            Hat(s, t + beat * 0.25f, 0.15f, ref seed);
        }
    }
}
