using System.Diagnostics;

namespace Integration.Tests.Player;

/// <summary>The repository's content folder and the tools built beside it: the Packer and the demo server.</summary>
internal static class RepoTools
{
    private static readonly TimeSpan PackTimeout = TimeSpan.FromSeconds(90);

    /// <summary>The folder holding content/package.json, above the tests' folder.</summary>
    public static string Root { get; } = FindRoot();

    public static string Content => Path.Combine(Root, "content");

    /// <summary>The package the build made for the Player (the sample game), beside the Player's own output.</summary>
    public static string ShippedPackage()
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        return Path.Combine(Root, "src", "Player", "bin", output.Parent!.Name, output.Name, "package");
    }

    /// <summary>A tool's assembly, built in the same configuration as the tests.</summary>
    public static string ToolDll(string name)
    {
        var configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Debug" : "Release";
        var dll = Path.Combine(Root, "tools", name, "bin", configuration, "net10.0", name + ".dll");
        Assert.True(File.Exists(dll), $"{name} is not built: {dll}");
        return dll;
    }

    public static ProcessStartInfo Dotnet(string dll, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>Packs <paramref name="contentDir"/> into <paramref name="packageDir"/> with the Packer, as the build does.</summary>
    public static void Pack(string contentDir, string packageDir)
    {
        using var packer = Process.Start(Dotnet(ToolDll("Packer"), contentDir, packageDir)) ?? throw new InvalidOperationException("The Packer did not start.");
        var output = packer.StandardOutput.ReadToEndAsync();
        var error = packer.StandardError.ReadToEndAsync();
        if (!packer.WaitForExit(PackTimeout))
        {
            packer.Kill(entireProcessTree: true);
            throw new TimeoutException("The Packer did not finish.");
        }
        Assert.True(packer.ExitCode == 0, $"Packer failed:\n{output.Result}\n{error.Result}");
    }

    /// <summary>Copies a folder tree.</summary>
    public static void Copy(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }

    private static string FindRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "content", "package.json")))
                return folder.FullName;
        }
        throw new DirectoryNotFoundException("content/ was not found above the tests' folder");
    }
}
