namespace Vorlune;

/// <summary>A delayed task and its due instant in seconds of real time since start.</summary>
internal readonly record struct DelayTime(float Time, Action? Task);
