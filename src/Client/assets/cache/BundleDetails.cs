namespace SBP;

/// <summary>Build details of one bundle: its file name, CRC-32, hash text and dependencies.</summary>
[Serializable]
public struct BundleDetails
{
    public string FileName;
    public uint Crc;
    public string Hash;
    public List<string> Dependencies;
}
