namespace TestSupport;

/// <summary>The checked-in sample content, found from the test's output folder upwards.</summary>
public static class SampleContent
{
    /// <summary>The content/ folder (the one holding "package.json").</summary>
    public static string Folder()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var content = Path.Combine(folder.FullName, "content");
            if (File.Exists(Path.Combine(content, "package.json")))
                return content;
        }
        throw new DirectoryNotFoundException("content/ was not found above the test's folder");
    }
}
