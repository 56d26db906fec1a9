namespace Engine;

/// <summary>
/// The text of a file a shader or compute shader source includes, by its path below the include root ("/"-separated,
/// already made relative to the including file and normalised), or null when there is no such file. Called while the
/// source is parsed, on that thread.
/// </summary>
public delegate string? ShaderIncludeResolver(string path);
