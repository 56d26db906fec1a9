namespace Engine.Networking;

/// <summary>Sends a fixed array of bytes. The bytes are copied when the handler is made, so the caller may reuse its array.</summary>
public sealed class UploadHandlerRaw : UploadHandler
{
    private readonly byte[] bytes;

    public UploadHandlerRaw(byte[]? data) => bytes = data is null ? [] : (byte[])data.Clone();

    internal UploadHandlerRaw(byte[] data, bool takeOwnership) => bytes = takeOwnership ? data : (byte[])data.Clone();

    public override byte[] data => bytes;
}
