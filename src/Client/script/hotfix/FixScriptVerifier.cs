using System.Security.Cryptography;
using System.Text;

/// <summary>
/// Checks a fix script against its detached signature: ECDSA P-256 with SHA-256 over the script's exact bytes,
/// verified with the configured public key. The signature file holds the signature as Base64 text or as raw bytes,
/// either as r||s (64 bytes) or DER. Any thread.
/// </summary>
public static class FixScriptVerifier
{
    /// <summary>True when <paramref name="signature"/> signs <paramref name="code"/> under <paramref name="publicKey"/>; else false and why.</summary>
    public static bool Verify(ReadOnlySpan<byte> code, ReadOnlySpan<byte> signature, string publicKey, out string reason)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        if (string.IsNullOrWhiteSpace(publicKey))
        {
            reason = "no public key for fix scripts is configured";
            return false;
        }
        if (signature.IsEmpty)
        {
            reason = "the signature is missing";
            return false;
        }
        using var key = ECDsa.Create();
        try
        {
            if (publicKey.Contains("-----BEGIN", StringComparison.Ordinal))
                key.ImportFromPem(publicKey);
            else
                key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey.Trim()), out _);
        }
        catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException)
        {
            reason = "the configured public key cannot be read";
            return false;
        }
        if (key.KeySize != 256)
        {
            reason = "the configured public key is not a P-256 key";
            return false;
        }
        var raw = SignatureBytes(signature);
        var format = raw.Length == 64 ? DSASignatureFormat.IeeeP1363FixedFieldConcatenation : DSASignatureFormat.Rfc3279DerSequence;
        bool valid;
        try
        {
            valid = key.VerifyData(code, raw, HashAlgorithmName.SHA256, format);
        }
        catch (CryptographicException)
        {
            valid = false;
        }
        reason = valid ? string.Empty : "the signature does not match the script";
        return valid;
    }

    /// <summary>The signature's bytes: Base64 text decoded, anything else taken as it is.</summary>
    private static byte[] SignatureBytes(ReadOnlySpan<byte> file)
    {
        var text = Encoding.ASCII.GetString(file).Trim();
        var buffer = new byte[text.Length];
        return Convert.TryFromBase64String(text, buffer, out var written) && written > 0 ? buffer[..written] : file.ToArray();
    }
}
