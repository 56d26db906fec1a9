/*
 * Turns a colour text into a float Color by way of Color32 bytes. Text without a leading '#' is
 * looked up in a fixed name table; the rest is parsed as one hex number, and the digit count then
 * decides how its bits split into components. Both routes end in Color32's implicit conversion,
 * which divides each byte by 255.
 */
using System.Globalization;

namespace Engine;

/// <summary>Colours from HTML colour texts.</summary>
public static class ColorUtility
{
    /// <summary>
    /// Lookup ignores case. Some names share a colour, such as "aqua" and "cyan", while "lime" is
    /// full green and "green" is half.
    /// </summary>
    private static readonly Dictionary<string, Color32> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new Color32(255, 0, 0, 255),
        ["cyan"] = new Color32(0, 255, 255, 255),
        ["blue"] = new Color32(0, 0, 255, 255),
        ["darkblue"] = new Color32(0, 0, 160, 255),
        ["lightblue"] = new Color32(173, 216, 230, 255),
        ["purple"] = new Color32(128, 0, 128, 255),
        ["yellow"] = new Color32(255, 255, 0, 255),
        ["lime"] = new Color32(0, 255, 0, 255),
        ["fuchsia"] = new Color32(255, 0, 255, 255),
        ["white"] = new Color32(255, 255, 255, 255),
        ["silver"] = new Color32(192, 192, 192, 255),
        ["grey"] = new Color32(128, 128, 128, 255),
        ["gray"] = new Color32(128, 128, 128, 255),
        ["black"] = new Color32(0, 0, 0, 255),
        ["orange"] = new Color32(255, 165, 0, 255),
        ["brown"] = new Color32(165, 42, 42, 255),
        ["maroon"] = new Color32(128, 0, 0, 255),
        ["green"] = new Color32(0, 128, 0, 255),
        ["olive"] = new Color32(128, 128, 0, 255),
        ["navy"] = new Color32(0, 0, 128, 255),
        ["teal"] = new Color32(0, 128, 128, 255),
        ["aqua"] = new Color32(0, 255, 255, 255),
        ["magenta"] = new Color32(255, 0, 255, 255),
    };

    /// <summary>
    /// Reads "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name; missing alpha is opaque. False (and transparent
    /// black) for anything else.
    /// </summary>
    public static bool TryParseHtmlString(string? htmlString, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(htmlString))
            return false;
        if (htmlString[0] != '#')
        {
            if (!Names.TryGetValue(htmlString, out var named))
                return false;
            color = named;
            return true;
        }
        var hex = htmlString.AsSpan(1);
        // An empty span after a lone "#" fails here, as does a value too big for 32 bits. Leading
        // zeros can let longer text through, so the length switch must still reject it.
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
            return false;
        switch (hex.Length)
        {
            case 3:
                // "#F80" parses to 0xF80, giving 255, 136 and 0.
                color = new Color32(Twice(value >> 8), Twice(value >> 4), Twice(value), 255);
                return true;
            case 4:
                color = new Color32(Twice(value >> 12), Twice(value >> 8), Twice(value >> 4), Twice(value));
                return true;
            case 6:
                color = new Color32((byte)(value >> 16), (byte)(value >> 8), (byte)value, 255);
                return true;
            case 8:
                color = new Color32((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Keeps the lowest hex digit and repeats it, since 17 is 0x11: 0xA becomes 0xAA (170), 0xF
    /// becomes 255.
    /// </summary>
    private static byte Twice(uint nibble) => (byte)((nibble & 0xF) * 17);
}
