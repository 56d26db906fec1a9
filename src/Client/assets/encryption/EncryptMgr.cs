using System.Globalization;
using System.Text;
using Engine;

/// <summary>
/// The one authority for encrypted asset files and scrambled cache paths: holds the asset key that the publisher
/// channel hands over at run time and the two switches, maps a relative cache path to its name on disk, reads an
/// encrypted text file and writes decrypted copies of encrypted files once. Process-wide; survives game restarts.
/// Main thread.
/// </summary>
/// <remarks>
/// The key is never logged. A decrypted copy is written to a temporary file and renamed into place, so an
/// interrupted write never leaves a half copy under the final name.
/// </remarks>
public sealed class EncryptMgr
{
    private static readonly Dictionary<string, string> encrpytPathMapO2N = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> encrpytPathSetN2O = new(StringComparer.Ordinal);

    private static byte[]? encryptKey;
    private static bool isEncryptAsset;
    private static bool isEncryptPath;

    /// <summary>A flag for the scripts, read and written only by them.</summary>
    public static bool IS_OPEN_AB_SECRYPT = true;

    /// <summary>Scripts construct one through the binding; it carries no state.</summary>
    public EncryptMgr()
    {
    }

    /// <summary>
    /// Reads the key text from the channel. Empty: asset encryption off, nothing else changes. Otherwise the key is
    /// set and both switches turn on. A failing channel call or a malformed key text is logged (without the key) and
    /// leaves both switches off, so the client boots reading plain files.
    /// </summary>
    public static void InitEncryptKey()
    {
        string? text;
        try
        {
            text = Vorlune.ChannelAgent.GetEncryptKey();
        }
        catch (Exception e)
        {
            Debug.LogError($"[EncryptMgr] Reading the asset key from the channel failed ({e.GetType().Name}: {e.Message}); asset encryption is off.");
            SwitchOff();
            return;
        }
        if (string.IsNullOrEmpty(text))
        {
            isEncryptAsset = false;
            return;
        }
        if (!TryCalcEncryptKey(text, out var key, out var badEntry))
        {
            Debug.LogError($"[EncryptMgr] The channel's asset key text is malformed (entry {badEntry + 1} is not a number from 0 to 255); asset encryption is off.");
            SwitchOff();
            return;
        }
        encryptKey = key;
        isEncryptAsset = true;
        isEncryptPath = true;
    }

