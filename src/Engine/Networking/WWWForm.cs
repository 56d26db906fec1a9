using System.Security.Cryptography;
using System.Text;

namespace Engine.Networking;

/// <summary>
/// A form to POST: named text fields and named binary fields. Without binary fields the body is
/// "application/x-www-form-urlencoded" (names and values escaped with <see cref="FormEscaping"/>); with any it is
/// "multipart/form-data" with a random boundary. Quotes and line breaks in names and file names are escaped so a name
/// cannot add parts or headers. Main thread.
/// </summary>
public sealed class WWWForm
{
    private readonly List<(string Name, byte[] Value, string? FileName, string? MimeType, bool Binary)> fields = [];
    private readonly string boundary;

    public WWWForm()
    {
        Span<byte> random = stackalloc byte[20];
        RandomNumberGenerator.Fill(random);
        boundary = Convert.ToHexStringLower(random);
    }

    /// <summary>A text field, sent as UTF-8.</summary>
    public void AddField(string fieldName, string value)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        fields.Add((fieldName, Encoding.UTF8.GetBytes(value ?? string.Empty), null, null, false));
    }

    /// <summary>An integer field in invariant decimal form.</summary>
    public void AddField(string fieldName, int value) =>
        AddField(fieldName, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>A binary field (a file upload); the bytes are copied now. The file name defaults to the field name with ".dat".</summary>
    public void AddBinaryData(string fieldName, byte[] contents, string? fileName = null, string? mimeType = null)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        ArgumentNullException.ThrowIfNull(contents);
        fields.Add((fieldName, (byte[])contents.Clone(), fileName ?? fieldName + ".dat", mimeType ?? "application/octet-stream", true));
    }

    private bool IsMultipart => fields.Exists(f => f.Binary);

    /// <summary>The headers the form needs ("Content-Type"); a new dictionary per call.</summary>
    public Dictionary<string, string> headers => new(StringComparer.OrdinalIgnoreCase) { ["Content-Type"] = ContentType };

    /// <summary>The content type of <see cref="data"/>.</summary>
    public string ContentType => IsMultipart ? $"multipart/form-data; boundary=\"{boundary}\"" : "application/x-www-form-urlencoded";

    /// <summary>The encoded body; a new array per call.</summary>
    public byte[] data => IsMultipart ? Multipart() : UrlEncoded();

    private byte[] UrlEncoded()
    {
        using var output = new MemoryStream();
        for (var i = 0; i < fields.Count; i++)
        {
            if (i > 0)
                output.WriteByte((byte)'&');
            output.Write(FormEscaping.EscapeToBytes(fields[i].Name));
            output.WriteByte((byte)'=');
            output.Write(FormEscaping.EscapeToBytes(Encoding.UTF8.GetString(fields[i].Value)));
        }
        return output.ToArray();
    }

    private byte[] Multipart()
    {
        using var output = new MemoryStream();
        void Text(string s) => output.Write(Encoding.UTF8.GetBytes(s));
        foreach (var field in fields)
        {
            Text($"--{boundary}\r\n");
            if (field.Binary)
            {
                Text($"Content-Disposition: form-data; name=\"{QuoteSafe(field.Name)}\"; filename=\"{QuoteSafe(field.FileName!)}\"\r\n");
                Text($"Content-Type: {HeaderSafe(field.MimeType!)}\r\n\r\n");
            }
            else
            {
                Text($"Content-Disposition: form-data; name=\"{QuoteSafe(field.Name)}\"\r\n");
                Text("Content-Type: text/plain; charset=\"utf-8\"\r\n\r\n");
            }
            output.Write(field.Value);
            Text("\r\n");
        }
        Text($"--{boundary}--\r\n");
        return output.ToArray();
    }

    private static string QuoteSafe(string s) => s.Replace("\"", "%22", StringComparison.Ordinal).Replace("\r", "%0D", StringComparison.Ordinal).Replace("\n", "%0A", StringComparison.Ordinal);

    private static string HeaderSafe(string s) => s.Replace("\r", string.Empty, StringComparison.Ordinal).Replace("\n", string.Empty, StringComparison.Ordinal);
}
