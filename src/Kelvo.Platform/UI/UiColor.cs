using System.Globalization;

namespace Kelvo.Platform.UI;

/// <summary>An RGBA colour, 8 bits per channel.</summary>
public readonly record struct UiColor(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>Opaque white, the neutral tint.</summary>
    public static readonly UiColor White = new(255, 255, 255);

    /// <summary>Opaque black.</summary>
    public static readonly UiColor Black = new(0, 0, 0);

    /// <summary>Fully transparent.</summary>
    public static readonly UiColor Transparent = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the # is optional).</summary>
    public static UiColor Parse(string text) =>
        TryParse(text, out var c) ? c : throw new FormatException($"\"{text}\" is not a colour; write #RRGGBB or #RRGGBBAA.");

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA"; false for anything else.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out UiColor color)
    {
        color = default;
        if (text.Length > 0 && text[0] == '#') text = text[1..];
        if (text.Length is not (6 or 8)) return false;
        foreach (var ch in text) if (!char.IsAsciiHexDigit(ch)) return false;
        var v = uint.Parse(text, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        color = text.Length == 6
            ? new UiColor((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new UiColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>"#RRGGBB" (or "#RRGGBBAA" when not opaque).</summary>
    public override string ToString() => A == 255 ? $"#{R:X2}{G:X2}{B:X2}" : $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
