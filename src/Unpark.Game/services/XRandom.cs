using Unpark.Engine;

namespace Unpark.Game.Services
{
    /// <summary>
    /// Random draws for the framework's helpers. They come from the game's one random source,
    /// so a run started with a seed repeats them too.
    /// </summary>
    public static class XRandom
    {
        public static bool NextBool() => Engine.Random.Range(0, 2) == 1;

        /// <summary>A non-negative integer.</summary>
        public static int NextInt() => Engine.Random.NextInt();

        /// <summary>A float in [0, 1).</summary>
        public static float NextFloat() => Engine.Random.NextFloat();

        /// <summary>An integer in [min, max).</summary>
        public static int Range(int min, int max) => Engine.Random.Range(min, max);

        /// <summary>A float in [min, max).</summary>
        public static float Range(float min, float max) => min + (max - min) * NextFloat();
    }

    /// <summary>Chances, choices and weighted picks drawn from <see cref="XRandom"/>.</summary>
    public static class RandomHelper
    {
        /// <summary>True with odds <paramref name="chance"/> out of <paramref name="total"/>.</summary>
        public static bool Chance(float chance, float total) => XRandom.Range(0f, total) <= chance;

        public static bool Chance01(float chance) => Chance(chance, 1f);

        public static T Choice<T>(IReadOnlyList<T> list) => list[XRandom.Range(0, list.Count)];

        /// <summary>0 … length − 1 in a random order.</summary>
        public static int[] ShuffledIndices(int length)
        {
            var indices = new int[length];
            for (int i = 0; i < length; i++) indices[i] = i;
            for (int i = 0; i < length; i++)
            {
                int j = XRandom.Range(0, length);
                (indices[i], indices[j]) = (indices[j], indices[i]);
            }
            return indices;
        }

        /// <summary>An index picked with odds in proportion to its weight; uniform when no weight is positive.</summary>
        public static int WeightedChoice(IReadOnlyList<float> weights)
        {
            if (weights.Count == 0) throw new ArgumentException("no weights to choose from", nameof(weights));
            if (weights.Count == 1) return 0;
            float sum = 0;
            for (int i = 0; i < weights.Count; i++) sum += weights[i];
            if (sum <= 0) return XRandom.Range(0, weights.Count);
            float r = sum * XRandom.NextFloat();
            int[] order = ShuffledIndices(weights.Count);
            foreach (int i in order)
            {
                if (weights[i] > r) return i;
                r -= weights[i];
            }
            // Rounding can leave r at the last weight or above it.
            return order[^1];
        }

        public static T WeightedChoice<T>(IReadOnlyList<T> list, IReadOnlyList<float> weights) => list[WeightedChoice(weights)];
    }
}

namespace Unpark.Game.Services.Utils
{
    /// <summary>The same draws as <see cref="Services.XRandom"/>, under the name older framework code uses.</summary>
    public static class XRandom
    {
        public static bool NextBool() => Services.XRandom.NextBool();
        public static int NextInt() => Services.XRandom.NextInt();
        public static float NextFloat() => Services.XRandom.NextFloat();
        public static int Range(int min, int max) => Services.XRandom.Range(min, max);
        public static float Range(float min, float max) => Services.XRandom.Range(min, max);
    }
}
