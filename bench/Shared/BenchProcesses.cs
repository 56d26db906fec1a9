using System.Diagnostics;

namespace BenchShared;

/// <summary>The repository and the .NET tools for benchmarks that build and start the project's programs.</summary>
internal static class BenchProcesses
{
    /// <summary>The folder that holds Client.sln, found above the benchmark's own folder.</summary>
    public static string FindRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Client.sln")))
                return folder.FullName;
        }
        throw new DirectoryNotFoundException("Client.sln was not found above the benchmark's folder");
    }

    /// <summary>Runs <c>dotnet</c> with <paramref name="args"/> to its end; throws with its output when it fails.</summary>
    public static void Dotnet(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"dotnet {string.Join(' ', args)} failed:\n{output}");
    }
}
