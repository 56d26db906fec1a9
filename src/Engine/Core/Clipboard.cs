namespace Engine;

/// <summary>
/// The system clipboard's text. Without a host backend it is an in-memory text, so headless runs and
/// tests see what was put there; a windowed host installs its own backend with <see cref="UseBackend"/>.
/// Main thread.
/// </summary>
public static class Clipboard
{
    private static string memory = string.Empty;
    private static Func<string?>? readText;
    private static Action<string>? writeText;

    /// <summary>The clipboard text; the empty text when it holds none. Setting null stores the empty text.</summary>
    public static string text
    {
        get => readText is { } read ? read() ?? string.Empty : memory;
        set
        {
            value ??= string.Empty;
            if (writeText is { } write)
                write(value);
            else
                memory = value;
        }
    }

    /// <summary>True when a host backend is installed rather than the in-memory text.</summary>
    public static bool hasBackend => readText is not null;

    /// <summary>Routes the clipboard through a host's system clipboard (for example the window's).</summary>
    public static void UseBackend(Func<string?> read, Action<string> write)
    {
        ArgumentNullException.ThrowIfNull(read);
        ArgumentNullException.ThrowIfNull(write);
        readText = read;
        writeText = write;
    }

    /// <summary>Goes back to the in-memory text, emptied; hosts call it when their window closes.</summary>
    public static void UseMemory()
    {
        readText = null;
        writeText = null;
        memory = string.Empty;
    }
}
