namespace Curbside.Engine.Hosting;

/// <summary>The global random generator.</summary>
public sealed class Rng
{
    Random random;
    public Rng(int? seed) { random = seed is int s ? new Random(s) : new Random(); }
    /// <summary>Starts the sequence again from <paramref name="seed"/>.</summary>
    public void Reseed(int seed) => random = new Random(seed);
    /// <summary>A seed for a new sequence: a non-negative integer.</summary>
    public int NextSeed() => random.Next();
    /// <summary>An integer from <paramref name="min"/> up to, not including, <paramref name="maxExclusive"/>; min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : random.Next(min, maxExclusive);
    /// <summary>A float from min to max, both included.</summary>
    public float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);
    public float Value => (float)random.NextDouble();
}
