using Curbside.Engine;

namespace Curbside.Content;

/// <summary>
/// Stand-in sounds for the sound manager, made from short tone sequences. Each clip is made once
/// per run. <see cref="Make"/> is the one place that turns notes into a clip.
/// </summary>
public static class PlaceholderSounds
{
    const int Rate = 22050;
    static readonly Lazy<AudioClip> mm = new(() => Make("Menu Music", new[] { 392f, 494f, 587f, 494f, 440f, 523f, 659f, 523f }, 0.3f, 0.18f, legato: true));
    static readonly Lazy<AudioClip> gp = new(() => Make("Gameplay Music", new[] { 330f, 392f, 440f, 392f, 330f, 294f, 330f, 392f, 440f, 494f, 440f, 392f }, 0.22f, 0.16f, legato: true));
    static readonly Lazy<AudioClip> ss = new(() => Make("Selection Music", new[] { 262f, 330f, 392f, 330f, 294f, 349f, 440f, 349f }, 0.3f, 0.16f, legato: true));
    static readonly Lazy<AudioClip> click = new(() => Make("Button Click", new[] { 1320f }, 0.05f, 0.35f));
    static readonly Lazy<AudioClip> coins = new(() => Make("Coins Added", new[] { 1760f, 2349f }, 0.035f, 0.25f));
    static readonly Lazy<AudioClip> fail = new(() => Make("Level Fail", new[] { 392f, 330f, 262f, 196f }, 0.22f, 0.4f));
    static readonly Lazy<AudioClip> complete = new(() => Make("Level Complete", new[] { 523f, 659f, 784f, 1047f, 784f, 1047f }, 0.14f, 0.4f));

    public static AudioClip MenuMusic => mm.Value;
    public static AudioClip GameplayMusic => gp.Value;
    public static AudioClip SelectionMusic => ss.Value;
    public static AudioClip ButtonClick => click.Value;
    public static AudioClip CoinsAdded => coins.Value;
    public static AudioClip LevelFail => fail.Value;
    public static AudioClip LevelComplete => complete.Value;

    /// <summary>
    /// A clip of <paramref name="notes"/> (Hz) of <paramref name="noteSeconds"/> each: a sine with a
    /// little of its octave, a quick attack and a decay (gentler when <paramref name="legato"/>).
    /// </summary>
    public static AudioClip Make(string name, float[] notes, float noteSeconds, float gain, bool legato = false)
    {
        int perNote = (int)(noteSeconds * Rate);
        var samples = new float[perNote * notes.Length];
        int attack = Math.Max(1, Rate / 200);
        for (int n = 0; n < notes.Length; n++)
        {
            double w = 2 * Math.PI * notes[n] / Rate;
            for (int i = 0; i < perNote; i++)
            {
                double t = i / (double)perNote;
                double env = Math.Min(1.0, i / (double)attack) * (legato ? 1 - 0.6 * t : Math.Pow(1 - t, 2));
                double tail = Math.Min(1.0, (perNote - i) / (double)attack);
                double v = Math.Sin(w * i) + 0.3 * Math.Sin(2 * w * i);
                samples[n * perNote + i] = (float)(v * env * tail * gain);
            }
        }
        return new AudioClip(name, samples, Rate, 1);
    }
}
