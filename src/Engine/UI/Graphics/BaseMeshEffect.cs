using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Base of mesh modifiers: a component beside a graphic that rewrites its mesh each rebuild; enabling or disabling it rebuilds the graphic.</summary>
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    private Graphic? m_Graphic;

    /// <summary>The graphic on the same object.</summary>
    protected Graphic? graphic
    {
        get
        {
            if (!IsAlive(m_Graphic))
                m_Graphic = GetComponent<Graphic>();
            return m_Graphic;
        }
    }

    public abstract void ModifyMesh(VertexHelper vh);

    /// <summary>Rewrites a mesh in place through a vertex helper.</summary>
    public virtual void ModifyMesh(Mesh mesh)
    {
        using var vh = new VertexHelper(mesh);
        ModifyMesh(vh);
        vh.FillMesh(mesh);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        graphic?.SetVerticesDirty();
    }

    protected override void OnDisable()
    {
        graphic?.SetVerticesDirty();
        base.OnDisable();
    }

    protected override void OnDidApplyAnimationProperties() => graphic?.SetVerticesDirty();
}
