using System.Globalization;
using System.Numerics;
using System.Text;

namespace Marshwick.TemplateGen;

/// <summary>
/// Writes JSON the way the committed templates, controllers and clips are laid out: one space of
/// indent a level, ", " nowhere but ": " after keys, empty lists as [], non-ASCII text as is.
/// Whole numbers are ints or doubles as the value is: an int prints as 3, a double as 3.0; a double
/// prints in its shortest round-trip digits, with an exponent below 1e-4 or from 1e16 up.
/// </summary>
public static class JsonText
{
    /// <summary><paramref name="value"/>: an <see cref="Obj"/>, a list, a string, an int, a double, a bool or null.</summary>
    public static string Write(object? value)
    {
        var sb = new StringBuilder();
        Write(sb, value, 0);
        return sb.ToString();
    }

    private static void Write(StringBuilder sb, object? value, int depth)
    {
        switch (value)
        {
            case null: sb.Append("null"); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            case string s: String(sb, s); break;
            case int i: sb.Append(i.ToString(CultureInfo.InvariantCulture)); break;
            case double d: sb.Append(Number(d)); break;
            case Obj o: Container(sb, '{', '}', o, depth, (kv, d) => { String(sb, kv.Key); sb.Append(": "); Write(sb, kv.Value, d); }); break;
            case System.Collections.IEnumerable list: Container(sb, '[', ']', list.Cast<object?>(), depth, (v, d) => Write(sb, v, d)); break;
            default: throw new ArgumentException($"No JSON form for {value.GetType().Name}.");
        }
    }

    private static void Container<T>(StringBuilder sb, char open, char close, IEnumerable<T> items, int depth, Action<T, int> item)
    {
        sb.Append(open);
        bool any = false;
        foreach (var v in items)
        {
            sb.Append(any ? ",\n" : "\n").Append(' ', depth + 1);
            item(v, depth + 1);
            any = true;
        }
        if (any) sb.Append('\n').Append(' ', depth);
        sb.Append(close);
    }

    private static void String(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case < ' ': sb.Append($"\\u{(int)c:x4}"); break;
                default: sb.Append(c); break;
            }
        }
        sb.Append('"');
    }

    /// <summary>A double in its shortest round-trip digits, always with a point or an exponent.</summary>
    public static string Number(double d)
    {
        if (double.IsNaN(d)) return "NaN";
        if (double.IsInfinity(d)) return d > 0 ? "Infinity" : "-Infinity";
        string r = d.ToString("R", CultureInfo.InvariantCulture);
        string sign = r.StartsWith('-') ? "-" : "";
        r = r.TrimStart('-');
        int e = r.IndexOf('E');
        int exp = e < 0 ? 0 : int.Parse(r[(e + 1)..], CultureInfo.InvariantCulture);
        string mantissa = e < 0 ? r : r[..e];
        int dot = mantissa.IndexOf('.');
        string digits = mantissa.Replace(".", "");
        // The value is 0.<digits> × 10^point.
        int point = (dot < 0 ? mantissa.Length : dot) + exp;
        int lead = digits.Length - digits.TrimStart('0').Length;
        digits = digits.Trim('0');
        point -= lead;
        if (digits.Length == 0) return sign + "0.0";
        if (point <= -4 || point > 16)
        {
            string m = digits.Length == 1 ? digits : digits[0] + "." + digits[1..];
            int x = point - 1;
            return $"{sign}{m}e{(x < 0 ? '-' : '+')}{Math.Abs(x):00}";
        }
        if (point <= 0) return sign + "0." + new string('0', -point) + digits;
        if (point >= digits.Length) return sign + digits + new string('0', point - digits.Length) + ".0";
        return sign + digits[..point] + "." + digits[point..];
    }

    /// <summary>
    /// <paramref name="v"/> rounded to <paramref name="places"/> decimals, half to even on the double's
    /// exact value, and the nearest double to that; an int stays an int.
    /// </summary>
    public static object Round(object v, int places)
    {
        if (v is int) return v;
        double d = (double)v;
        if (double.IsNaN(d) || double.IsInfinity(d) || d == 0) return d;
        long bits = BitConverter.DoubleToInt64Bits(d);
        int biased = (int)((bits >> 52) & 0x7FF);
        BigInteger mant = bits & 0xFFFFFFFFFFFFFL;
        if (biased == 0) biased = 1; else mant |= 1L << 52;
        int pow2 = biased - 1075;
        if (pow2 >= 0) return d;
        var num = mant * BigInteger.Pow(10, places);
        var den = BigInteger.One << -pow2;
        var q = BigInteger.DivRem(num, den, out var rem);
        int half = (rem * 2).CompareTo(den);
        if (half > 0 || (half == 0 && !q.IsEven)) q += 1;
        return double.Parse($"{(d < 0 ? "-" : "")}{q}E-{places}", CultureInfo.InvariantCulture);
    }
}
