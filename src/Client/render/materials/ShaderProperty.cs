using Engine;

/// <summary>
/// Identifiers of the client's own material properties (actor looks and effects, UI effects, 3D models in the UI),
/// each looked up on its first read and then cached for the process. Main thread (the caches are filled without locks).
/// </summary>
public static class ShaderProperty
{
    private static int srcBlend;
    private static int dstBlend;
    private static int zWrite;
    private static int cullMode;
    private static int mainColor;
    private static int rimIntensity;
    private static int rimFresnel;
    private static int progress;
    private static int dissloveAmount;
    private static int stencil;
    private static int stencilComp;
    private static int stencilOp;
    private static int stencilReadMask;
    private static int stencilWriteMask;
    private static int colorMask;
    private static int enableRimLight;
    private static int rimLightColor;
    private static int rimLightIntensity;
    private static int rimLightFresnel;
    private static int rgColor;
    private static int rgShininess;
    private static int rgScale;
    private static int rgBias;
    private static int rgRatio;
    private static int enableClipRect;
    private static int clipRect;
    private static int clipSpaceClipRect;
    private static int enableClipRect3D;
    private static int enableRim;
    private static int rimColor;
    private static int enableFlowMul;
    private static int flowTex;
    private static int flowSpeed;
    private static int flowColor;
    private static int dictionalFlowSpeed;
    private static int dictioanalFlowColor;
    private static int enableDissolveAmount;
    private static int enableDissolveColorAmount;
    private static int enableDissolveVertex;
    private static int dissolveTex;
    private static int dissolveAmount;
    private static int dissolveOutlineStep;
    private static int dissolveSoft;
    private static int dissolveOutlineColor;
    private static int clipRectBottomLeft;
    private static int clipRectTopRight;
    private static int enableHSV;
    private static int hue;
    private static int saturation;
    private static int value;
    private static int hueEnd;
    private static int saturationEnd;
    private static int valueEnd;
    private static int enableExtraHSVTransition;
    private static int extraHue;
    private static int extraSaturation;
    private static int extraValue;
    private static int extraHueEnd;
    private static int extraSaturationEnd;
    private static int extraValueEnd;
    private static int outlineWidth;
    private static int enablePlanarShadow;
    private static int planarShadowPosition;
    private static int planarShadowPlane;
    private static int planarShadowDirection;
    private static int enableGray;
    private static int mainTex;
    private static int normalMap;
    private static int bumpScale;
    private static int metallicScale;
    private static int glossMapScale;
    private static int enableVerticalMask;
    private static int verticalMaskY;
    private static int enableVirtualLightDir;
    private static int enableMultiColor;
    private static int multiColor;

    /// <summary>The id of "_SrcBlend".</summary>
    public static int SrcBlend => Cached(ref srcBlend, "_SrcBlend");

    /// <summary>The id of "_DstBlend".</summary>
    public static int DstBlend => Cached(ref dstBlend, "_DstBlend");

    /// <summary>The id of "_ZWrite".</summary>
    public static int ZWrite => Cached(ref zWrite, "_ZWrite");

    /// <summary>The id of "_CullMode".</summary>
    public static int CullMode => Cached(ref cullMode, "_CullMode");

    /// <summary>The id of "_MainColor".</summary>
    public static int MainColor => Cached(ref mainColor, "_MainColor");

    /// <summary>The id of "_RimIntensity".</summary>
    public static int RimIntensity => Cached(ref rimIntensity, "_RimIntensity");

    /// <summary>The id of "_RimFresnel".</summary>
    public static int RimFresnel => Cached(ref rimFresnel, "_RimFresnel");

    /// <summary>The id of "_Progress".</summary>
    public static int Progress => Cached(ref progress, "_Progress");

    /// <summary>The id of "_DissloveAmount".</summary>
    public static int DissloveAmount => Cached(ref dissloveAmount, "_DissloveAmount");

    /// <summary>The id of "_Stencil".</summary>
    public static int Stencil => Cached(ref stencil, "_Stencil");

    /// <summary>The id of "_StencilComp".</summary>
    public static int StencilComp => Cached(ref stencilComp, "_StencilComp");

    /// <summary>The id of "_StencilOp".</summary>
    public static int StencilOp => Cached(ref stencilOp, "_StencilOp");

    /// <summary>The id of "_StencilReadMask".</summary>
    public static int StencilReadMask => Cached(ref stencilReadMask, "_StencilReadMask");

    /// <summary>The id of "_StencilWriteMask".</summary>
    public static int StencilWriteMask => Cached(ref stencilWriteMask, "_StencilWriteMask");

    /// <summary>The id of "_ColorMask".</summary>
    public static int ColorMask => Cached(ref colorMask, "_ColorMask");

    /// <summary>The id of "_EnableRimLight".</summary>
    public static int EnableRimLight => Cached(ref enableRimLight, "_EnableRimLight");

