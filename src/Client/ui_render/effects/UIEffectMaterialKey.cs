/*
 * Gathers the shader settings of a graphic into one value that serves both as a dictionary key and
 * as the recipe for a material. Effect components such as UIGrayscale and UIInnerBevel each fill
 * in their own fields. UIEffectMaterials.Get then looks the key up through Equals and GetHashCode,
 * and calls CreateMaterial only when no live material is registered. A new setting has to be added
 * to the comparison, the hash, CreateMaterial and, if it can call for the shader by itself,
 * IsEmpty.
 */
using System.Numerics;
using Engine;

namespace Vorlune;

/// <summary>
/// The settings of the "UI/Effect" shader one graphic draws with; the all-zero key means no effect. Equal keys share one
/// material (<see cref="UIEffectMaterials"/>): floats, enums and the texture compare exactly, colours and the offset
/// approximately.
/// </summary>
public struct UIEffectMaterialKey : IEquatable<UIEffectMaterialKey>
{
    /// <summary>
    /// Used for the lookup and as the material's name; the error text in CreateMaterial spells the
    /// name out separately and has to be kept in step.
    /// </summary>
    internal const string ShaderName = "UI/Effect";

    public float BlurDistance;
    public Texture2D? OverlayTexture;
    public ColorModeEnum OverlayColorMode;
    /// <summary>
    /// Chooses between the animated and the still overlay. Without a texture it reaches no
    /// material, yet it still counts in Equals.
    /// </summary>
    public float OverlaySpeed;
    /// <summary>
    /// While this is false the bevel colours and offset are not sent to the material but still take
    /// part in Equals, so two keys that draw alike can hold separate materials.
    /// </summary>
    public bool EnableInnerBevel;
    public Color HighlightColor;
    public ColorModeEnum HighlightColorMode;
    public Color ShadowColor;
    public ColorModeEnum ShadowColorMode;
    /// <summary>
    /// UIInnerBevel stores its direction divided by 500 here, so (1, 1) arrives as (0.002, 0.002).
    /// </summary>
    public Vector2 HighlightOffset;
    public byte GrayScale;

    /// <summary>True when no field asks for the effect shader.</summary>
    public readonly bool IsEmpty => BlurDistance == 0f && OverlayTexture is null && !EnableInnerBevel && GrayScale == 0;

    /// <summary>
    /// The texture is compared by reference, so two textures with the same pixels give different
    /// keys. The colour tolerance is far below one 8-bit step: 1/255 in a single channel squares to
    /// about 1.5e-5, well over the limit of about 1e-10.
    /// </summary>
    public readonly bool Equals(UIEffectMaterialKey other) =>
        BlurDistance == other.BlurDistance
        && ReferenceEquals(OverlayTexture, other.OverlayTexture)
        && OverlayColorMode == other.OverlayColorMode
        && OverlaySpeed == other.OverlaySpeed
        && EnableInnerBevel == other.EnableInnerBevel
        && UIEffectMath.Approximately(HighlightColor, other.HighlightColor)
        && HighlightColorMode == other.HighlightColorMode
        && UIEffectMath.Approximately(ShadowColor, other.ShadowColor)
        && ShadowColorMode == other.ShadowColorMode
        && UIEffectMath.Approximately(HighlightOffset, other.HighlightOffset)
        && GrayScale == other.GrayScale;

    public override readonly bool Equals(object? obj) => obj is UIEffectMaterialKey other && Equals(other);

    public override readonly int GetHashCode()
    {
        // The multiplications are meant to wrap on overflow, even in a build that checks
        // arithmetic.
        unchecked
        {
            var hash = BlurDistance.GetHashCode();
            if (OverlayTexture is not null)
                hash = (hash * 397) ^ OverlayTexture.GetHashCode();
            hash = (hash * 397) ^ ((int)OverlayColorMode).GetHashCode();
            hash = (hash * 397) ^ OverlaySpeed.GetHashCode();
            hash = (hash * 397) ^ EnableInnerBevel.GetHashCode();
            hash = (hash * 397) ^ HighlightColor.GetHashCode();
            hash = (hash * 397) ^ ((int)HighlightColorMode).GetHashCode();
            hash = (hash * 397) ^ ShadowColor.GetHashCode();
            hash = (hash * 397) ^ ((int)ShadowColorMode).GetHashCode();
            hash = (hash * 397) ^ HighlightOffset.GetHashCode();
            hash = (hash * 397) ^ GrayScale.GetHashCode();
            return hash;
        }
    }

    public static bool operator ==(UIEffectMaterialKey a, UIEffectMaterialKey b) => a.Equals(b);

    public static bool operator !=(UIEffectMaterialKey a, UIEffectMaterialKey b) => !a.Equals(b);

    /// <summary>
    /// A new material on "UI/Effect" with this key's keywords and properties; null when the key needs none or the shader
    /// is missing (logged). The caller owns the material.
    /// </summary>
    public readonly Material? CreateMaterial()
    {
        if (IsEmpty)
            return null;
        var shader = Shader.Find(ShaderName);
        // UIEffectMaterials.Get registers nothing when it receives null, so each later Get of this
        // key searches for the shader again and logs again.
        if (shader is null)
        {
            Debug.LogError("Can not found shader: 'UI/Effect'");
            return null;
        }
        var material = new Material(shader) { name = ShaderName };
        if (BlurDistance > 0f)
        {
            material.EnableKeyword("UIEFFECT_BLUR");
            material.SetFloat("_BlurDistance", BlurDistance);
        }
        if (OverlayTexture is not null)
        {
            // Exactly one of the two overlay keywords is enabled; a speed of 0 or below gives the
            // still one.
            if (OverlaySpeed > 0f)
            {
                material.EnableKeyword("UIEFFECT_OVERLAY_ANIMATION");
                material.SetFloat("_OverlaySpeed", OverlaySpeed);
            }
            else
            {
                material.EnableKeyword("UIEFFECT_OVERLAY");
            }
            material.SetTexture("_OverlayTex", OverlayTexture);
            material.SetInt("_OverlayColorMode", (int)OverlayColorMode);
        }
        if (EnableInnerBevel)
        {
            material.EnableKeyword("UIEFFECT_INNER_BEVEL");
            material.SetColor("_HighlightColor", HighlightColor);
            material.SetInt("_HighlightColorMode", (int)HighlightColorMode);
            material.SetColor("_ShadowColor", ShadowColor);
            material.SetInt("_ShadowColorMode", (int)ShadowColorMode);
            material.SetVector("_HighlightOffset", new Vector4(HighlightOffset.X, HighlightOffset.Y, 0f, 0f));
        }
        // Full grey has its own keyword and needs no blend factor. Levels 1 to 254 send a factor
        // that falls as the grey rises: 51 gives 1 - 0.2 = 0.8. Level 0 enables neither keyword.
        if (GrayScale == 255)
        {
            material.EnableKeyword("UIEFFECT_GRAYSCALE");
        }
        else if (GrayScale > 0)
        {
            material.EnableKeyword("UIEFFECT_GRAYSCALE_LERP");
            material.SetFloat("_GrayLerp", 1f - GrayScale / 255f);
        }
        return material;
    }
}
