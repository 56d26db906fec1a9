namespace Engine.Assets.Building;

/// <summary>A content file cannot be packed; the message names the file and the fault.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message)
        : base(message)
    {
    }

    public ContentException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
