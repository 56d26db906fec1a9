namespace Engine.Platform.Java;

/// <summary>A dialog the Java side shows: title, message and its buttons, each with the listener it answers.</summary>
public sealed class JavaDialog
{
    internal JavaDialog(string? title, string? message, IReadOnlyList<(string? label, JavaProxy? listener)> buttons)
    {
        Title = title ?? string.Empty;
        Message = message ?? string.Empty;
        Buttons = buttons.Select(b => b.label ?? string.Empty).ToArray();
        Listeners = buttons.Select(b => b.listener).ToArray();
    }

    public string Title { get; }

    public string Message { get; }

    /// <summary>The button labels, left to right.</summary>
    public IReadOnlyList<string> Buttons { get; }

    internal IReadOnlyList<JavaProxy?> Listeners { get; }

    /// <summary>Answers the dialog as a click on button <paramref name="index"/> would: closes it, then onPick on the Java thread.</summary>
    public void Pick(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Buttons.Count);
        if (JavaScreen.Close(this))
            JavaRuntime.Answer(Listeners[index], "onPick", 0);
    }
}
