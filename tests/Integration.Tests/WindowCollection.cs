namespace Integration.Tests;

/// <summary>
/// Every test that opens a window (in this process or in a Player child process) belongs here, so one
/// window exists at a time: SDL allows one video subsystem per process, and two windows on one Xvfb
/// screen would fight over focus.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}
