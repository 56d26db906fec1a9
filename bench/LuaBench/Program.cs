namespace LuaBench;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("LuaBench: not built yet");
        return 0;
    }
}
