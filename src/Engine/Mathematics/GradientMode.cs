namespace Engine;

/// <summary>How a <see cref="Gradient"/> fills the space between keys.</summary>
public enum GradientMode
{
    /// <summary>Linear blend between neighbouring keys.</summary>
    Blend = 0,

    /// <summary>No blending: each span takes the value of the key that ends it.</summary>
    Fixed = 1,
}
