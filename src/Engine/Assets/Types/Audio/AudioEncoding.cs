namespace Engine;

/// <summary>What a clip's stored bytes are.</summary>
public enum AudioEncoding
{
    /// <summary>Samples set in code; no file bytes.</summary>
    Samples = 0,
    Wav = 1,
    Ogg = 2,
    Mp3 = 3,
}
