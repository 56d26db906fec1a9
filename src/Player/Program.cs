namespace Player;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Player: not built yet");
        return 0;
    }
}
