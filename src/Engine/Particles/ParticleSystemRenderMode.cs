namespace Engine;

/// <summary>How a <see cref="ParticleSystemRenderer"/> turns particles into quads.</summary>
public enum ParticleSystemRenderMode
{
    /// <summary>Facing the camera.</summary>
    Billboard = 0,

    /// <summary>Along the particle's velocity, facing the camera around that axis.</summary>
    Stretch = 1,

    /// <summary>Lying flat in the world's XZ plane.</summary>
    HorizontalBillboard = 2,

    /// <summary>Upright, turned towards the camera around the world's Y axis.</summary>
    VerticalBillboard = 3,

    /// <summary>A mesh per particle; drawn as billboards here.</summary>
    Mesh = 4,
}
