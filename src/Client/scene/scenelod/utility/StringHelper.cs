/*
 * Formats text by clearing the calling thread's cached builder, appending into it and copying the
 * result out as a new string. Each overload goes through Begin, so no state needs locking, but an
 * argument's own ToString must not call Format on the same thread: that would clear the text being
 * built.
 */
using System.Text;

namespace Tev.Rendering.SRP.SceneModule;

/// <summary>Composite formatting through one reused builder per thread.</summary>
public static class StringHelper
{
    /// <summary>
    /// Starting size in characters, not a limit; longer text makes the builder grow.
    /// </summary>
    public const int StringBuilderCapacity = 1024;

    /// <summary>
    /// Has no initializer because one would run for a single thread only; other threads would still
    /// see null.
    /// </summary>
    [ThreadStatic]
    private static StringBuilder? s_CachedStringBuilder;

    /// <summary>
    /// No format provider is passed, so numbers and dates follow the thread's current culture.
    /// </summary>
    public static string Format(string format, object? arg0) => Begin().AppendFormat(format, arg0).ToString();

    /// <summary>
    /// A null argument adds nothing: "{0}-{1}" with 3 and null gives "3-".
    /// </summary>
    public static string Format(string format, object? arg0, object? arg1) => Begin().AppendFormat(format, arg0, arg1).ToString();

    public static string Format(string format, object? arg0, object? arg1, object? arg2) => Begin().AppendFormat(format, arg0, arg1, arg2).ToString();

    /// <summary>
    /// The highest usable placeholder here is {3}; {4} throws FormatException, and the next call's
    /// Clear drops any partial text.
    /// </summary>
    public static string Format(string format, object? arg0, object? arg1, object? arg2, object? arg3) =>
        Begin().AppendFormat(format, arg0, arg1, arg2, arg3).ToString();

    public static string Format(string format, object? arg0, object? arg1, object? arg2, object? arg3, object? arg4) =>
        Begin().AppendFormat(format, arg0, arg1, arg2, arg3, arg4).ToString();

    public static string Format(string format, object? arg0, object? arg1, object? arg2, object? arg3, object? arg4, object? arg5) =>
        Begin().AppendFormat(format, arg0, arg1, arg2, arg3, arg4, arg5).ToString();

    public static string Format(string format, object? arg0, object? arg1, object? arg2, object? arg3, object? arg4, object? arg5, object? arg6) =>
        Begin().AppendFormat(format, arg0, arg1, arg2, arg3, arg4, arg5, arg6).ToString();

    public static string Format(
        string format, object? arg0, object? arg1, object? arg2, object? arg3, object? arg4, object? arg5, object? arg6, object? arg7) =>
        Begin().AppendFormat(format, arg0, arg1, arg2, arg3, arg4, arg5, arg6, arg7).ToString();

    public static string Format(
        string format, object? arg0, object? arg1, object? arg2, object? arg3, object? arg4, object? arg5, object? arg6, object? arg7,
        object? arg8) =>
        Begin().AppendFormat(format, arg0, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8).ToString();

    public static string Format(
        string format, object? arg0, object? arg1, object? arg2, object? arg3, object? arg4, object? arg5, object? arg6, object? arg7,
        object? arg8, object? arg9) =>
        Begin().AppendFormat(format, arg0, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9).ToString();

    /// <summary>The thread's builder, emptied.</summary>
    private static StringBuilder Begin() => CheckCachedStringBuilder().Clear();

    /// <summary>
    /// Creates the builder on a thread's first call and returns that same instance afterwards.
    /// </summary>
    private static StringBuilder CheckCachedStringBuilder() => s_CachedStringBuilder ??= new StringBuilder(StringBuilderCapacity);
}
