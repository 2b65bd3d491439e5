using System.Globalization;
using System.Numerics;

namespace Kordu.Platform;

/// <summary>
/// Reads the text of a setting as a value of the setting's type, invariant culture throughout.
/// Asset and scene references are not plain values; the content reader handles those.
/// </summary>
internal static class SettingValues
{
    public static bool IsPlain(Type type)
    {
        Type t = Nullable.GetUnderlyingType(type) ?? type;
        return t == typeof(string) || t == typeof(bool) || t == typeof(int) || t == typeof(long)
            || t == typeof(float) || t == typeof(double) || t.IsEnum
            || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4)
            || t == typeof(Quaternion) || t == typeof(Rgba);
    }

    /// <summary>True for the types written as numbers with a fraction: floats, doubles, vectors, rotations and colours.</summary>
    public static bool IsDecimal(Type type)
    {
        Type t = Nullable.GetUnderlyingType(type) ?? type;
        return t == typeof(float) || t == typeof(double) || t == typeof(Vector2) || t == typeof(Vector3)
            || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Rgba);
    }

    /// <summary>Converts <paramref name="text"/>; on failure <paramref name="expected"/> says what was wanted.</summary>
    public static bool TryConvert(string text, Type type, out object? value, out string expected)
    {
        value = null;
        expected = "";
        Type? underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            if (text.Trim().Length == 0) return true; // empty text: no value
            type = underlying;
        }
        if (type == typeof(string))
        {
            value = text;
            return true;
        }
        if (type == typeof(bool))
        {
            expected = "true or false";
            if (!TryBool(text, out bool b)) return false;
            value = b;
            return true;
        }
        if (type == typeof(int))
        {
            expected = "a whole number";
            if (!int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) return false;
            value = i;
            return true;
        }
        if (type == typeof(long))
        {
            expected = "a whole number";
            if (!long.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long l)) return false;
            value = l;
            return true;
        }
        if (type == typeof(float))
        {
            expected = "a number";
            if (!TryFloats(text, 1, 1, out float[] f)) return false;
            value = f[0];
            return true;
        }
        if (type == typeof(double))
        {
            expected = "a number";
            if (!TryNumber(text, out double d)) return false;
            value = d;
            return true;
        }
        if (type.IsEnum) return TryEnum(text, type, out value, out expected);
        if (type == typeof(Vector2))
        {
            expected = "two numbers \"x,y\"";
            if (!TryFloats(text, 2, 2, out float[] f)) return false;
            value = new Vector2(f[0], f[1]);
            return true;
        }
        if (type == typeof(Vector3))
        {
            expected = "two or three numbers \"x,y[,z]\"";
            if (!TryFloats(text, 2, 3, out float[] f)) return false;
            value = new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0f);
            return true;
        }
        if (type == typeof(Vector4))
        {
            expected = "four numbers \"x,y,z,w\"";
            if (!TryFloats(text, 4, 4, out float[] f)) return false;
            value = new Vector4(f[0], f[1], f[2], f[3]);
            return true;
        }
        if (type == typeof(Quaternion))
        {
            expected = RotationExpected;
            if (!TryRotation(text, out Quaternion q)) return false;
            value = q;
            return true;
        }
        if (type == typeof(Rgba))
        {
            expected = "a colour \"#RRGGBB\", \"#RRGGBBAA\" or three or four numbers from 0 to 1";
            if (!Rgba.TryParse(text, out Rgba c)) return false;
            value = c;
            return true;
        }
        expected = $"a value of a type that content files cannot set ({type.Name})";
        return false;
    }

    /// <summary>What a rotation is written as, for messages.</summary>
    public const string RotationExpected = "a rotation: three angles in degrees \"x,y,z\" (each from -3600 to 3600) or a quaternion \"x,y,z,w\" not of length 0";

    public static bool TryBool(string text, out bool value)
    {
        switch (text.Trim().ToLowerInvariant())
        {
            case "true" or "1": value = true; return true;
            case "false" or "0": value = false; return true;
            default: value = false; return false;
        }
    }

    /// <summary>The largest magnitude of a number in a content file; beyond it sums and products of placements overflow.</summary>
    public const float MaxMagnitude = 1e9f;

    /// <summary>The largest magnitude of an angle in degrees (ten turns); beyond it a float angle loses its precision.</summary>
    public const float MaxDegrees = 3600f;

    /// <summary>Reads one finite number no larger than <see cref="MaxMagnitude"/> in magnitude.</summary>
    public static bool TryNumber(string text, out double value) =>
        double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value)
        && double.IsFinite(value) && Math.Abs(value) <= MaxMagnitude;

    /// <summary>Between <paramref name="min"/> and <paramref name="max"/> finite numbers separated by commas, none beyond <see cref="MaxMagnitude"/>.</summary>
    public static bool TryFloats(string text, int min, int max, out float[] values)
    {
        values = [];
        // count first, so a long run of commas is refused without splitting it
        int count = text.AsSpan().Count(',') + 1;
        if (count < min || count > max) return false;
        string[] parts = text.Split(',');
        var f = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            // read as a float directly: through a double the value would be rounded twice
            if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out f[i])
                || !float.IsFinite(f[i]) || MathF.Abs(f[i]) > MaxMagnitude)
                return false;
        }
        values = f;
        return true;
    }

    /// <summary>
    /// Why a list of numbers that failed to read was refused, when a part is a number but not an allowed one
    /// (NaN, infinite, too large); none otherwise.
    /// </summary>
    public static string? NumberProblem(string text)
    {
        if (text.Length > 4096) return null; // no number is that long; the caller's message says what was expected
        foreach (string raw in text.Split(','))
        {
            string part = raw.Trim();
            if (!double.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) continue;
            if (double.IsNaN(d)) return $"'{Shorten(part)}' is not a number (NaN)";
            if (!double.IsFinite(d) || Math.Abs(d) > MaxMagnitude)
                return $"'{Shorten(part)}' is beyond the largest number content files allow ({MaxMagnitude.ToString("0", CultureInfo.InvariantCulture)} either way)";
        }
        return null;
    }

    /// <summary>
    /// Three numbers are angles in degrees about X, Y and Z (each within <see cref="MaxDegrees"/> either way),
    /// applied Z first, then X, then Y; four numbers are a quaternion x,y,z,w (normalised, never of length 0).
    /// </summary>
    public static bool TryRotation(string text, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        if (!TryFloats(text, 3, 4, out float[] f)) return false;
        if (f.Length == 3)
        {
            if (Array.Exists(f, static a => MathF.Abs(a) > MaxDegrees)) return false;
            const float toRadians = MathF.PI / 180f;
            rotation = Quaternion.CreateFromYawPitchRoll(f[1] * toRadians, f[0] * toRadians, f[2] * toRadians);
            return true;
        }
        var q = new Quaternion(f[0], f[1], f[2], f[3]);
        float length = q.Length();
        if (length < 1e-6f || !float.IsFinite(length)) return false;
        rotation = Quaternion.Normalize(q);
        return true;
    }

    /// <summary>Cuts a text for a message.</summary>
    public static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";

    private static bool TryEnum(string text, Type type, out object? value, out string expected)
    {
        value = null;
        string[] names = Enum.GetNames(type);
        expected = $"one of {string.Join(", ", names)}";
        bool flags = type.IsDefined(typeof(FlagsAttribute), inherit: false);
        if (flags) expected += " (several joined by commas)";
        if (!flags && text.Contains(',')) return false;
        string[] parts = text.Split(',');
        ulong bits = 0;
        foreach (string raw in parts)
        {
            // only names count: a number would slip past a renamed or removed value
            string part = raw.Trim();
            string? match = Array.Find(names, n => n == part) ?? Array.Find(names, n => string.Equals(n, part, StringComparison.OrdinalIgnoreCase));
            if (match is null) return false;
            object one = Enum.Parse(type, match);
            if (parts.Length == 1)
            {
                value = one;
                return true;
            }
            // the bits as they are stored, whatever the sign of the underlying type
            bits |= Type.GetTypeCode(Enum.GetUnderlyingType(type)) is TypeCode.UInt64
                ? Convert.ToUInt64(one, CultureInfo.InvariantCulture)
                : unchecked((ulong)Convert.ToInt64(one, CultureInfo.InvariantCulture));
        }
        value = Type.GetTypeCode(Enum.GetUnderlyingType(type)) is TypeCode.UInt64
            ? Enum.ToObject(type, bits)
            : Enum.ToObject(type, unchecked((long)bits));
        return true;
    }
}
