using System.Globalization;
using System.Numerics;

namespace LevelTuning;

/// <summary>Exact decimal rounding and the shortest round-trip text of a double, so the weights written are the same
/// digits on every machine and in every run.</summary>
public static class TuningNumbers
{
    /// <summary>The double nearest to <paramref name="x"/> rounded to <paramref name="digits"/> decimals, the rounding done
    /// on the exact binary value with ties to even: 0.0625 gives 0.062, 0.1875 gives 0.188 (Math.Round scales first
    /// and can land on the other side of a tie).</summary>
    public static double Round(double x, int digits)
    {
        if (!double.IsFinite(x) || x == 0) return x;
        var bits = BitConverter.DoubleToInt64Bits(x);
        var negative = bits < 0;
        var exponent = (int)((bits >> 52) & 0x7FF);
        var mantissa = bits & 0xF_FFFF_FFFF_FFFFL;
        if (exponent == 0) exponent = 1;
        else mantissa |= 1L << 52;
        exponent -= 1075;
        // |x| = mantissa × 2^exponent; q = |x| × 10^digits rounded to a whole number.
        var scale = BigInteger.Pow(10, digits);
        BigInteger q;
        if (exponent >= 0) q = mantissa * BigInteger.Pow(2, exponent) * scale;
        else
        {
            var num = mantissa * scale;
            var den = BigInteger.One << -exponent;
            q = BigInteger.DivRem(num, den, out var rem);
            var twice = rem * 2;
            if (twice > den || (twice == den && !q.IsEven)) q += 1;
        }
        var text = q.ToString(CultureInfo.InvariantCulture).PadLeft(digits + 1, '0');
        var value = double.Parse(text[..^digits] + "." + text[^digits..], NumberStyles.Float, CultureInfo.InvariantCulture);
        return negative ? -value : value;
    }

    /// <summary>The shortest text that reads back as <paramref name="x"/>, always with a decimal point or an exponent:
    /// "1.0", "0.35", "1e-05", "1e+16" (fixed notation for decimal exponents from −4 to 15).</summary>
    public static string Repr(double x)
    {
        if (double.IsNaN(x)) return "NaN";
        if (double.IsInfinity(x)) return x > 0 ? "Infinity" : "-Infinity";
        // The shortest digits come from the round-trip form. Without an exponent and below 10^16 it is already the layout
        // wanted; otherwise take digits and exponent apart.
        var text = x.ToString("R", CultureInfo.InvariantCulture);
        if (text.IndexOf('E') < 0 && Math.Abs(x) < 1e16) return text.IndexOf('.') < 0 ? text + ".0" : text;
        var sign = text.StartsWith('-') ? "-" : "";
        if (sign.Length > 0) text = text[1..];
        var e = text.IndexOf('E');
        var shift = e < 0 ? 0 : int.Parse(text[(e + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        var mantissa = e < 0 ? text : text[..e];
        var dot = mantissa.IndexOf('.');
        var whole = dot < 0 ? mantissa : mantissa[..dot];
        var all = whole + (dot < 0 ? "" : mantissa[(dot + 1)..]);
        var digits = all.TrimStart('0');
        if (digits.Length == 0) return sign + "0.0";
        // The value is 0.d1d2... × 10^point.
        var point = whole.Length - (all.Length - digits.Length) + shift;
        digits = digits.TrimEnd('0');
        string body;
        if (point is > -4 and <= 16)
        {
            if (point <= 0) body = "0." + new string('0', -point) + digits;
            else if (digits.Length <= point) body = digits + new string('0', point - digits.Length) + ".0";
            else body = digits[..point] + "." + digits[point..];
        }
        else
        {
            var p = point - 1;
            body = (digits.Length == 1 ? digits : digits[..1] + "." + digits[1..]) + "e" + (p < 0 ? "-" : "+")
                + Math.Abs(p).ToString("00", CultureInfo.InvariantCulture);
        }
        return sign + body;
    }
}
