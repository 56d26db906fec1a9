namespace Engine.UI;

/// <summary>
/// The pictures mesh texts show for <c>&lt;sprite=name&gt;</c>: named rectangles of one texture, drawn with the plain
/// UI shader on a sub-mesh of the text. A settings asset (".asset.json" with type "Engine.UI.SdfSpriteSheet"). Main thread.
/// </summary>
public class SdfSpriteSheet : ScriptableObject
{
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private Material? sheetMaterial;

    /// <summary>The picture the rectangles are cut from.</summary>
    public Texture2D? texture;

    public List<SdfSpriteSheetSprite> sprites = new();

    /// <summary>A "UI/Default" material showing <see cref="texture"/> (texts set the texture of each draw too).</summary>
    public Material material
    {
        get
        {
            if (IsAlive(sheetMaterial))
                return sheetMaterial;
            sheetMaterial = new Material(UIShaders.DefaultShader) { name = $"{name} Material", hideFlags = HideFlags.DontSave, mainTexture = texture };
            return sheetMaterial;
        }
    }

    /// <summary>The sprite named <paramref name="spriteName"/> (ordinal), or null; a name not in the sheet is logged once.</summary>
    public SdfSpriteSheetSprite? Find(string spriteName)
    {
        foreach (var sprite in sprites)
        {
            if (sprite is not null && sprite.name == spriteName)
                return sprite;
        }
        if (reported.Add(spriteName))
            Debug.LogWarning($"[SdfSpriteSheet] '{name}' has no sprite '{spriteName}'; the text keeps its space empty.");
        return null;
    }
}
