namespace Packer;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Packer: not built yet");
        return 0;
    }
}
