namespace Integration.Tests.Player;

/// <summary>The shipped content packed again with the server port of a test's demo server in the client settings.</summary>
internal static class SamplePackage
{
    /// <summary>
    /// Packs content/ under <paramref name="root"/> with <paramref name="port"/>, after <paramref name="edit"/> changed the
    /// copy (given its folder); returns the package folder.
    /// </summary>
    public static string Pack(string root, int port, Action<string>? edit = null)
    {
        var content = Path.Combine(root, "content");
        RepoTools.Copy(RepoTools.Content, content);
        var settings = Path.Combine(content, "bundles", "config", "client.json");
        var text = System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(settings), "\"serverPort\"\\s*:\\s*\\d+", $"\"serverPort\": {port}");
        Assert.Contains($"\"serverPort\": {port}", text);
        File.WriteAllText(settings, text);
        PinDay(content);
        edit?.Invoke(content);
        var package = Path.Combine(root, "package");
        RepoTools.Pack(content, package);
        return package;
    }

    /// <summary>
    /// Stops the world's day at noon in the content copy: the sun then stands where the world's lighting was authored
    /// and the sky shows its day gradient, so the probes of lit pixels and of the sky hold at any frame.
    /// </summary>
    public static void PinDay(string content)
    {
        var profile = Path.Combine(content, "bundles", "world", "sky", "daynight.asset.json");
        var text = System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(profile), "\"Speed\"\\s*:\\s*[0-9.]+", "\"Speed\": 0");
        text = System.Text.RegularExpressions.Regex.Replace(text, "\"TimeOfDay\"\\s*:\\s*[0-9.]+", "\"TimeOfDay\": 43200");
        Assert.Contains("\"Speed\": 0", text);
        Assert.Contains("\"TimeOfDay\": 43200", text);
        File.WriteAllText(profile, text);
    }

    /// <summary>Sets the client settings' "quality" (a level name or "auto") in the content copy at <paramref name="content"/>.</summary>
    public static void SetQuality(string content, string quality)
    {
        var settings = Path.Combine(content, "bundles", "config", "client.json");
        var text = System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(settings), "\"quality\"\\s*:\\s*\"[^\"]*\"", $"\"quality\": \"{quality}\"");
        Assert.Contains($"\"quality\": \"{quality}\"", text);
        File.WriteAllText(settings, text);
    }
}
