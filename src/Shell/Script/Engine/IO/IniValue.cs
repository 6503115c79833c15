/*
 * Wraps the raw text of one INI entry and converts it on demand, so nothing is parsed or rejected
 * when a value is stored. Numbers are written and read with the invariant culture, which keeps a
 * file readable under any regional setting. The Try methods report whether the text fits the type,
 * and the To methods build on them, replacing a failure with the caller's fallback.
 */
using System.Globalization;

/// <summary>One INI value: the raw text after the "=", with typed readings.</summary>
public struct IniValue
{
    /// <summary>
    /// Null means no value, as in Default. Because this is a struct, changing a copy read from a
    /// section doesn't change the section; assign it back.
    /// </summary>
    public string? Value;

    private static readonly IniValue _default = default;

    public IniValue(string? value) => Value = value;

    public IniValue(object? value) =>
        Value = value switch
        {
            null => null,
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString(),
        };

    public static IniValue Default => _default;

    public static implicit operator IniValue(byte o) => new((object)o);
    public static implicit operator IniValue(short o) => new((object)o);
    public static implicit operator IniValue(int o) => new((object)o);
    public static implicit operator IniValue(sbyte o) => new((object)o);
    public static implicit operator IniValue(ushort o) => new((object)o);
    public static implicit operator IniValue(uint o) => new((object)o);
    public static implicit operator IniValue(float o) => new((object)o);
    public static implicit operator IniValue(double o) => new((object)o);
    public static implicit operator IniValue(bool o) => new((object)o);
    public static implicit operator IniValue(string? o) => new(o);

    public override string? ToString() => Value;

    public string GetString() => GetString(true, false);

    public string GetString(bool preserveWhitespace) => GetString(true, preserveWhitespace);

    public string GetString(bool allowOuterQuotes, bool preserveWhitespace)
    {
        if (Value == null) return string.Empty;
        string trimmed = Value.Trim();
        // The length test keeps a lone quote from counting as both opening and closing; two quotes
        // with nothing between give an empty string.
        if (allowOuterQuotes && trimmed.Length > 1 && trimmed[0] == '"' && trimmed[^1] == '"')
        {
            string inner = trimmed.Substring(1, trimmed.Length - 2);
            // For text holding quote, space, a, space, quote, this gives " a " when whitespace is
            // preserved and "a" otherwise.
            return preserveWhitespace ? inner : inner.Trim();
        }
        return preserveWhitespace ? Value : trimmed;
    }

    public bool TryConvertBool(out bool result)
    {
        result = false;
        if (Value == null) return false;
        // Trimming and lower-casing let "True", as written from a bool, read back. Other words,
        // "1" and "yes" included, count as invalid.
        switch (Value.Trim().ToLowerInvariant())
        {
            case "true":
                result = true;
                return true;
            case "false":
                // The return value only says that the text was valid; result is already false.
                return true;
            default:
                return false;
        }
    }

    public bool ToBool(bool valueIfInvalid = false) => TryConvertBool(out bool r) ? r : valueIfInvalid;

    public bool TryConvertInt(out int result)
    {
        // Needed because a null Value skips the parse, which would leave result unassigned.
        result = 0;
        return Value != null && TryParseInt(Value.Trim(), out result);
    }

    public int ToInt(int valueIfInvalid = 0) => TryConvertInt(out int r) ? r : valueIfInvalid;

    public bool TryConvertDouble(out double result)
    {
        result = 0;
        return Value != null && TryParseDouble(Value.Trim(), out result);
    }

    public double ToDouble(double valueIfInvalid = 0) => TryConvertDouble(out double r) ? r : valueIfInvalid;

    public static bool TryParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    public static bool TryParseDouble(string text, out double value)
    {
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)) return true;
        value = double.NaN;
        return false;
    }
}
