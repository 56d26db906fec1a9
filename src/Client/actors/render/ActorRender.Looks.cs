/*
 * Changes how the whole actor looks by writing keywords, floats, vectors, colours and textures
 * into its material clones. The writes go through PresentClones, which walks the render list and
 * hands out the living clones. The generic SetMaterial methods and the clip rectangle store
 * nothing; grey, multi-colour and planar shadow are kept in fields, because a change of material
 * set destroys the clones and UpdateSharedMaterials then calls their Write methods again.
 */
using System.Numerics;
using Engine;

public partial class ActorRender
{
    [NonSerialized] private bool isActorGray;
    [NonSerialized] private bool isHdTexture;
    [NonSerialized] private bool isMultiColor;
    [NonSerialized] private Color multiColor;
    [NonSerialized] private bool isScenePlanarShadow;

    /// <summary>The point of the ground the scene planar shadow falls on (w 1).</summary>
    public Vector4 scenePlanarShadowPosition;

    /// <summary>The normal of that ground plane.</summary>
    public Vector3 scenePlanarShadowPlane;

    public void SetMaterialKeyword(string keyword, bool isEnable)
    {
        foreach (var (_, _, clone) in PresentClones())
            clone.SetKeyword(keyword, isEnable);
    }

    public void SetMaterialFloat(string propertyName, float value) => SetMaterialFloat(Shader.PropertyToID(propertyName), value);

    /// <summary>
    /// Clones whose shader lacks the property are passed over, so one call can serve an actor with
    /// mixed shaders; the overload taking a name only looks up the ID and ends here.
    /// </summary>
    public void SetMaterialFloat(int propertyID, float value)
    {
        foreach (var (_, _, clone) in PresentClones())
        {
            if (clone.HasProperty(propertyID))
                clone.SetFloat(propertyID, value);
        }
    }

    public void SetMaterialVector(string propertyName, float x, float y, float z, float w) =>
        SetMaterialVector(Shader.PropertyToID(propertyName), x, y, z, w);

    public void SetMaterialVector(int propertyID, float x, float y, float z, float w)
    {
        var value = new Vector4(x, y, z, w);
        foreach (var (_, _, clone) in PresentClones())
        {
            if (clone.HasProperty(propertyID))
                clone.SetVector(propertyID, value);
        }
    }

    public void SetMaterialTexture(string propertyName, Texture? texture) => SetMaterialTexture(Shader.PropertyToID(propertyName), texture);

    public void SetMaterialTexture(int propertyID, Texture? texture)
    {
        // No texture means no change, so this method cannot be used to clear a slot.
        if (texture is null)
            return;
        foreach (var (_, _, clone) in PresentClones())
        {
            if (clone.HasProperty(propertyID))
                clone.SetTexture(propertyID, texture);
        }
    }

    public void SetIsHdTexture(bool isHdTexture)
    {
        // Repeats are dropped against the stored flag, so the clones are walked only when the
        // value changes.
        if (isHdTexture == this.isHdTexture)
            return;
        this.isHdTexture = isHdTexture;
        SetMaterialKeyword("ENABLE_HD_TEX", isHdTexture);
    }

    /// <summary>The grey look; kept as a flag and written again after every material set change.</summary>
    public void SetActorGray(bool isGray)
    {
        if (isGray == isActorGray)
            return;
        isActorGray = isGray;
        WriteGray(isGray);
    }

    /// <summary>The multi-colour tint; kept as a flag and written again after every material set change.</summary>
    public void SetIsMultiColor(bool isMultiColor, Color color)
    {
        // Compares with the last accepted colour by squared RGBA distance. With the flag
        // unchanged, a red step of 0.000005 gives 2.5e-11, below 1e-10, and is dropped; a step of
        // 0.001 gives 1e-6 and is written.
        var dr = color.r - multiColor.r;
        var dg = color.g - multiColor.g;
        var db = color.b - multiColor.b;
        var da = color.a - multiColor.a;
        if (isMultiColor == this.isMultiColor && dr * dr + dg * dg + db * db + da * da < 1e-10f)
            return;
        this.isMultiColor = isMultiColor;
        multiColor = color;
        WriteMultiColor();
    }

    /// <summary>Writes the plane whatever the flag; the flag decides whether a material set change writes it again.</summary>
    public void SetScenePlanarShadow(bool isScenePlanarShadow, Vector3 position, Vector3 normal)
    {
        this.isScenePlanarShadow = isScenePlanarShadow;
        scenePlanarShadowPosition = new Vector4(position, 1f);
        scenePlanarShadowPlane = normal;
        WriteScenePlanarShadow();
    }

    public void SetActorClipRect(float isOpen, Vector4 rectParams)
    {
        foreach (var (_, _, clone) in PresentClones())
        {
            // Both values are written without a HasProperty check, and isOpen is passed on as
            // given.
            clone.SetFloat(ShaderProperty.EnableClipRect, isOpen);
            clone.SetVector(ShaderProperty.ClipRect, rectParams);
        }
    }

    private void WriteGray(bool isGray)
    {
        foreach (var (_, _, clone) in PresentClones())
        {
            if (clone.HasProperty(ShaderProperty.EnableGray))
                clone.SetFloat(ShaderProperty.EnableGray, isGray ? 1f : 0f);
        }
    }

    private void WriteMultiColor()
    {
        foreach (var (_, _, clone) in PresentClones(logMissing: true))
        {
            if (!clone.HasProperty(ShaderProperty.EnableMultiColor))
                continue;
            clone.SetFloat(ShaderProperty.EnableMultiColor, isMultiColor ? 1f : 0f);
            clone.SetColor(ShaderProperty.MultiColor, multiColor);
        }
    }

    private void WriteScenePlanarShadow()
    {
        // The fields are public and can be set from outside, so w is forced to 1 here whatever
        // they hold; the normal gets w 0.
        var position = new Vector4(scenePlanarShadowPosition.X, scenePlanarShadowPosition.Y, scenePlanarShadowPosition.Z, 1f);
        var plane = new Vector4(scenePlanarShadowPlane, 0f);
        foreach (var (_, _, clone) in PresentClones())
        {
            if (!clone.HasProperty(ShaderProperty.PlanarShadowPosition))
                continue;
            clone.SetVector(ShaderProperty.PlanarShadowPosition, position);
            clone.SetVector(ShaderProperty.PlanarShadowPlane, plane);
        }
    }

    // The common walk of the looks: items in list order, missing renderers and empty clone arrays skipped, present
    // clones handed out with their item and material index.
    private IEnumerable<(int item, int index, Material clone)> PresentClones(bool logMissing = false)
    {
        // Runs lazily: each clone is found just before the caller's loop body writes to it, and a
        // call that is not enumerated does nothing, not even the logging.
        var mgr = MaterialMgr.Instance;
        for (var i = 0; i < renderList.Count; i++)
        {
            var renderer = renderList[i].renderer;
            if (!IsAlive(renderer))
            {
                if (logMissing)
                    LogMissingRenderer();
                continue;
            }
            var clones = mgr.GetClonedMaterials(renderer);
            for (var m = 0; m < clones.Length; m++)
            {
                // The index is the clone's place in the array, not a running count: with the
                // middle one of three clones destroyed, 0 and 2 are handed out. The alpha records
                // are keyed by it, and the restore looks them up by the same place.
                if (IsAlive(clones[m]))
                    yield return (i, m, clones[m]);
            }
        }
    }

    private void LogMissingRenderer() => Debug.LogError("[ActorRender]模型renderer为空，请检查：" + gameObject.name);
}
