namespace Unpark.Engine;

/// <summary>
/// The one random source of the game. Hosts seed it (<c>--seed</c>) so a run can be repeated;
/// game code draws only from here.
/// </summary>
public static class Random
{
    static System.Random rng = new();

    static Random() => ProcessState.OnReset(static () => rng = new());

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public static void InitState(int seed) => rng = new System.Random(seed);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => (float)rng.NextDouble();

    /// <summary>A non-negative integer below <see cref="int.MaxValue"/>.</summary>
    public static int NextInt() => rng.Next();

    /// <summary>A float in [0, 1).</summary>
    public static float NextFloat() => rng.NextSingle();

    /// <summary>An integer in [min, max) (min when max ≤ min).</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : rng.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * (float)rng.NextDouble();

    /// <summary>A point uniformly inside the sphere of radius 1 about the origin (three draws a try, until one falls inside).</summary>
    public static System.Numerics.Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }
}
