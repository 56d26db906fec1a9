using System.Globalization;
using System.Numerics;

namespace Engine.EventSystems;

/// <summary>One object a pointer ray hit: what was hit, by which ray caster, and the keys the hits are sorted by (front first).</summary>
public struct RaycastResult
{
    private GameObject? m_GameObject;

    /// <summary>The object hit.</summary>
    public GameObject? gameObject
    {
        readonly get => m_GameObject;
        set => m_GameObject = value;
    }

    /// <summary>The ray caster that found the hit.</summary>
    public BaseRaycaster? module;

    /// <summary>Distance from the ray's origin (camera) to the hit.</summary>
    public float distance;

    /// <summary>Position of the hit in its ray caster's result list.</summary>
    public float index;

    /// <summary>Draw depth of the hit graphic within its canvas (higher is in front).</summary>
    public int depth;

    public int sortingLayer;

    public int sortingOrder;

    public Vector3 worldPosition;

    public Vector3 worldNormal;

    public Vector2 screenPosition;

    public int displayIndex;

    /// <summary>True when it has a ray caster and a live object.</summary>
    public readonly bool isValid => module is not null && Object.IsAlive(module) && Object.IsAlive(m_GameObject);

    public void Clear() => this = default;

    public override readonly string ToString() => !isValid ? string.Empty : string.Create(CultureInfo.InvariantCulture,
        $"Name: {m_GameObject!.name}\nmodule: {module}\ndistance: {distance}\nindex: {index}\ndepth: {depth}\nworldNormal: {worldNormal}\nworldPosition: {worldPosition}\nscreenPosition: {screenPosition}\nsortingLayer: {sortingLayer}\nsortingOrder: {sortingOrder}");
}
