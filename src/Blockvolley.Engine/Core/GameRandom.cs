namespace Blockvolley.Engine.Core;

/// <summary>
/// The one source of randomness for game code: seeded by the host (--seed) so that a run can be
/// replayed. xoshiro128** keeps the sequence identical across runtimes.
/// </summary>
public sealed class GameRandom
{
    private uint _s0, _s1, _s2, _s3;

    public GameRandom(int seed) => Reseed(seed);

    public void Reseed(int seed)
    {
        var x = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        uint Next()
        {
            x += 0x9E3779B97F4A7C15UL;
            var z = x;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return (uint)(z ^ (z >> 31));
        }
        _s0 = Next(); _s1 = Next(); _s2 = Next(); _s3 = Next();
    }

    /// <summary>
    /// Where the sequence stands, as 32 hex digits: a generator given it back (<see cref="TryRestore"/>) draws
    /// exactly what this one draws next, which is how a recorded run gets its random numbers again.
    /// </summary>
    public string State => $"{_s0:x8}{_s1:x8}{_s2:x8}{_s3:x8}";

    /// <summary>Continues from a <see cref="State"/>; false (and nothing changed) for text that is not one.</summary>
    public bool TryRestore(string state)
    {
        if (!IsState(state)) return false;
        static uint Part(string s, int i) => uint.Parse(s.AsSpan(8 * i, 8), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture);
        _s0 = Part(state, 0); _s1 = Part(state, 1); _s2 = Part(state, 2); _s3 = Part(state, 3);
        return true;
    }

    /// <summary>32 hex digits, not all zero (the one state the generator never leaves).</summary>
    public static bool IsState(string state) =>
        state.Length == 32 && state.All(Uri.IsHexDigit) && state.Any(c => c != '0');

    public uint NextUInt()
    {
        var result = BitRotate(_s1 * 5, 7) * 9;
        var t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitRotate(_s3, 11);
        return result;
    }

    private static uint BitRotate(uint v, int k) => (v << k) | (v >> (32 - k));

    /// <summary>Uniform in [0, 1).</summary>
    public float Value => (NextUInt() >> 8) * (1f / (1 << 24));

    /// <summary>Uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * ((NextUInt() >> 8) * (1f / ((1 << 24) - 1)));

    /// <summary>Uniform integer in [min, max) ; returns min when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        var span = (uint)(maxExclusive - min);
        return min + (int)(((ulong)NextUInt() * span) >> 32);
    }
}

/// <summary>Static view of the current context's random source.</summary>
public static class Rand
{
    private static GameRandom R => EngineContext.Current.Random;
    public static float value => R.Value;
    public static float Range(float min, float max) => R.Range(min, max);
    public static int Range(int min, int maxExclusive) => R.Range(min, maxExclusive);
}
