/*
 * Holds colours as floats for arithmetic and as bytes for storage, with implicit conversions both
 * ways. Float channels are not clamped until they become bytes, so products and values above 1
 * survive in between. Hex text is parsed through the byte form, names through a table of their
 * own.
 */
using System.Globalization;

namespace Platform;

/// <summary>An RGBA colour in floats, usually 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92156863f, 0.015686275f);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Clamping keeps the result between the two colours; a t outside 0..1 gives an end colour.
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static implicit operator Color32(Color c) => new(To8(c.R), To8(c.G), To8(c.B), To8(c.A));

    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>
    /// Rounds to the nearest step, then saturates: 0.5 gives 127.5 and so 128, while 1.2 gives 306
    /// and so 255.
    /// </summary>
    private static byte To8(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    /// <summary>Parses "#RGB", "#RRGGBB", "#RRGGBBAA" or a colour name of the rich-text tags.</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        // Callers get white, not a cleared colour, whenever parsing fails.
        color = White;
        if (string.IsNullOrEmpty(text)) return false;
        if (text[0] != '#')
        {
            // Names match in any case. "green" and "yellow" differ here from the static fields:
            // "lime" gives the full Green.
            Color? named = text.ToLowerInvariant() switch
            {
                "white" => White, "black" => Black, "red" => Red, "green" => new Color(0, 0.5f, 0),
                "lime" => Green, "blue" => Blue, "yellow" => new Color(1, 1, 0), "grey" or "gray" => Grey,
                "orange" => new Color(1, 0.647f, 0), "purple" => new Color(0.5f, 0, 0.5f),
                "cyan" or "aqua" => new Color(0, 1, 1), "magenta" or "fuchsia" => new Color(1, 0, 1),
                "brown" => new Color(0.647f, 0.165f, 0.165f), "clear" => Clear,
                _ => null,
            };
            if (named == null) return false;
            color = named.Value;
            return true;
        }
        string hex = text[1..];
        // Doubles each digit of the short forms, so "F80" becomes "FF8800"; four digits carry
        // alpha too.
        if (hex.Length is 3 or 4) hex = string.Concat(hex.Select(ch => new string(ch, 2)));
        if (hex.Length is not (6 or 8)) return false;
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits have no alpha, so they move up a byte and get an opaque one: FF8800 becomes
        // FF8800FF, matching the shifts below.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}

/// <summary>An RGBA colour in bytes.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255);
