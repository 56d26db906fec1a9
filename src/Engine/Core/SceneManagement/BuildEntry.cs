namespace Engine.SceneManagement;

/// <summary>One scene of the build list: its name, its path in the package, or its text when it was given directly.</summary>
internal sealed record BuildEntry(string Name, string Path, string? Json = null);
