using Engine;

/// <summary>An editor marker of coloured collider boxes; it has no run-time behaviour and removes itself when created.</summary>
public sealed class DrawColorBoxColider : MonoBehaviour
{
    public int _layer;

    public Color Color = new(0f, 0f, 0f, 1f);

    protected override void Awake() => Destroy(this);
}
