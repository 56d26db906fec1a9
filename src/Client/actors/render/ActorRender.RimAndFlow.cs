/*
 * Drives rim light and flow by writing shader properties and keywords straight into the cloned
 * materials that PresentClones yields. Two flags remember which flow call ran, and each gates its
 * own reset, so a reset without its matching call does nothing. ModifyFlowEffect and
 * PlayFlowEffect share the ENABLE_FLOW keyword, so either reset ends the flow the other one
 * started. ResetAll clears both flags, which turns a later reset into a no-op.
 */
using System.Numerics;
using Engine;

public partial class ActorRender
{
    [NonSerialized] private bool isFlowEffect;
    [NonSerialized] private bool isModifyFlowEffect;

    /// <summary>
    /// Closing only zeroes the enable value; colour, intensity and fresnel stay on the clone until
    /// the next opening overwrites them.
    /// </summary>
    public void SetRimLightEffect(bool open, float intensity, float fresnel, Color color)
    {
        foreach (var (_, _, clone) in PresentClones())
        {
            if (!open)
            {
                clone.SetFloat(ShaderProperty.EnableRimLight, 0f);
                continue;
            }
            if (clone.shader is null)
                continue;
            clone.SetFloat(ShaderProperty.EnableRimLight, 1f);
            clone.SetColor(ShaderProperty.RimLightColor, color);
            clone.SetFloat(ShaderProperty.RimLightIntensity, intensity);
            clone.SetFloat(ShaderProperty.RimLightFresnel, fresnel);
        }
    }

    /// <summary>Flow on the body only: the head, hair and eye renderers (by object name) are left as they are.</summary>
    public void ModifyFlowEffect(bool enableFlow, float flowColorR, float flowColorG, float flowColorB, bool enableDictionalFlow)
    {
        // Set even when enableFlow is false, because the directional keyword may still need
        // undoing.
        isModifyFlowEffect = true;
        var color = new Color(flowColorR, flowColorG, flowColorB, 1f);
        foreach (var (item, _, clone) in PresentClones())
        {
            if (IsFaceOrHair(renderList[item].renderer!.gameObject.name))
                continue;
            // False leaves a running flow untouched, whereas the directional keyword below is
            // written both ways.
            if (enableFlow)
            {
                clone.EnableKeyword("ENABLE_FLOW");
                clone.SetFloat(ShaderProperty.EnableFlowMul, 1f);
                clone.SetColor(ShaderProperty.FlowColor, color);
            }
            clone.SetKeyword("ENABLE_DIRECTIONAL_FLOW", enableDictionalFlow);
        }
    }

    /// <summary>
    /// Has no name filter, so head, hair and eye clones lose a flow begun by PlayFlowEffect too.
    /// </summary>
    public void ModifyResetFlowEffect()
    {
        if (!isModifyFlowEffect)
            return;
        isModifyFlowEffect = false;
        foreach (var (_, _, clone) in PresentClones())
        {
            clone.DisableKeyword("ENABLE_FLOW");
            clone.SetFloat(ShaderProperty.EnableFlowMul, 0f);
            clone.DisableKeyword("ENABLE_DIRECTIONAL_FLOW");
        }
    }

    /// <summary>The mask texture is accepted and not used.</summary>
    public void PlayFlowEffect(bool isFlowMulMode, Texture? flowTex, Texture? flowMask, float speedX, float speedY, float speedZ, float speedW,
        float r, float g, float b, float a) =>
        PlayFlowEffect(isFlowMulMode, flowTex, flowMask, new Vector4(speedX, speedY, speedZ, speedW), new Color(r, g, b, a));

    public void PlayFlowEffect(bool isFlowMulMode, Texture? flowTex, Texture? flowMask, Vector4 flowSpeed, Color flowColor)
    {
        isFlowEffect = true;
        foreach (var (_, _, clone) in PresentClones())
        {
            if (clone.shader is null)
                continue;
            clone.EnableKeyword("ENABLE_FLOW");
            clone.SetTexture(ShaderProperty.FlowTex, flowTex);
            clone.SetFloat(ShaderProperty.EnableFlowMul, isFlowMulMode ? 1f : 0f);
            clone.SetVector(ShaderProperty.FlowSpeed, flowSpeed);
            clone.SetColor(ShaderProperty.FlowColor, flowColor);
        }
    }

    /// <summary>
    /// EnableFlowMul, speed and colour stay behind; PlayFlowEffect rewrites them, but
    /// ModifyFlowEffect sets no speed or texture and runs with what the clone holds.
    /// </summary>
    public void ResetFlowEffect()
    {
        if (!isFlowEffect)
            return;
        isFlowEffect = false;
        foreach (var (_, _, clone) in PresentClones())
        {
            clone.DisableKeyword("ENABLE_FLOW");
            clone.SetTexture(ShaderProperty.FlowTex, null);
        }
    }

    /// <summary>
    /// Exact, case-sensitive match: "Hair" is skipped, "hair" or "Hair_01" counts as body.
    /// </summary>
    private static bool IsFaceOrHair(string name) => name is "Hair" or "Head" or "LeftEye" or "RightEye";
}