    /// <summary>The id of "_RimLightColor".</summary>
    public static int RimLightColor => Cached(ref rimLightColor, "_RimLightColor");

    /// <summary>The id of "_RimLightIntensity".</summary>
    public static int RimLightIntensity => Cached(ref rimLightIntensity, "_RimLightIntensity");

    /// <summary>The id of "_RimLightFresnel".</summary>
    public static int RimLightFresnel => Cached(ref rimLightFresnel, "_RimLightFresnel");

    /// <summary>The id of "_RGColor".</summary>
    public static int RGColor => Cached(ref rgColor, "_RGColor");

    /// <summary>The id of "_RGShininess".</summary>
    public static int RGShininess => Cached(ref rgShininess, "_RGShininess");

    /// <summary>The id of "_RGScale".</summary>
    public static int RGScale => Cached(ref rgScale, "_RGScale");

    /// <summary>The id of "_RGBias".</summary>
    public static int RGBias => Cached(ref rgBias, "_RGBias");

    /// <summary>The id of "_RGRatio".</summary>
    public static int RGRatio => Cached(ref rgRatio, "_RGRatio");

    /// <summary>The id of "_EnableClipRect".</summary>
    public static int EnableClipRect => Cached(ref enableClipRect, "_EnableClipRect");

    /// <summary>The id of "_ClipRect".</summary>
    public static int ClipRect => Cached(ref clipRect, "_ClipRect");

    /// <summary>The id of "_ClipSpaceClipRect".</summary>
    public static int ClipSpaceClipRect => Cached(ref clipSpaceClipRect, "_ClipSpaceClipRect");

    /// <summary>The id of "_EnableClipRect3D".</summary>
    public static int EnableClipRect3D => Cached(ref enableClipRect3D, "_EnableClipRect3D");

    /// <summary>The id of "_EnableRim".</summary>
    public static int EnableRim => Cached(ref enableRim, "_EnableRim");

    /// <summary>The id of "_RimColor".</summary>
    public static int RimColor => Cached(ref rimColor, "_RimColor");

    /// <summary>The id of "_EnableFlowMul".</summary>
    public static int EnableFlowMul => Cached(ref enableFlowMul, "_EnableFlowMul");

    /// <summary>The id of "_FlowTex".</summary>
    public static int FlowTex => Cached(ref flowTex, "_FlowTex");

    /// <summary>The id of "_FlowSpeed".</summary>
    public static int FlowSpeed => Cached(ref flowSpeed, "_FlowSpeed");

    /// <summary>The id of "_FlowColor".</summary>
    public static int FlowColor => Cached(ref flowColor, "_FlowColor");

    /// <summary>The id of "_DirectionalFlowSpeed".</summary>
    public static int DictionalFlowSpeed => Cached(ref dictionalFlowSpeed, "_DirectionalFlowSpeed");

    /// <summary>The id of "_DirectionalFlowColor".</summary>
    public static int DictioanalFlowColor => Cached(ref dictioanalFlowColor, "_DirectionalFlowColor");

    /// <summary>The id of "_EnableDissolveAmount".</summary>
    public static int EnableDissolveAmount => Cached(ref enableDissolveAmount, "_EnableDissolveAmount");

    /// <summary>The id of "_EnableDissolveColorAmount".</summary>
    public static int EnableDissolveColorAmount => Cached(ref enableDissolveColorAmount, "_EnableDissolveColorAmount");

    /// <summary>The id of "_EnableDissolveVertex".</summary>
    public static int EnableDissolveVertex => Cached(ref enableDissolveVertex, "_EnableDissolveVertex");

    /// <summary>The id of "_DissolveTex".</summary>
    public static int DissolveTex => Cached(ref dissolveTex, "_DissolveTex");

    /// <summary>The id of "_DissolveAmount".</summary>
    public static int DissolveAmount => Cached(ref dissolveAmount, "_DissolveAmount");

    /// <summary>The id of "_DissolveOutlineStep".</summary>
    public static int DissolveOutlineStep => Cached(ref dissolveOutlineStep, "_DissolveOutlineStep");

    /// <summary>The id of "_DissolveSoft".</summary>
    public static int DissolveSoft => Cached(ref dissolveSoft, "_DissolveSoft");

    /// <summary>The id of "_DissolveOutlineColor".</summary>
    public static int DissolveOutlineColor => Cached(ref dissolveOutlineColor, "_DissolveOutlineColor");

    /// <summary>The id of "_ClipRectBottomLeft".</summary>
    public static int ClipRectBottomLeft => Cached(ref clipRectBottomLeft, "_ClipRectBottomLeft");

    /// <summary>The id of "_ClipRectTopRight".</summary>
    public static int ClipRectTopRight => Cached(ref clipRectTopRight, "_ClipRectTopRight");

