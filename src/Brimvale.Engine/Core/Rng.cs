namespace Brimvale.Engine;

/// <summary>
/// The one global random generator. Seeded by the host's --seed, otherwise from the system once.
/// Its whole state can be read and put back (<see cref="Capture"/>, <see cref="Restore"/>), so a
/// recording can start the generator exactly where a run found it.
/// </summary>
public static class Rng
{
    private static SubtractiveGenerator _random = new(Random.Shared.Next());

    public static void Seed(int seed) => _random = new SubtractiveGenerator(seed);

    /// <summary>Uniform in [min, maxExclusive); min when maxExclusive &lt;= min.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>Uniform in [min, max], both bounds included.</summary>
    public static float Range(float min, float max)
    {
        float v = min + (max - min) * Value;
        // Rounding can step a hair past the bound for wide ranges.
        return min <= max ? Math.Clamp(v, min, max) : Math.Clamp(v, max, min);
    }

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public static float Value => (float)(_random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1));

    /// <summary>A copy of the generator's state.</summary>
    public static RngState Capture() => _random.Capture();

    /// <summary>Continues from a captured state; a state of the wrong shape is refused.</summary>
    public static void Restore(RngState state) => _random = SubtractiveGenerator.From(state);
}

/// <summary>The generator's state: 56 table words and the two cursors.</summary>
public readonly struct RngState
{
    public const int TableLength = 56;
    public readonly int[] Table;
    public readonly int Next;
    public readonly int NextP;

    public RngState(int[] table, int next, int nextP)
    {
        Table = table;
        Next = next;
        NextP = nextP;
    }

    public bool IsValid => Table != null && Table.Length == TableLength && Next is >= 0 and < TableLength && NextP is >= 0 and < TableLength;
}

/// <summary>
/// Knuth's subtractive generator, with the seeding and the range mapping of the runtime's seeded
/// Random, so a seed keeps giving the towers it gave before; unlike Random its state is readable.
/// </summary>
internal sealed class SubtractiveGenerator
{
    private const int Seed0 = 161803398;
    private readonly int[] _table = new int[RngState.TableLength];
    private int _next;
    private int _nextP;

    private SubtractiveGenerator() { }

    public SubtractiveGenerator(int seed)
    {
        int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = Seed0 - subtraction;
        _table[55] = mj;
        int mk = 1;
        int ii = 0;
        for (int i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55) ii -= 55;
            _table[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += int.MaxValue;
            mj = _table[ii];
        }
        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < 56; i++)
            {
                int n = i + 30;
                if (n >= 55) n -= 55;
                _table[i] -= _table[1 + n];
                if (_table[i] < 0) _table[i] += int.MaxValue;
            }
        }
        _next = 0;
        _nextP = 21;
    }

    public static SubtractiveGenerator From(RngState state)
    {
        if (!state.IsValid) throw new ArgumentException("not a generator state", nameof(state));
        var g = new SubtractiveGenerator();
        Array.Copy(state.Table, g._table, RngState.TableLength);
        g._next = state.Next;
        g._nextP = state.NextP;
        return g;
    }

    public RngState Capture() => new((int[])_table.Clone(), _next, _nextP);

    private int Sample()
    {
        int next = _next, nextP = _nextP;
        if (++next >= 56) next = 1;
        if (++nextP >= 56) nextP = 1;
        int value = _table[next] - _table[nextP];
        if (value == int.MaxValue) value--;
        if (value < 0) value += int.MaxValue;
        _table[next] = value;
        _next = next;
        _nextP = nextP;
        return value;
    }

    private double Unit() => Sample() * (1.0 / int.MaxValue);

    private double LargeRangeUnit()
    {
        int result = Sample();
        if (Sample() % 2 == 0) result = -result;
        double d = result;
        d += int.MaxValue - 1;
        d /= 2 * (uint)int.MaxValue - 1;
        return d;
    }

    public int Next(int minValue, int maxValue)
    {
        long range = (long)maxValue - minValue;
        return range <= int.MaxValue
            ? (int)(Unit() * range) + minValue
            : (int)((long)(LargeRangeUnit() * range) + minValue);
    }
}
