/*
 * Formats text through one StringBuilder per thread. Each Format overload calls Begin, which
 * creates the thread's builder if needed and empties it, then appends the formatted text and
 * copies it out as a string. The result therefore stays valid when the next call reuses the
 * builder. Log relies on this when it formats a message and then the line around it.
 */
using System.Text;

namespace GameFramework;

public static partial class Utility
{
    /// <summary>
    /// Composite formatting into one reused builder per thread, so hot log and message paths
    /// do not allocate a builder per call. Not re-entrant on one thread: an argument whose
    /// text conversion formats through here again resets the shared builder.
    /// </summary>
    public static class StringHelper
    {
        /// <summary>
        /// Starting size in characters, not a limit: the builder grows for longer text.
        /// </summary>
        public const int StringBuilderCapacity = 1024;

        /// <summary>
        /// An initialiser on a thread-static field would run for one thread only, so the field
        /// starts null and is filled on first use. Since no other thread sees the builder, no lock
        /// is needed.
        /// </summary>
        [ThreadStatic]
        private static StringBuilder? cachedStringBuilder;

        /// <summary>Creates this thread's builder when it has none. Any thread.</summary>
        public static void CheckCachedStringBuilder()
        {
            cachedStringBuilder ??= new StringBuilder(StringBuilderCapacity);
        }

        /// <summary>
        /// The caller must finish with the returned builder before anything on this thread calls
        /// Begin again.
        /// </summary>
        private static StringBuilder Begin()
        {
            CheckCachedStringBuilder();
            var builder = cachedStringBuilder!;
            // Clearing at the start rather than after use also discards partial text left by a
            // format call that threw.
            builder.Length = 0;
            return builder;
        }

        /// <summary>Fills the numbered placeholders of <paramref name="format"/>. Any thread.</summary>
        public static string Format<T>(string format, T arg) =>
            Begin().AppendFormat(format, arg).ToString();

        public static string Format<T1, T2>(string format, T1 arg1, T2 arg2) =>
            Begin().AppendFormat(format, arg1, arg2).ToString();

        public static string Format<T1, T2, T3>(string format, T1 arg1, T2 arg2, T3 arg3) =>
            Begin().AppendFormat(format, arg1, arg2, arg3).ToString();

        /// <summary>
        /// AppendFormat has fixed overloads for up to three arguments; from four on they travel in
        /// a new array, so these calls still allocate one.
        /// </summary>
        public static string Format<T1, T2, T3, T4>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4) =>
            Begin().AppendFormat(format, new object?[] { arg1, arg2, arg3, arg4 }).ToString();

        public static string Format<T1, T2, T3, T4, T5>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5) =>
            Begin().AppendFormat(format, new object?[] { arg1, arg2, arg3, arg4, arg5 }).ToString();

        public static string Format<T1, T2, T3, T4, T5, T6>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6) =>
            Begin().AppendFormat(format, new object?[] { arg1, arg2, arg3, arg4, arg5, arg6 }).ToString();

        public static string Format<T1, T2, T3, T4, T5, T6, T7>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6, T7 arg7) =>
            Begin().AppendFormat(format, new object?[] { arg1, arg2, arg3, arg4, arg5, arg6, arg7 }).ToString();

        public static string Format<T1, T2, T3, T4, T5, T6, T7, T8>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6, T7 arg7, T8 arg8) =>
            Begin().AppendFormat(format, new object?[] { arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8 }).ToString();

        public static string Format<T1, T2, T3, T4, T5, T6, T7, T8, T9>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6, T7 arg7, T8 arg8, T9 arg9) =>
            Begin().AppendFormat(format, new object?[] { arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9 }).ToString();

        /// <summary>
        /// Placeholders run from {0} to {9}; a higher index throws a FormatException.
        /// </summary>
        public static string Format<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6, T7 arg7, T8 arg8, T9 arg9, T10 arg10) =>
            Begin().AppendFormat(format, new object?[] { arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9, arg10 }).ToString();
    }
}
