/*
 * Tints the eyes and hair of an actor by writing hue, saturation and value floats into the
 * material clones of one body part. Each public method ends in PartClones, which picks the usable
 * clones, and then writes them through WriteHsv, WriteHsvTransition or DisableHsvTransition; the
 * extra hair transition writes its own set of properties directly. No colour is stored on the
 * actor here, so the values live only in the clones.
 */
using Engine;

public partial class ActorRender
{
    /// <summary>
    /// Eye colour goes to the Head part's materials, not to LeftEye or RightEye; the two eye
    /// transition methods use the same part.
    /// </summary>
    public void ChangeEyeColor(float hue, float saturation, float value) => WriteHsv(ActorPart.Head, hue, saturation, value);

    public void ChangeHairColor(float hue, float saturation, float value) => WriteHsv(ActorPart.Hair, hue, saturation, value);

    public void TransitionEyeColor(float hue, float saturation, float value, float hueEnd, float saturationEnd, float valueEnd) =>
        WriteHsvTransition(ActorPart.Head, hue, saturation, value, hueEnd, saturationEnd, valueEnd);

    public void TransitionHairColor(float hue, float saturation, float value, float hueEnd, float saturationEnd, float valueEnd) =>
        WriteHsvTransition(ActorPart.Hair, hue, saturation, value, hueEnd, saturationEnd, valueEnd);

    /// <summary>
    /// Writes the separate Extra properties, with a float as the switch and no keyword, so the main
    /// hair colour values stay untouched; DisableTransitionHairColor in turn leaves this transition
    /// on.
    /// </summary>
    public void TransitionExtraHairColor(float hue, float saturation, float value, float hueEnd, float saturationEnd, float valueEnd)
    {
        foreach (var clone in PartClones(ActorPart.Hair))
        {
            clone.SetFloat(ShaderProperty.EnableExtraHSVTransition, 1f);
            clone.SetFloat(ShaderProperty.ExtraHue, hue);
            clone.SetFloat(ShaderProperty.ExtraSaturation, saturation);
            clone.SetFloat(ShaderProperty.ExtraValue, value);
            clone.SetFloat(ShaderProperty.ExtraHueEnd, hueEnd);
            clone.SetFloat(ShaderProperty.ExtraSaturationEnd, saturationEnd);
            clone.SetFloat(ShaderProperty.ExtraValueEnd, valueEnd);
        }
    }

    public void DisableTransitionEyeColor() => DisableHsvTransition(ActorPart.Head);

    public void DisableTransitionHairColor() => DisableHsvTransition(ActorPart.Hair);

    private void WriteHsv(ActorPart part, float hue, float saturation, float value)
    {
        foreach (var clone in PartClones(part))
            WriteHsv(clone, hue, saturation, value);
    }

    private static void WriteHsv(Material clone, float hue, float saturation, float value)
    {
        clone.SetFloat(ShaderProperty.EnableHSV, 1f);
        clone.SetFloat(ShaderProperty.Hue, hue);
        clone.SetFloat(ShaderProperty.Saturation, saturation);
        clone.SetFloat(ShaderProperty.Value, value);
    }

    /// <summary>
    /// The start colour goes through WriteHsv, which also sets EnableHSV to 1; the keyword and the
    /// end colour follow.
    /// </summary>
    private void WriteHsvTransition(ActorPart part, float hue, float saturation, float value, float hueEnd, float saturationEnd, float valueEnd)
    {
        foreach (var clone in PartClones(part))
        {
            WriteHsv(clone, hue, saturation, value);
            clone.EnableKeyword("ENABLE_HSV_TRANSITION");
            clone.SetFloat(ShaderProperty.HueEnd, hueEnd);
            clone.SetFloat(ShaderProperty.SaturationEnd, saturationEnd);
            clone.SetFloat(ShaderProperty.ValueEnd, valueEnd);
        }
    }

    /// <summary>
    /// Clears EnableHSV as well as the keyword, so a plain colour set earlier by WriteHsv is
    /// switched off too; the hue and end values stay in the clone.
    /// </summary>
    private void DisableHsvTransition(ActorPart part)
    {
        foreach (var clone in PartClones(part))
        {
            clone.SetFloat(ShaderProperty.EnableHSV, 0f);
            clone.DisableKeyword("ENABLE_HSV_TRANSITION");
        }
    }

    // The present clones with a shader of one part's skinned renderer. A part index at or beyond the render list is
    // the caller's out-of-range error, raised before anything is written.
    private List<Material> PartClones(ActorPart part)
    {
        var clones = new List<Material>();
        var renderer = GetSkinnedMeshRenderer(part);
        foreach (var clone in MaterialMgr.Instance.GetClonedMaterials(renderer))
        {
            if (IsAlive(clone) && clone.shader is not null)
                clones.Add(clone);
        }
        return clones;
    }
}
