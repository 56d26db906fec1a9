namespace Tev.Rendering.SRP.Modules;

/// <summary>The owner of <see cref="BoundsCullings"/> slots. Called on the main thread when its slot is walked.</summary>
public interface IBoundsCullingObserver
{
    /// <summary>The slot's visibility changed; answers the cost of the reaction, charged to the module's budget.</summary>
    int OnCullingInvoke(bool active, int param);
}
