/*
 * Turns a level and a message into one stamped engine-console line. The Info, Warning and Error
 * methods differ in the level they hand to DoLog, and those with a format string first build the
 * message through StringHelper. DoLog takes the time and frame number, FormatLine joins them with
 * the message, and Write picks the console call for the level. The compile-time type of the
 * message selects one of two line layouts, one for strings and one for other objects. The class
 * holds no state, but its formatting borrows StringHelper's per-thread builder.
 */
namespace GameFramework;

public static partial class Utility
{
    /// <summary>
    /// The framework's log facility: engine-console lines stamped with the local time and the
    /// engine frame number. Any thread.
    /// </summary>
    public static class Log
    {
        /// <summary>
        /// Numbering starts at 1, so a default-initialised level (0) matches no name; Write sends
        /// such a value to the error output.
        /// </summary>
        public enum LogLevel
        {
            Info = 1,
            Warning = 2,
            Error = 3,
        }

        /// <summary>
        /// The message is not read as a format, so "{0}" or a lone brace in it is printed as
        /// written.
        /// </summary>
        public static void Info(string message) => DoLog(LogLevel.Info, message);

        /// <summary>
        /// Chosen by compile-time type: a string held in an object variable lands here and gets the
        /// bracketed layout, not the dashed one.
        /// </summary>
        public static void Info(object message) => DoLog(LogLevel.Info, message);

        public static void Warning(string message) => DoLog(LogLevel.Warning, message);

        /// <summary>
        /// A null object does not fail; it formats as empty text, leaving a line with only the
        /// stamps.
        /// </summary>
        public static void Warning(object message) => DoLog(LogLevel.Warning, message);

        public static void Error(string message) => DoLog(LogLevel.Error, message);

        /// <summary>
        /// An exception passed here is written as its ToString text, since the object is converted
        /// only when the line is formatted.
        /// </summary>
        public static void Error(object message) => DoLog(LogLevel.Error, message);

        /// <summary>
        /// The message is complete before DoLog starts, because FormatLine resets the same builder.
        /// An array given as arg counts as one argument and is not spread over {0}, {1} and so on.
        /// </summary>
        public static void Info<T>(string format, T arg) =>
            DoLog(LogLevel.Info, StringHelper.Format(format, arg));

        /// <summary>
        /// With format "Loaded {0} of {1}" and arguments 3 and 8 the message is "Loaded 3 of 8".
        /// Literal braces must be doubled here, unlike in the overload that takes only a message.
        /// </summary>
        public static void Info<T1, T2>(string format, T1 arg1, T2 arg2) =>
            DoLog(LogLevel.Info, StringHelper.Format(format, arg1, arg2));

        public static void Info<T1, T2, T3>(string format, T1 arg1, T2 arg2, T3 arg3) =>
            DoLog(LogLevel.Info, StringHelper.Format(format, arg1, arg2, arg3));

        public static void Info<T1, T2, T3, T4>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4) =>
            DoLog(LogLevel.Info, StringHelper.Format(format, arg1, arg2, arg3, arg4));

