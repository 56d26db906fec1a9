namespace Tev.Rendering.SRP.Modules;

/// <summary>The owner of a <see cref="SceneObjBoundsCullings"/> slot. Called on the main thread when its slot is walked.</summary>
public interface ICulling
{
    /// <summary>The slot became visible.</summary>
    void InVisible();

    /// <summary>The slot became culled.</summary>
    void OutVisible();
}
