using Engine;

/// <summary>A script-driven handle on one volume component of a camera's own profile.</summary>
public abstract class IPostEffect
{
    /// <summary>The camera whose volume profile the wrapper edits.</summary>
    public Camera? camera;

    protected IPostEffect(Camera? camera)
    {
        this.camera = camera;
    }

    /// <summary>Every frame while the wrapper is in its helper's update list.</summary>
    public virtual void UpdatePostEffect()
    {
    }

    public virtual void StopPostEffect()
    {
    }

    /// <summary>The first component of the type in the camera volume's profile; none without one (or without a volume).</summary>
    protected static T? Find<T>(Camera? camera) where T : Engine.Rendering.VolumeComponent =>
        camera is not null && camera.GetComponent<Engine.Rendering.Volume>() is not null ? Tev.Rendering.SRP.PostProcessing.GetProfileComponent<T>(camera) : null;
}
