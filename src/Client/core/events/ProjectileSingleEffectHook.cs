using System.Numerics;

/// <summary>Script hook that shows a projectile's hit effect.</summary>
public delegate void ProjectileSingleEffectHook(
    Vorlune.EffectControl hitEffect,
    Vector3 position,
    Quaternion rotation,
    bool hitEffectWithRotation,
    Vector3 sourceScale,
    int layer);
