namespace Engine;

/// <summary>
/// A seeded xorshift128 generator with the engine's range rules: float ranges include both ends, int ranges exclude
/// the maximum. The same seed gives the same sequence on every machine and runtime. Not thread-safe.
/// </summary>
public sealed class SeededRandom
{
    private uint _x, _y, _z, _w;

    public SeededRandom(int seed) => InitState(seed);

    /// <summary>Starts the sequence of <paramref name="seed"/> over.</summary>
    public void InitState(int seed)
    {
        // splitmix32 spreads a small seed over the whole state, which is never all zero.
        uint s = (uint)seed;
        uint Next()
        {
            s += 0x9E3779B9u;
            uint z = s;
            z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
            z = (z ^ (z >> 13)) * 0xC2B2AE35u;
            return z ^ (z >> 16);
        }
        _x = Next(); _y = Next(); _z = Next(); _w = Next();
        if ((_x | _y | _z | _w) == 0) _w = 1;
    }

    public uint NextUInt()
    {
        uint t = _x ^ (_x << 11);
        _x = _y; _y = _z; _z = _w;
        _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
        return _w;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => (NextUInt() >> 8) / (float)((1 << 24) - 1);

    /// <summary>A float in [<paramref name="min"/>, <paramref name="max"/>], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An int in [<paramref name="min"/>, <paramref name="max"/>); <paramref name="min"/> when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        return min + (int)(NextUInt() % (uint)(max - min));
    }
}

/// <summary>
/// The engine's shared generator (main thread). Reseeding it changes what every other user draws next; code that
/// needs its own sequence makes a <see cref="SeededRandom"/>.
/// </summary>
public static class SharedRandom
{
    public static SeededRandom Instance { get; } = new(Environment.TickCount);
    public static void InitState(int seed) => Instance.InitState(seed);
    public static float Value => Instance.Value;
    public static float Range(float min, float max) => Instance.Range(min, max);
    public static int Range(int min, int max) => Instance.Range(min, max);
}