    /// <summary>
    /// The key of a key text: one byte per comma-separated entry (empty entries kept), each a decimal number from 0
    /// to 255 with optional surrounding white space and sign.
    /// </summary>
    /// <exception cref="FormatException">An entry is not such a number; the message names its position only.</exception>
    public static byte[] CalcEncryptKey(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!TryCalcEncryptKey(text, out var key, out var badEntry))
            throw new FormatException($"Entry {badEntry + 1} of the key text is not a number from 0 to 255.");
        return key;
    }

    public static void SetIsEncryptPath(bool flag) => isEncryptPath = flag;

    public static bool IsEncryptAsset() => isEncryptAsset;

    /// <summary>
    /// The on-disk form of a relative path: every non-empty segment s becomes word, "_", s (a leading "/" kept, a
    /// trailing one dropped, repeated ones collapsed). Unchanged while either switch is off. Cached for the process.
    /// </summary>
    public static string GetEncryptPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!isEncryptPath || !isEncryptAsset || encryptKey is null)
            return path;
        if (encrpytPathMapO2N.TryGetValue(path, out var known))
            return known;
        var segments = path.Split('/');
        var result = new StringBuilder(path.Length * 2);
        for (var i = 0; i < segments.Length; i++)
        {
            var segment = segments[i];
            if (segment.Length == 0)
                continue;
            if (i != 0)
                result.Append('/');
            result.Append(ChooseWord(segment, encryptKey)).Append('_').Append(segment);
        }
        var scrambled = result.ToString();
        encrpytPathMapO2N[path] = scrambled;
        if (encrpytPathSetN2O.TryGetValue(scrambled, out var earlier))
            Debug.LogError($"[EncryptMgr]GetEncryptPath calc new path error! {path} {scrambled} {earlier}");
        else
            encrpytPathSetN2O[scrambled] = path;
        return scrambled;
    }

    /// <summary>
    /// The whole decrypted file as UTF-8 text; the empty text while asset encryption is off or when the file does
    /// not exist. File-system errors reach the caller.
    /// </summary>
    public static string ReadEncryptFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!isEncryptAsset || !File.Exists(path))
            return string.Empty;
        using var stream = new EncryptStream(path, FileMode.Open, FileAccess.Read, FileShare.None, 4096, false);
        stream.encryptKey = encryptKey;
        var length = checked((int)stream.Length);
        var buffer = new byte[length];
        // Reads continue at their offset, so buffer index and file position stay equal for the XOR.
        var filled = 0;
        while (filled < length)
        {
            var read = stream.Read(buffer, filled, length - filled);
            if (read == 0)
                break;
            filled += read;
        }
        return Encoding.UTF8.GetString(buffer, 0, filled);
    }

    /// <summary>
    /// Writes the decrypted copy of <paramref name="path"/> to <paramref name="targetPath"/> unless it exists. False
    /// while asset encryption is off or when the source is missing; true when the target exists or was written.
    /// File-system errors reach the caller and leave no target behind.
    /// </summary>
    public static bool DecryptAssetBundle(string path, string targetPath)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(targetPath);
        if (!isEncryptAsset || !File.Exists(path))
            return false;
        if (File.Exists(targetPath))
            return true;
        DecryptInto(path, targetPath);
        return true;
    }

    /// <summary>
    /// The decrypted copy of a packaged file under "{data}/AgentAssets/...", written once; the empty text unless asset
    /// encryption is on, the file exists and lies in the package folder.
    /// </summary>
    public static string DecryptAgentAssets(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var package = Application.streamingAssetsPath;
        if (!isEncryptAsset || !File.Exists(path) || !path.StartsWith(package, StringComparison.Ordinal))
            return string.Empty;
        var target = string.Format("{0}/AgentAssets/{1}", Application.persistentDataPath, path[package.Length..].TrimStart('/'));
        if (File.Exists(target))
            return target;
        DecryptInto(path, target);
        return target;
    }

    /// <summary>Tests: back to the state of a fresh process.</summary>
    internal static void ResetForTests()
    {
        encryptKey = null;
        isEncryptAsset = false;
        isEncryptPath = false;
        IS_OPEN_AB_SECRYPT = true;
        encrpytPathMapO2N.Clear();
        encrpytPathSetN2O.Clear();
    }

    /// <summary>Tests: the key now held, a copy.</summary>
    internal static byte[]? KeyForTests => encryptKey?.ToArray();

    private static void SwitchOff()
    {
        isEncryptAsset = false;
        isEncryptPath = false;
    }

    private static bool TryCalcEncryptKey(string text, out byte[] key, out int badEntry)
    {
        var entries = text.Split(',');
        key = new byte[entries.Length];
        for (var i = 0; i < entries.Length; i++)
        {
            if (!byte.TryParse(entries[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out key[i]))
            {
                badEntry = i;
                key = [];
                return false;
            }
        }
        badEntry = -1;
        return true;
    }

    /// <summary>
    /// The word of one segment: its UTF-8 bytes XORed with the key (restarting per segment); under four bytes or a
    /// zero sum, the segment itself; else the word list at the wrapping sum over whole groups of four of
    /// b[2] * 65536 + b[4g - 2] * 256 + b[4g - 1].
    /// </summary>
    private static string ChooseWord(string segment, byte[] key)
    {
        var bytes = Encoding.UTF8.GetBytes(segment);
        var n = bytes.Length;
        if (n < 4)
            return segment;
        for (var k = 0; k < n; k++)
            bytes[k] ^= key[k % key.Length];
        var sum = 0;
        for (var g = 1; g <= n / 4; g++)
            sum = unchecked(sum + bytes[2] * 65536 + bytes[4 * g - 2] * 256 + bytes[4 * g - 1]);
        return sum == 0 ? segment : WordLibrary.GetEnWord(sum);
    }

    private static void DecryptInto(string source, string target)
    {
        var folder = UtilToolbox.GetDirectoryName(target);
        if (folder.Length > 0 && !Directory.Exists(folder))
            Directory.CreateDirectory(folder);
        var bytes = File.ReadAllBytes(source);
        var temporary = target + ".tmp";
        try
        {
            using (var stream = new EncryptStream(temporary, FileMode.Create, FileAccess.ReadWrite, FileShare.None, 4096, false))
            {
                stream.encryptKey = encryptKey;
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, target, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[EncryptMgr] Could not delete the unfinished copy {path}: {e.Message}");
        }
    }
}
