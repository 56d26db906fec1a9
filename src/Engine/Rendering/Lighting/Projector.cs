namespace Engine;

/// <summary>
/// A frustum that projects a material onto what lies inside it: looking along the object's +Z, perspective or
/// orthographic, skipping <see cref="ignoreLayers"/>. The pipeline's projector features cull and draw with it; the
/// component itself holds only the settings. Main thread.
/// </summary>
public sealed class Projector : Behaviour
{
    private float nearClipPlaneValue = 0.1f;
    private float farClipPlaneValue = 100f;
    private float fieldOfViewValue = 60f;
    private float aspectRatioValue = 1f;
    private bool orthographicValue;
    private float orthographicSizeValue = 10f;
    private int ignoreLayersValue;
    private Material? materialValue;

    /// <summary>Distance of the near plane, above 0. Default 0.1.</summary>
    [SerializeField]
    public float nearClipPlane
    {
        get => nearClipPlaneValue;
        set => nearClipPlaneValue = Positive(value, nearClipPlaneValue);
    }

    /// <summary>Distance of the far plane, above 0. Default 100.</summary>
    [SerializeField]
    public float farClipPlane
    {
        get => farClipPlaneValue;
        set => farClipPlaneValue = Positive(value, farClipPlaneValue);
    }

    /// <summary>Vertical field of view of a perspective projector, degrees, kept within 0.00001..179. Default 60.</summary>
    [SerializeField]
    public float fieldOfView
    {
        get => fieldOfViewValue;
        set
        {
            if (!float.IsNaN(value))
                fieldOfViewValue = Math.Clamp(value, 0.00001f, 179f);
        }
    }

    /// <summary>Width over height of the frustum, above 0. Default 1.</summary>
    [SerializeField]
    public float aspectRatio
    {
        get => aspectRatioValue;
        set => aspectRatioValue = Positive(value, aspectRatioValue);
    }

    /// <summary>Orthographic instead of perspective. Default off.</summary>
    [SerializeField]
    public bool orthographic
    {
        get => orthographicValue;
        set => orthographicValue = value;
    }

    /// <summary>Half the height of an orthographic frustum, above 0. Default 10.</summary>
    [SerializeField]
    public float orthographicSize
    {
        get => orthographicSizeValue;
        set => orthographicSizeValue = Positive(value, orthographicSizeValue);
    }

    /// <summary>Object layers the projector does not draw on. Default none.</summary>
    [SerializeField]
    public int ignoreLayers
    {
        get => ignoreLayersValue;
        set => ignoreLayersValue = value;
    }

    /// <summary>Material drawn over what the projector covers; none draws nothing. Not owned.</summary>
    [SerializeField]
    public Material? material
    {
        get => materialValue;
        set => materialValue = value;
    }

    private static float Positive(float value, float previous) =>
        float.IsNaN(value) ? previous : MathF.Max(value, 0.0001f);
}
