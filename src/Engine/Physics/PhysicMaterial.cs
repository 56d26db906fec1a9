namespace Engine;

/// <summary>Surface friction and bounce of a collider. Main thread.</summary>
public sealed class PhysicMaterial : Object
{
    public PhysicMaterial()
    {
    }

    public PhysicMaterial(string name) => this.name = name;

    /// <summary>Friction against starting to slide (0 none).</summary>
    [SerializeField]
    public float staticFriction { get; set; } = 0.6f;

    /// <summary>Friction while sliding (0 none: ice).</summary>
    [SerializeField]
    public float dynamicFriction { get; set; } = 0.6f;

    /// <summary>0 keeps no speed along the contact normal, 1 all of it.</summary>
    [SerializeField]
    public float bounciness { get; set; }

    [SerializeField]
    public PhysicMaterialCombine frictionCombine { get; set; } = PhysicMaterialCombine.Average;

    [SerializeField]
    public PhysicMaterialCombine bounceCombine { get; set; } = PhysicMaterialCombine.Average;

    internal PhysicMaterial Copy() => new(name + " (Instance)")
    {
        staticFriction = staticFriction,
        dynamicFriction = dynamicFriction,
        bounciness = bounciness,
        frictionCombine = frictionCombine,
        bounceCombine = bounceCombine,
    };

    /// <summary>Two values by the stronger of the two modes (Maximum over Multiply over Minimum over Average).</summary>
    internal static float Combine(float a, PhysicMaterialCombine modeA, float b, PhysicMaterialCombine modeB)
    {
        var mode = Rank(modeA) >= Rank(modeB) ? modeA : modeB;
        return mode switch
        {
            PhysicMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicMaterialCombine.Multiply => a * b,
            PhysicMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }

    private static int Rank(PhysicMaterialCombine mode) => mode switch
    {
        PhysicMaterialCombine.Minimum => 1,
        PhysicMaterialCombine.Multiply => 2,
        PhysicMaterialCombine.Maximum => 3,
        _ => 0,
    };
}
