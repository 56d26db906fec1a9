namespace Engine;

/// <summary>How a clip's sound is held: decoded at load, kept compressed and decoded when played, or streamed.</summary>
public enum AudioClipLoadType
{
    DecompressOnLoad = 0,
    CompressedInMemory = 1,
    Streaming = 2,
}
