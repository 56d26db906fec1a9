using System.Text;
using System.Text.RegularExpressions;

namespace GameFramework;

public static partial class Utility
{
    /// <summary>Text, Base64 and URL conversions of the framework. Any thread.</summary>
    public static class Converter
    {
        private static readonly Regex urlEscapeRegex = new(@"%\w{1,2}", RegexOptions.Compiled | RegexOptions.CultureInvariant);

        /// <summary>The UTF-8 text of the bytes; empty for none.</summary>
        public static string GetString(byte[]? bytes) => bytes is null ? string.Empty : Encoding.UTF8.GetString(bytes);

        public static string GetString(byte[]? bytes, Encoding? encoding) =>
            bytes is null || encoding is null ? string.Empty : encoding.GetString(bytes);

        public static string GetString(byte[]? bytes, int startIndex, int length) =>
            bytes is null ? string.Empty : Encoding.UTF8.GetString(bytes, startIndex, length);

        public static string GetString(byte[]? bytes, int startIndex, int length, Encoding? encoding) =>
            bytes is null || encoding is null ? string.Empty : encoding.GetString(bytes, startIndex, length);

        public static unsafe string GetString(byte* bytes, int count) =>
            bytes is null ? string.Empty : Encoding.UTF8.GetString(bytes, count);

        public static unsafe string GetString(byte* bytes, int count, Encoding? encoding) =>
            bytes is null || encoding is null ? string.Empty : encoding.GetString(bytes, count);

        /// <summary>The UTF-8 bytes of the text; empty for none.</summary>
        public static byte[] GetBytes(string? text) => text is null ? [] : Encoding.UTF8.GetBytes(text);

        /// <summary>The bytes of the text in the encoding; null when the encoding is none.</summary>
        public static byte[]? GetBytes(string? text, Encoding? encoding)
        {
            if (encoding is null)
                return null;
            return text is null ? [] : encoding.GetBytes(text);
        }

        public static string ToBase64String(string text) => Convert.ToBase64String(GetBytes(text));

        public static string FromBase64String(string text) => GetString(Convert.FromBase64String(text));

        /// <summary>
        /// Decodes a keyed Base64 text: after Base64 and UTF-8 decoding, the first character is a
        /// decimal digit n (0 when it is not one) and the first n + 1 characters are padding; each
        /// remaining character's first UTF-8 byte is XORed with the first UTF-8 byte of the key
        /// character at the running key position.
        /// </summary>
        public static string Base64Decode(string value, string key)
        {
            ArgumentNullException.ThrowIfNull(value);
            ArgumentException.ThrowIfNullOrEmpty(key);
            var decoded = FromBase64String(value);
            if (decoded.Length == 0)
                return string.Empty;
            var skip = decoded[0] is >= '0' and <= '9' ? decoded[0] - '0' : 0;
            var start = skip + 1;
            if (start >= decoded.Length)
                return string.Empty;
            var result = new StringBuilder(decoded.Length - start);
            var keyIndex = 0;
            for (var i = start; i < decoded.Length; i++)
            {
                result.Append((char)(FirstUtf8Byte(decoded[i]) ^ FirstUtf8Byte(key[keyIndex])));
                keyIndex = (keyIndex + 1) % key.Length;
            }
            return result.ToString();
        }

        /// <summary>
        /// Replaces every "%" followed by one or two word characters with the character of that
        /// hexadecimal code. A text without such a sequence gives the empty text; a sequence that
        /// is not hexadecimal fails with a format error.
        /// </summary>
        public static string UrlDecode(string? source)
        {
            if (string.IsNullOrEmpty(source) || !urlEscapeRegex.IsMatch(source))
                return string.Empty;
            return urlEscapeRegex.Replace(source, MatchFunc);
        }

        private static string MatchFunc(Match match) =>
            ((char)Convert.ToInt32(match.Value[1..], 16)).ToString();

        private static byte FirstUtf8Byte(char c)
        {
            Span<byte> bytes = stackalloc byte[4];
            Encoding.UTF8.GetBytes(new ReadOnlySpan<char>(in c), bytes);
            return bytes[0];
        }
    }
}