    /// <summary>The id of "_EnableHSV".</summary>
    public static int EnableHSV => Cached(ref enableHSV, "_EnableHSV");

    /// <summary>The id of "_Hue".</summary>
    public static int Hue => Cached(ref hue, "_Hue");

    /// <summary>The id of "_Saturation".</summary>
    public static int Saturation => Cached(ref saturation, "_Saturation");

    /// <summary>The id of "_Value".</summary>
    public static int Value => Cached(ref value, "_Value");

    /// <summary>The id of "_HueEnd".</summary>
    public static int HueEnd => Cached(ref hueEnd, "_HueEnd");

    /// <summary>The id of "_SaturationEnd".</summary>
    public static int SaturationEnd => Cached(ref saturationEnd, "_SaturationEnd");

    /// <summary>The id of "_ValueEnd".</summary>
    public static int ValueEnd => Cached(ref valueEnd, "_ValueEnd");

    /// <summary>The id of "_EnableExtraHSVTransition".</summary>
    public static int EnableExtraHSVTransition => Cached(ref enableExtraHSVTransition, "_EnableExtraHSVTransition");

    /// <summary>The id of "_ExtraHue".</summary>
    public static int ExtraHue => Cached(ref extraHue, "_ExtraHue");

    /// <summary>The id of "_ExtraSaturation".</summary>
    public static int ExtraSaturation => Cached(ref extraSaturation, "_ExtraSaturation");

    /// <summary>The id of "_ExtraValue".</summary>
    public static int ExtraValue => Cached(ref extraValue, "_ExtraValue");

    /// <summary>The id of "_ExtraHueEnd".</summary>
    public static int ExtraHueEnd => Cached(ref extraHueEnd, "_ExtraHueEnd");

    /// <summary>The id of "_ExtraSaturationEnd".</summary>
    public static int ExtraSaturationEnd => Cached(ref extraSaturationEnd, "_ExtraSaturationEnd");

    /// <summary>The id of "_ExtraValueEnd".</summary>
    public static int ExtraValueEnd => Cached(ref extraValueEnd, "_ExtraValueEnd");

    /// <summary>The id of "_OutlineWidth".</summary>
    public static int OutlineWidth => Cached(ref outlineWidth, "_OutlineWidth");

    /// <summary>The id of "_EnablePlanarShadow".</summary>
    public static int EnablePlanarShadow => Cached(ref enablePlanarShadow, "_EnablePlanarShadow");

    /// <summary>The id of "_PlanarShadowPosition".</summary>
    public static int PlanarShadowPosition => Cached(ref planarShadowPosition, "_PlanarShadowPosition");

    /// <summary>The id of "_PlanarShadowPlane".</summary>
    public static int PlanarShadowPlane => Cached(ref planarShadowPlane, "_PlanarShadowPlane");

    /// <summary>The id of "_PlanarShadowDirection".</summary>
    public static int PlanarShadowDirection => Cached(ref planarShadowDirection, "_PlanarShadowDirection");

    /// <summary>The id of "_EnableGray".</summary>
    public static int EnableGray => Cached(ref enableGray, "_EnableGray");

    /// <summary>The id of "_MainTex".</summary>
    public static int MainTex => Cached(ref mainTex, "_MainTex");

    /// <summary>The id of "_NormalMap".</summary>
    public static int NormalMap => Cached(ref normalMap, "_NormalMap");

    /// <summary>The id of "_BumpScale".</summary>
    public static int BumpScale => Cached(ref bumpScale, "_BumpScale");

    /// <summary>The id of "_MetallicScale".</summary>
    public static int MetallicScale => Cached(ref metallicScale, "_MetallicScale");

    /// <summary>The id of "_GlossMapScale".</summary>
    public static int GlossMapScale => Cached(ref glossMapScale, "_GlossMapScale");

    /// <summary>The id of "_EnableVerticalMask".</summary>
    public static int EnableVerticalMask => Cached(ref enableVerticalMask, "_EnableVerticalMask");

    /// <summary>The id of "_VerticalMaskY".</summary>
    public static int VerticalMaskY => Cached(ref verticalMaskY, "_VerticalMaskY");

    /// <summary>The id of "_EnableVirtualLightDir".</summary>
    public static int EnableVirtualLightDir => Cached(ref enableVirtualLightDir, "_EnableVirtualLightDir");

    /// <summary>The id of "_EnableMultiColor".</summary>
    public static int EnableMultiColor => Cached(ref enableMultiColor, "_EnableMultiColor");

    /// <summary>The id of "_MultiColor".</summary>
    public static int MultiColor => Cached(ref multiColor, "_MultiColor");

    // Ids are 1 or more, so 0 means not looked up yet.
    private static int Cached(ref int id, string name) => id != 0 ? id : id = Shader.PropertyToID(name);
}
