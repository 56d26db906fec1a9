/*
 * Parses the options, starts the server and runs it until Ctrl+C or SIGTERM cancels the one token
 * source both handlers share. The exit code is 0 after a normal stop or a help request, 1 when the
 * port cannot be opened and 2 for bad options.
 */
namespace DemoServer;

internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        if (!ServerOptions.TryParse(args, out var options, out var error))
        {
            if (!string.IsNullOrEmpty(error))
                Console.Error.WriteLine($"[DemoServer] {error}");
            Console.Error.WriteLine(ServerOptions.Usage);
            return string.IsNullOrEmpty(error) ? 0 : 2;
        }
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Keeps the runtime from ending the process at once, so RunAsync can wait for its
            // sessions.
            e.Cancel = true;
            stop.Cancel();
        };
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM,
            context =>
            {
                context.Cancel = true;
                stop.Cancel();
            });
        var server = new GameServer(options, Console.Out);
        try
        {
            server.Start();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Console.Error.WriteLine($"[DemoServer] cannot listen on 127.0.0.1:{options.Port}: {e.Message}");
            return 1;
        }
        await server.RunAsync(stop.Token);
        return 0;
    }
}
