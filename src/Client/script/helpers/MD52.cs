using System.Text;

/// <summary>MD5 digests as 32 lower-case hexadecimal digits, for the scripts. Any thread.</summary>
public static class MD52
{
    /// <summary>The digest of the text's UTF-8 bytes, two digits per byte in byte order.</summary>
    public static string GetMD5(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(data)));
    }
}
