namespace DemoServer;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("DemoServer: not built yet");
        return 0;
    }
}
