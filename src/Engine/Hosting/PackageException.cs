namespace Engine.Hosting;

/// <summary>
/// The package folder, its build list or its scene 0 is missing or unreadable. The message is one line that says which
/// file and why, fit to show the user as it is.
/// </summary>
public sealed class PackageException : Exception
{
    public PackageException(string message)
        : base(OneLine(message))
    {
    }

    public PackageException(string message, Exception inner)
        : base(OneLine(message), inner)
    {
    }

    private static string OneLine(string message) => message.ReplaceLineEndings(" ").Trim();
}