        public static void Info<T1, T2, T3, T4, T5>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5) =>
            DoLog(LogLevel.Info, StringHelper.Format(format, arg1, arg2, arg3, arg4, arg5));

        public static void Info<T1, T2, T3, T4, T5, T6>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6) =>
            DoLog(LogLevel.Info, StringHelper.Format(format, arg1, arg2, arg3, arg4, arg5, arg6));

        public static void Info<T1, T2, T3, T4, T5, T6, T7>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6, T7 arg7) =>
            DoLog(LogLevel.Info, StringHelper.Format(format, arg1, arg2, arg3, arg4, arg5, arg6, arg7));

        public static void Info<T1, T2, T3, T4, T5, T6, T7, T8>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6, T7 arg7, T8 arg8) =>
            DoLog(LogLevel.Info, StringHelper.Format(format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8));

        public static void Info<T1, T2, T3, T4, T5, T6, T7, T8, T9>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6, T7 arg7, T8 arg8, T9 arg9) =>
            DoLog(LogLevel.Info, StringHelper.Format(format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9));

        /// <summary>
        /// Ten arguments is the widest form, so {9} is the highest usable placeholder.
        /// </summary>
        public static void Info<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6, T7 arg7, T8 arg8, T9 arg9, T10 arg10) =>
            DoLog(LogLevel.Info, StringHelper.Format(format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9, arg10));

        /// <summary>
        /// A placeholder without a matching argument, such as {1} here, throws a FormatException to
        /// the caller before any line is written; an argument without a placeholder is silently
        /// dropped.
        /// </summary>
        public static void Warning<T>(string format, T arg) =>
            DoLog(LogLevel.Warning, StringHelper.Format(format, arg));

        public static void Warning<T1, T2>(string format, T1 arg1, T2 arg2) =>
            DoLog(LogLevel.Warning, StringHelper.Format(format, arg1, arg2));

        public static void Warning<T1, T2, T3>(string format, T1 arg1, T2 arg2, T3 arg3) =>
            DoLog(LogLevel.Warning, StringHelper.Format(format, arg1, arg2, arg3));

        public static void Warning<T1, T2, T3, T4>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4) =>
            DoLog(LogLevel.Warning, StringHelper.Format(format, arg1, arg2, arg3, arg4));

        public static void Warning<T1, T2, T3, T4, T5>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5) =>
            DoLog(LogLevel.Warning, StringHelper.Format(format, arg1, arg2, arg3, arg4, arg5));

        public static void Warning<T1, T2, T3, T4, T5, T6>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6) =>
            DoLog(LogLevel.Warning, StringHelper.Format(format, arg1, arg2, arg3, arg4, arg5, arg6));

        public static void Warning<T1, T2, T3, T4, T5, T6, T7>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6, T7 arg7) =>
            DoLog(LogLevel.Warning, StringHelper.Format(format, arg1, arg2, arg3, arg4, arg5, arg6, arg7));

        public static void Warning<T1, T2, T3, T4, T5, T6, T7, T8>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6, T7 arg7, T8 arg8) =>
            DoLog(LogLevel.Warning, StringHelper.Format(format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8));

        public static void Warning<T1, T2, T3, T4, T5, T6, T7, T8, T9>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6, T7 arg7, T8 arg8, T9 arg9) =>
            DoLog(LogLevel.Warning, StringHelper.Format(format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9));

        public static void Warning<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6, T7 arg7, T8 arg8, T9 arg9, T10 arg10) =>
            DoLog(LogLevel.Warning, StringHelper.Format(format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9, arg10));

        /// <summary>
        /// Verifier.GetCrc32FromFile reports a missing file through this overload. The path goes in
        /// as an argument, so braces in a file name are not parsed as placeholders.
        /// </summary>
        public static void Error<T>(string format, T arg) =>
            DoLog(LogLevel.Error, StringHelper.Format(format, arg));

        public static void Error<T1, T2>(string format, T1 arg1, T2 arg2) =>
            DoLog(LogLevel.Error, StringHelper.Format(format, arg1, arg2));

        public static void Error<T1, T2, T3>(string format, T1 arg1, T2 arg2, T3 arg3) =>
            DoLog(LogLevel.Error, StringHelper.Format(format, arg1, arg2, arg3));

        public static void Error<T1, T2, T3, T4>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4) =>
            DoLog(LogLevel.Error, StringHelper.Format(format, arg1, arg2, arg3, arg4));

        public static void Error<T1, T2, T3, T4, T5>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5) =>
            DoLog(LogLevel.Error, StringHelper.Format(format, arg1, arg2, arg3, arg4, arg5));

        public static void Error<T1, T2, T3, T4, T5, T6>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6) =>
            DoLog(LogLevel.Error, StringHelper.Format(format, arg1, arg2, arg3, arg4, arg5, arg6));

        public static void Error<T1, T2, T3, T4, T5, T6, T7>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6, T7 arg7) =>
            DoLog(LogLevel.Error, StringHelper.Format(format, arg1, arg2, arg3, arg4, arg5, arg6, arg7));

        public static void Error<T1, T2, T3, T4, T5, T6, T7, T8>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6, T7 arg7, T8 arg8) =>
            DoLog(LogLevel.Error, StringHelper.Format(format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8));

        public static void Error<T1, T2, T3, T4, T5, T6, T7, T8, T9>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6, T7 arg7, T8 arg8, T9 arg9) =>
            DoLog(LogLevel.Error, StringHelper.Format(format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9));

        public static void Error<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>(string format, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6, T7 arg7, T8 arg8, T9 arg9, T10 arg10) =>
            DoLog(LogLevel.Error, StringHelper.Format(format, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9, arg10));

        /// <summary>Writes one engine-console line: "HH:mm:ss.fff-frame message".</summary>
        public static void DoLog(LogLevel level, string message) =>
            Write(level, FormatLine(DateTime.UtcNow.ToLocalTime(), FrameCount, message));

        /// <summary>Writes one engine-console line: "[HH:mm:ss.fff][frame] message".</summary>
        public static void DoLog(LogLevel level, object message) =>
            Write(level, FormatLine(DateTime.UtcNow.ToLocalTime(), FrameCount, message));

        /// <summary>
        /// The message is an argument of the fixed pattern, which is why its own braces survive. At
        /// 12:34:56.789 in frame 120, "Ready" gives "12:34:56.789-120 Ready" under a culture whose
        /// time separator is a colon.
        /// </summary>
        internal static string FormatLine(DateTime localTime, int frame, string message) =>
            StringHelper.Format("{0:HH:mm:ss.fff}-{1} {2}", localTime, frame, message);

        /// <summary>
        /// The same inputs give "[12:34:56.789][120] Ready" here. The object's ToString runs while
        /// the shared builder is being filled, so it must not log or call StringHelper itself.
        /// </summary>
        internal static string FormatLine(DateTime localTime, int frame, object message) =>
            StringHelper.Format("[{0:HH:mm:ss.fff}][{1}] {2}", localTime, frame, message);

        /// <summary>
        /// Read anew for each line, so lines logged within one frame carry the same number and can
        /// be grouped by it.
        /// </summary>
        private static int FrameCount => Engine.Time.frameCount;

        /// <summary>
        /// Both layouts end here, so a new level needs its own case below or it is reported as an
        /// error.
        /// </summary>
        private static void Write(LogLevel level, string line)
        {
            switch (level)
            {
                case LogLevel.Info:
                    Engine.Debug.Log(line);
                    break;
                case LogLevel.Warning:
                    Engine.Debug.LogWarning(line);
                    break;
                // Takes Error and also any value outside the enum, so a line with an unknown level
                // is still written, at the highest severity.
                default:
                    Engine.Debug.LogError(line);
                    break;
            }
        }
    }
}
