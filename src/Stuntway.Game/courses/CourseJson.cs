using System.Globalization;
using System.Numerics;
using System.Text;

namespace Stuntway.Game.Courses;

/// <summary>
/// A number of the level files as the course builder writes it: a whole number stays whole ("160"), a
/// measured one keeps its point ("160.0"), so a file rebuilt from its recipe reads letter for letter the same.
/// </summary>
public readonly record struct Num(double Value, bool IsInt)
{
    public static implicit operator Num(double v) => new(v, false);
    public static implicit operator Num(int v) => new(v, true);

    /// <summary>Rounded to two decimals the way the level files always were: to the nearest, ties to even, on the exact value.</summary>
    public Num R2() => IsInt ? this : new(CourseMath.Round(Value, 2), false);

    public override string ToString() => IsInt ? ((long)Value).ToString(CultureInfo.InvariantCulture) : CourseJson.Float(Value);
}

/// <summary>
/// The level files' JSON, ordered as written: objects keep their keys in insertion order. The layout puts each
/// piece, waypoint and small object on one line, so a change to one piece is a one-line diff.
/// </summary>
public static class CourseJson
{
    public sealed class Obj : IEnumerable<KeyValuePair<string, object>>
    {
        readonly List<KeyValuePair<string, object>> items = [];

        public object this[string key]
        {
            get => items.First(kv => kv.Key == key).Value;
            set
            {
                int i = items.FindIndex(kv => kv.Key == key);
                if (i >= 0) items[i] = new(key, value);
                else items.Add(new(key, value));
            }
        }

        public void Add(string key, object value) => this[key] = value;
        public bool Has(string key) => items.Exists(kv => kv.Key == key);
        public object? Get(string key) => items.Find(kv => kv.Key == key).Value;
        public IEnumerator<KeyValuePair<string, object>> GetEnumerator() => items.GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>Values: <see cref="Obj"/>, <see cref="List{T}"/> of object, <see cref="Num"/>, string, bool.</summary>
    public static string Write(object doc) => Encode(doc, 0) + "\n";

    static bool Flat(object v) => v is not Obj && v is not System.Collections.IList;

    static string Encode(object v, int indent)
    {
        string pad = new(' ', 2 * indent);
        if (v is Obj o)
        {
            if (o.All(kv => Flat(kv.Value) || (kv.Value is System.Collections.IList l && l.Cast<object>().All(Flat))))
                return "{" + string.Join(", ", o.Select(kv => Quote(kv.Key) + ": " + Encode(kv.Value, 0))) + "}";
            return "{\n" + string.Join(",\n", o.Select(kv => $"{pad}  {Quote(kv.Key)}: {Encode(kv.Value, indent + 1)}")) + $"\n{pad}}}";
        }
        if (v is System.Collections.IList list)
        {
            var items = list.Cast<object>().ToList();
            if (items.All(Flat)) return "[" + string.Join(", ", items.Select(x => Encode(x, 0))) + "]";
            return "[\n" + string.Join(",\n", items.Select(x => $"{pad}  {Encode(x, indent + 1)}")) + $"\n{pad}]";
        }
        return v switch
        {
            Num n => n.ToString(),
            int i => i.ToString(CultureInfo.InvariantCulture),
            double d => Float(d),
            bool b => b ? "true" : "false",
            string s => Quote(s),
            _ => throw new ArgumentException($"no JSON form for {v.GetType().Name}"),
        };
    }

    static string Quote(string s)
    {
        var b = new StringBuilder("\"");
        foreach (char ch in s)
        {
            if (ch == '"') b.Append("\\\"");
            else if (ch == '\\') b.Append("\\\\");
            else if (ch < 0x20 || ch > 0x7e) b.Append($"\\u{(int)ch:x4}");
            else b.Append(ch);
        }
        return b.Append('"').ToString();
    }

    /// <summary>The shortest text that reads back as the same double, always with a point or an exponent ("1.0", "1e-05").</summary>
    public static string Float(double d)
    {
        string s = d.ToString("R", CultureInfo.InvariantCulture);
        int e = s.IndexOf('E');
        if (e >= 0)
        {
            string mantissa = s[..e];
            int exp = int.Parse(s[(e + 1)..], CultureInfo.InvariantCulture);
            return $"{mantissa}e{(exp < 0 ? "-" : "+")}{Math.Abs(exp):00}";
        }
        return s.Contains('.') ? s : s + ".0";
    }
}

/// <summary>The arithmetic the level recipes were first laid out with, kept bit for bit so the files do not move.</summary>
public static class CourseMath
{
    public const double DegToRad = Math.PI / 180.0;
    public const double RadToDeg = 180.0 / Math.PI;

