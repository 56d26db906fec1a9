namespace Engine;

public abstract partial class Renderer
{
    private Material[] slots = [];
    private List<Material>? ownedInstances;
    private MaterialPropertyBlock? rendererBlock;
    private MaterialPropertyBlock?[]? slotBlocks;

    /// <summary>The material of slot 0, null when there is none. Setting keeps the other slots (and adds slot 0 when there is none).</summary>
    public Material? sharedMaterial
    {
        get => slots.Length > 0 ? slots[0] : null;
        set
        {
            if (slots.Length == 0)
                slots = [value!];
            else
                slots[0] = value!;
            MarkCullDirty();
        }
    }

    /// <summary>
    /// The materials, one per sub-mesh (slots may be null). Reading returns a new array the caller owns; setting copies
    /// the array in (into the slots already there when the count is the same, so code that sets them every frame
    /// allocates nothing, and setting the materials already there changes nothing).
    /// </summary>
    [SerializeField]
    public Material[] sharedMaterials
    {
        get => (Material[])slots.Clone();
        set
        {
            if (value is not null && value.Length == slots.Length && slots.Length > 0)
            {
                if (value.AsSpan().SequenceEqual(slots, ReferenceEqualityComparer.Instance))
                    return;
                value.AsSpan().CopyTo(slots);
            }
            else
            {
                slots = value is null ? [] : (Material[])value.Clone();
            }
            MarkCullDirty();
        }
    }

    /// <summary>
    /// Slot 0 as this renderer's own copy: the first read copies the shared material (the shared one is left as it is)
    /// and puts the copy into the slot; later reads return the same copy. The copy dies with the renderer. Setting
    /// assigns slot 0 as <see cref="sharedMaterial"/> does.
    /// </summary>
    public Material? material
    {
        get => slots.Length > 0 ? InstanceOf(0) : null;
        set => sharedMaterial = value;
    }

    /// <summary>
    /// Every slot as this renderer's own copy, made on first read as <see cref="material"/> does; a new array the
    /// caller owns. Setting assigns the slots as <see cref="sharedMaterials"/> does.
    /// </summary>
    public Material[] materials
    {
        get
        {
            for (var i = 0; i < slots.Length; i++)
                InstanceOf(i);
            return (Material[])slots.Clone();
        }
        set => sharedMaterials = value;
    }

    /// <summary>Number of material slots, without copying the array.</summary>
    internal int MaterialCount => slots.Length;

    /// <summary>The material of slot <paramref name="index"/> without making an instance or copying the array.</summary>
    internal Material? GetSharedMaterialAt(int index) => (uint)index < (uint)slots.Length ? slots[index] : null;

    /// <summary>Copies the renderer-wide property block into <paramref name="dest"/> (emptied when there is none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        ArgumentNullException.ThrowIfNull(dest);
        if (rendererBlock is null)
            dest.Clear();
        else
            dest.CopyFrom(rendererBlock);
    }

    /// <summary>Copies the property block of slot <paramref name="materialIndex"/> into <paramref name="dest"/> (emptied when there is none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock dest, int materialIndex)
    {
        ArgumentNullException.ThrowIfNull(dest);
        var block = slotBlocks is not null && (uint)materialIndex < (uint)slotBlocks.Length ? slotBlocks[materialIndex] : null;
        if (block is null)
            dest.Clear();
        else
            dest.CopyFrom(block);
    }

    /// <summary>
    /// Values that win over every material's for this renderer. The block is copied, so the caller may change and reuse
    /// it; null (or an empty block) removes the renderer-wide block.
    /// </summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties) => rendererBlock = CopyOrNull(properties, rendererBlock);

    /// <summary>
    /// Values for slot <paramref name="materialIndex"/> only; they replace the renderer-wide block for that slot. Copied
    /// as <see cref="SetPropertyBlock(MaterialPropertyBlock?)"/>; null removes the slot's block.
    /// </summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties, int materialIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(materialIndex);
        if (slotBlocks is null || materialIndex >= slotBlocks.Length)
        {
            if (properties is null || properties.isEmpty)
                return;
            Array.Resize(ref slotBlocks, materialIndex + 1);
        }
        slotBlocks[materialIndex] = CopyOrNull(properties, slotBlocks[materialIndex]);
    }

    /// <summary>True when a renderer-wide or per-slot property block is set.</summary>
    public bool HasPropertyBlock()
    {
        if (rendererBlock is not null)
            return true;
        if (slotBlocks is null)
            return false;
        foreach (var block in slotBlocks)
            if (block is not null)
                return true;
        return false;
    }

    /// <summary>The block to draw slot <paramref name="materialIndex"/> with: the slot's own, else the renderer-wide one, else null. Owned by the renderer; read only.</summary>
    internal MaterialPropertyBlock? GetBlock(int materialIndex)
    {
        if (slotBlocks is not null && (uint)materialIndex < (uint)slotBlocks.Length && slotBlocks[materialIndex] is { } own)
            return own;
        return rendererBlock;
    }

    private static MaterialPropertyBlock? CopyOrNull(MaterialPropertyBlock? source, MaterialPropertyBlock? reuse)
    {
        if (source is null || source.isEmpty)
            return null;
        var copy = reuse ?? new MaterialPropertyBlock();
        copy.CopyFrom(source);
        return copy;
    }

    /// <summary>The renderer's own copy in slot <paramref name="index"/>, made now if the slot holds a material that is not one.</summary>
    private Material? InstanceOf(int index)
    {
        var current = slots[index];
        if (!IsAlive(current))
            return null;
        if (ownedInstances is not null && ownedInstances.Contains(current))
            return current;
        var copy = new Material(current) { name = current.name + " (Instance)" };
        (ownedInstances ??= new List<Material>()).Add(copy);
        slots[index] = copy;
        MarkCullDirty();
        return copy;
    }

    private void DestroyOwnedInstances()
    {
        if (ownedInstances is null)
            return;
        // Gone together with the renderer, at the same moment.
        foreach (var instance in ownedInstances)
            DestroyImmediate(instance);
        ownedInstances = null;
    }
}
