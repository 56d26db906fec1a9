/*
 * Reads the arguments from left to right over the defaults, so the last value of a repeated option
 * wins. When parsing fails, the error text tells the two cases apart: empty for a help request, a
 * message for a bad argument.
 */
namespace DemoServer;

/// <summary>Command line: <c>--port N</c> (default 7788, 0 picks a free one), <c>--max-frame N</c>, <c>--help</c>.</summary>
internal sealed record ServerOptions(int Port, int MaxFrameLength)
{
    public const int DefaultPort = 7788;
    public const int DefaultMaxFrameLength = 16 * 1024 * 1024;

    public const string Usage = "usage: DemoServer [--port N] [--max-frame BYTES]\n  binds 127.0.0.1 only; --port 0 picks a free port";

    public static bool TryParse(string[] args, out ServerOptions options, out string? error)
    {
        var port = DefaultPort;
        var maxFrame = DefaultMaxFrameLength;
        options = new ServerOptions(port, maxFrame);
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A missing, non-numeric or out-of-range value fails this guard and lands in the
                // default case: "--port 70000" is reported as a malformed '--port'. The extra i++
                // steps over the value.
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out var p) && p is >= 0 and <= 65535:
                    port = p;
                    i++;
                    break;
                // The minimum of 2 leaves room for a message id.
                case "--max-frame" when i + 1 < args.Length && int.TryParse(args[i + 1], out var m) && m >= 2:
                    maxFrame = m;
                    i++;
                    break;
                case "--help" or "-h":
                    error = "";
                    return false;
                default:
                    error = $"unknown or malformed option '{args[i]}'";
                    return false;
            }
        }
        options = new ServerOptions(port, maxFrame);
        return true;
    }
}
