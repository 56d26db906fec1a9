namespace Integration.Tests.Player;

/// <summary>The shipped content packed again with the server port of a test's demo server in the client settings.</summary>
internal static class SamplePackage
{
    /// <summary>Packs content/ under <paramref name="root"/> with <paramref name="port"/>; returns the package folder.</summary>
    public static string Pack(string root, int port)
    {
        var content = Path.Combine(root, "content");
        RepoTools.Copy(RepoTools.Content, content);
        var settings = Path.Combine(content, "bundles", "config", "client.json");
        var text = System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(settings), "\"serverPort\"\\s*:\\s*\\d+", $"\"serverPort\": {port}");
        Assert.Contains($"\"serverPort\": {port}", text);
        File.WriteAllText(settings, text);
        var package = Path.Combine(root, "package");
        RepoTools.Pack(content, package);
        return package;
    }
}
