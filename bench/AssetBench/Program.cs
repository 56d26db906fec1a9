namespace AssetBench;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("AssetBench: not built yet");
        return 0;
    }
}
