/*
 * Forwards copy and read calls to static Java methods through one class handle, created on first
 * use and reused until ResetForTests drops it.
 */
using Engine.Platform.Java;

namespace Vorlune;

/// <summary>The device clipboard through "com.vorlune.android.ClipboardTool". Main thread.</summary>
public static class ClipboardTool
{
    private static JavaClass? clipboardToolClass;

    public static void CopyTextToClipboard(string? text) => Class().CallStatic("copyTextToClipboard", text);

    public static string? GetTextClipboard() => Class().CallStatic<string?>("getTextClipboard");

    internal static void ResetForTests()
    {
        clipboardToolClass?.Dispose();
        // Clearing the field makes the next call create a new handle.
        clipboardToolClass = null;
    }

    private static JavaClass Class() => clipboardToolClass ??= new JavaClass("com.vorlune.android.ClipboardTool");
}
