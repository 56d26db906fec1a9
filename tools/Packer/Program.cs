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
            // Controllers name the game's state behaviours, which are checked with their fields when packed: their
            // assembly is loaded first, as the types are looked up among the loaded ones.
            System.Reflection.Assembly.Load("Client");
            var builder = ContentPacker.Prepare(args[0]);
            // The first-launch archives hold the bundle files, whose bytes exist only once the bundles are built.
            int archives;
            using (var probe = builder.BuildInTempFolder())
                archives = FirstLaunchArchives.AddArchives(builder, probe);
            if (!FirstLaunchArchives.AddFontBundle(builder))
                Console.WriteLine($"Packer: {FirstLaunchArchives.SystemCjkFont} is not installed; the package has no {FirstLaunchArchives.FontBundleFile}.");
            var layout = builder.Build(args[1]);
            Console.WriteLine($"Packed {layout.BundleFiles.Count} bundles, {layout.ScriptBundleFiles.Count} script bundles, " +
                              $"{archives} first-launch archives and {layout.Files.Count} files into {layout.Root}");
            return 0;
        }
        catch (Exception e) when (e is ContentException or InvalidOperationException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"Packer: {e.Message}");
            return 1;
        }
    }
}
