namespace Engine.Assets.Format;

/// <summary>A bundle file or blob is damaged or not a bundle. The message says what and where.</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message)
        : base(message)
    {
    }

    public BundleFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
