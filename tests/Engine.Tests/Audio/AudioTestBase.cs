using Engine.Hosting;

namespace Engine.Tests.Audio;

/// <summary>A headless host for the sources: its runtime's mixer and listener state start empty and go with it.</summary>
public abstract class AudioTestBase : IDisposable
{
    protected HeadlessHost host { get; } = new();

    public virtual void Dispose() => host.Dispose();
}
