using System.Diagnostics;

namespace Client.Tests.Toolbox;

/// <summary>Runs Debian's zip and unzip for fixtures and checks; fails with the install hint when they are missing.</summary>
internal static class ZipTool
{
    /// <summary>Runs <paramref name="tool"/> with the arguments in <paramref name="workingDirectory"/>; returns exit code and output.</summary>
    public static (int ExitCode, string Output) Run(string tool, string workingDirectory, params string[] arguments)
    {
        var start = new ProcessStartInfo(Locate(tool))
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["LC_ALL"] = "C.UTF-8";
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(30_000))
        {
            process.Kill();
            throw new TimeoutException($"{tool} did not finish within 30 s");
        }
        return (process.ExitCode, output.Result + error.Result);
    }

    /// <summary>Runs the tool and fails the test when it does not succeed.</summary>
    public static string RunChecked(string tool, string workingDirectory, params string[] arguments)
    {
        var (code, output) = Run(tool, workingDirectory, arguments);
        Assert.True(code == 0, $"{tool} {string.Join(' ', arguments)} failed with {code}: {output}");
        return output;
    }

    /// <summary>Entry names of an archive as Debian's unzip lists them, in archive order.</summary>
    public static string[] ListEntries(string archive) =>
        RunChecked("unzip", Path.GetDirectoryName(archive)!, "-Z1", archive)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static string Locate(string tool)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(folder, tool);
            if (File.Exists(candidate))
                return candidate;
        }
        throw new InvalidOperationException($"These tests need Debian's '{tool}' tool: apt-get install -y zip unzip");
    }
}
