namespace Engine.Rendering;

/// <summary>Where one line of shader code came from: a file of the source's file table (0: the source itself) and its line there.</summary>
internal readonly record struct ShaderSourceLine(int File, int Line);