    /// <summary>
    /// <paramref name="x"/> to <paramref name="digits"/> decimals: the decimal nearest to the double's exact value,
    /// ties to even, read back as the nearest double. Scaling by 100 and rounding would misjudge values a hair off a tie.
    /// </summary>
    public static double Round(double x, int digits)
    {
        if (double.IsNaN(x) || double.IsInfinity(x) || x == 0) return x;
        long bits = BitConverter.DoubleToInt64Bits(x);
        int exponent = (int)((bits >> 52) & 0x7ff);
        long mantissa = bits & 0xfffffffffffffL;
        if (exponent == 0) exponent = 1; else mantissa |= 1L << 52;
        exponent -= 1075; // x = ±mantissa * 2^exponent
        if (exponent >= 0) return x;
        var scale = BigInteger.Pow(10, digits);
        var numerator = mantissa * scale;
        var denominator = BigInteger.One << -exponent;
        var q = BigInteger.DivRem(numerator, denominator, out var r);
        int half = (2 * r).CompareTo(denominator);
        if (half > 0 || (half == 0 && !q.IsEven)) q += 1;
        double result = (double)q / (double)scale;
        return Math.CopySign(result, x);
    }

    /// <summary>Floor division of doubles as the recipes' language does it (1 // 0.1 is 9, not 10).</summary>
    public static double FloorDiv(double a, double b)
    {
        double mod = a % b;
        double div = (a - mod) / b;
        if (mod != 0 && (b < 0) != (mod < 0)) div -= 1.0;
        if (div == 0) return Math.CopySign(0.0, a / b);
        double floor = Math.Floor(div);
        if (div - floor > 0.5) floor += 1.0;
        return floor;
    }

    /// <summary>Degrees folded into (-180, 180].</summary>
    public static double Norm(double a)
    {
        a %= 360.0;
        if (a > 180.0) a -= 360.0;
        if (a <= -180.0) a += 360.0;
        return a;
    }

    public static double Dist(double[] a, double[] b)
    {
        double dx = a[0] - b[0], dy = a[1] - b[1], dz = a[2] - b[2];
        return Math.Sqrt(dx * dx + dy * dy + dz * dz);
    }
}

/// <summary>
/// The draws of the seeded generator the race recipes were first drawn from (a 32-bit Mersenne twister seeded
/// from an integer key), so each race keeps the bends it has. Not a game random source: nothing at play time uses it.
/// </summary>
public sealed class RecipeRandom
{
    const int N = 624, M = 397;
    readonly uint[] mt = new uint[N];
    int index;

    public RecipeRandom(uint seed)
    {
        InitGenRand(19650218u);
        int i = 1, j = 0;
        for (int k = N; k > 0; k--)
        {
            mt[i] = (mt[i] ^ ((mt[i - 1] ^ (mt[i - 1] >> 30)) * 1664525u)) + seed + (uint)j;
            i++; j++;
            if (i >= N) { mt[0] = mt[N - 1]; i = 1; }
            if (j >= 1) j = 0;
        }
        for (int k = N - 1; k > 0; k--)
        {
            mt[i] = (mt[i] ^ ((mt[i - 1] ^ (mt[i - 1] >> 30)) * 1566083941u)) - (uint)i;
            i++;
            if (i >= N) { mt[0] = mt[N - 1]; i = 1; }
        }
        mt[0] = 0x80000000u;
        index = N;
    }

    void InitGenRand(uint s)
    {
        mt[0] = s;
        for (int i = 1; i < N; i++) mt[i] = 1812433253u * (mt[i - 1] ^ (mt[i - 1] >> 30)) + (uint)i;
    }

    public uint NextUInt32()
    {
        if (index >= N)
        {
            for (int k = 0; k < N; k++)
            {
                uint y = (mt[k] & 0x80000000u) | (mt[(k + 1) % N] & 0x7fffffffu);
                mt[k] = mt[(k + M) % N] ^ (y >> 1) ^ ((y & 1u) != 0 ? 0x9908b0dfu : 0u);
            }
            index = 0;
        }
        uint x = mt[index++];
        x ^= x >> 11;
        x ^= (x << 7) & 0x9d2c5680u;
        x ^= (x << 15) & 0xefc60000u;
        x ^= x >> 18;
        return x;
    }

    /// <summary>0 to n - 1, evenly: the top bits of a draw, drawn again while out of range.</summary>
    public int Below(int n)
    {
        int k = 32 - BitOperations.LeadingZeroCount((uint)n);
        uint r = NextUInt32() >> (32 - k);
        while (r >= n) r = NextUInt32() >> (32 - k);
        return (int)r;
    }

    public T Choice<T>(IReadOnlyList<T> items) => items[Below(items.Count)];
}
