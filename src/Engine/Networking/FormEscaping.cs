using System.Text;

namespace Engine.Networking;

/// <summary>
/// The engine's form-data escaping: UTF-8 bytes, a space becomes "%20", every byte outside 32..126 and every one of
/// <c>@&amp;;:&lt;&gt;=?/\!#%+$,{}|^[]"'`</c> becomes "%" and two lower-case hexadecimal digits; other bytes stay.
/// The whole text is one value, so "a=1&amp;b=2" becomes "a%3d1%26b%3d2". Any thread.
/// </summary>
public static class FormEscaping
{
    private const string Reserved = "@&;:<>=?/\\!#%+$,{}|^[]\"'`";
    private const string Hex = "0123456789abcdef";

    /// <summary>The escaped form of <paramref name="text"/>, as ASCII text.</summary>
    public static string Escape(string text) => Encoding.ASCII.GetString(EscapeToBytes(text));

    /// <summary>The escaped form of <paramref name="text"/> as the bytes to send.</summary>
    public static byte[] EscapeToBytes(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var utf8 = Encoding.UTF8.GetBytes(text);
        var output = new List<byte>(utf8.Length + 16);
        foreach (var b in utf8)
        {
            if (b == (byte)' ')
            {
                output.Add((byte)'%');
                output.Add((byte)'2');
                output.Add((byte)'0');
            }
            else if (b < 32 || b > 126 || Reserved.Contains((char)b, StringComparison.Ordinal))
            {
                output.Add((byte)'%');
                output.Add((byte)Hex[b >> 4]);
                output.Add((byte)Hex[b & 15]);
            }
            else
            {
                output.Add(b);
            }
        }
        return output.ToArray();
    }
}
