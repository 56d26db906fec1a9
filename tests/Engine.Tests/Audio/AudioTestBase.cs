using Engine.Hosting;

namespace Engine.Tests.Audio;

/// <summary>A headless host for the sources, and a mixer and listener state that start and end empty.</summary>
public abstract class AudioTestBase : IDisposable
{
    protected AudioTestBase()
    {
        AudioRenderer.ResetForTests();
        AudioListener.ResetForTests();
    }

    protected HeadlessHost host { get; } = new();

    public virtual void Dispose()
    {
        host.Dispose();
        AudioRenderer.ResetForTests();
        AudioListener.ResetForTests();
    }
}
