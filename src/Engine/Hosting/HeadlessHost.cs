using Engine.Rendering;

namespace Engine.Hosting;

/// <summary>
/// A runtime on the null device with a stepped clock, for tests and headless runs:
/// <c>using var host = new HeadlessHost(); var go = new GameObject("x"); host.Step();</c>.
/// Without a package it boots an empty scene 0 (or the scene text given). Real time is a manual clock that each
/// <see cref="Step(int)"/> advances by <see cref="FrameDelta"/>, so real-time waits are deterministic too. Making a
/// host resets the application state (<see cref="Application.ResetForTests"/>). Main thread.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>The scene 0 used when neither a package nor a scene is given.</summary>
    public const string EmptySceneJson = """{ "format": 1, "objects": [] }""";

    private readonly string? temporaryData;
    private bool disposed;

    /// <summary>Boots an empty scene 0 with no package.</summary>
    public HeadlessHost()
        : this(null, null)
    {
    }

    /// <summary>Boots <paramref name="scene0Json"/> as scene 0 with no package.</summary>
    public HeadlessHost(string scene0Json)
        : this(null, scene0Json)
    {
    }

    /// <summary>
    /// Boots from <see cref="EngineOptions.PackagePath"/> when set, else from <paramref name="scene0Json"/> (or an empty
    /// scene). Without a <see cref="EngineOptions.DataPath"/> a fresh temporary data folder is made and deleted on dispose.
    /// </summary>
    /// <exception cref="PackageException">The package or scene 0 is missing or unreadable.</exception>
    public HeadlessHost(EngineOptions? options, string? scene0Json = null)
    {
        Application.ResetForTests();
        options ??= new EngineOptions();
        if (options.DataPath is null)
        {
            temporaryData = Path.Combine(Path.GetTempPath(), "engine-headless-" + Guid.NewGuid().ToString("N"));
            options = options with { DataPath = temporaryData };
        }
        options = options with { Headless = true, RealtimeClock = options.RealtimeClock ?? (() => RealTime) };
        Device = new NullGraphicsDevice(options.Width, options.Height);
        Runtime = new EngineRuntime(options, Device);
        try
        {
            if (options.PackagePath is not null)
                Runtime.Boot();
            else
                Runtime.BootFromJson(scene0Json ?? EmptySceneJson);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public EngineRuntime Runtime { get; }

    /// <summary>
    /// The mixer's pump on the stepped clock: each <see cref="Step(int)"/> mixes exactly its seconds x 48,000 frames
    /// into the pump's output. Off (null) unless a test sets one, so tests that pull the mix themselves do not mix twice.
    /// </summary>
    public AudioPump? Audio
    {
        get => Runtime.Audio;
        set => Runtime.Audio = value;
    }

    public NullGraphicsDevice Device { get; }

    /// <summary>Real seconds each frame of <see cref="Step(int)"/> takes; 1/60 by default.</summary>
    public float FrameDelta { get; set; } = 1f / 60f;

    /// <summary>The manual real clock, in seconds. Steps advance it; tests may move it on between steps.</summary>
    public double RealTime { get; set; }

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameDelta"/> real seconds each.</summary>
    public void Step(int frames = 1) => Step(frames, FrameDelta);

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="delta"/> real seconds each.</summary>
    public void Step(int frames, float delta)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        for (var i = 0; i < frames; i++)
        {
            RealTime += delta;
            Runtime.RunFrame(delta);
        }
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        try
        {
            Runtime.Dispose();
            Device.Dispose();
        }
        finally
        {
            if (temporaryData is not null)
                TryDelete(temporaryData);
        }
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[HeadlessHost] Could not delete the temporary data folder {folder}: {e.Message}");
        }
    }
}
