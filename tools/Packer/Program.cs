using Engine.Assets.Building;

namespace Packer;

/// <summary>Builds a package folder from a content folder: <c>Packer &lt;contentDir&gt; &lt;packageDir&gt;</c>.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: Packer <contentDir> <packageDir>");
            return 2;
        }
        try
        {
            ContentPacker.Pack(args[0], args[1], Console.WriteLine);
            return 0;
        }
        catch (Exception e) when (e is ContentException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Packer: {e.Message}");
            return 1;
        }
    }
}
