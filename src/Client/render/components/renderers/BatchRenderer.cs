using Engine;

namespace Vorlune;

/// <summary>
/// Gives its object a material made from a template and a main texture when created: on the object's
/// <see cref="VorluneRenderer"/> when there is one, else as the engine renderer's shared material. The material is
/// this component's own; it goes with the component or with the next <see cref="Refresh"/>. Main thread.
/// </summary>
public sealed class BatchRenderer : MonoBehaviour
{
    [SerializeField]
    private Material? templateMaterial;

    [SerializeField]
    private Texture? mainTexture;

    private Material? made;

    public Material? TemplateMaterial
    {
        get => templateMaterial;
        set => templateMaterial = value;
    }

    public Texture? MainTexture
    {
        get => mainTexture;
        set => mainTexture = value;
    }

    /// <summary>The material the last <see cref="Refresh"/> made, or null.</summary>
    public Material? BatchMaterial => made;

    /// <summary>Makes the material ("template name:texture") and gives it to the wrapper or the renderer; without a template, a texture or a renderer it does nothing.</summary>
    public void Refresh()
    {
        if (!Engine.Object.IsAlive(templateMaterial) || !Engine.Object.IsAlive(mainTexture))
            return;
        var wrapper = GetComponent<VorluneRenderer>();
        var renderer = wrapper is null ? GetComponent<Renderer>() : null;
        if (wrapper is null && renderer is null)
            return;
        var material = new Material(templateMaterial)
        {
            name = string.Format("{0}:{1}", templateMaterial.name, mainTexture),
            hideFlags = HideFlags.HideAndDontSave,
            mainTexture = mainTexture,
        };
        if (wrapper is not null)
            wrapper.Materials = [material];
        else
            renderer!.sharedMaterial = material;
        // An earlier material of this component is no longer on the object.
        Destroy(made);
        made = material;
    }

    protected override void Awake() => Refresh();

    protected override void OnDestroy()
    {
        Destroy(made);
        made = null;
    }
}
