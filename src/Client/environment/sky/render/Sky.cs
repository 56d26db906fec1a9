/*
 * Each Update makes sure the material exists, installs it as the skybox, rebakes a ramp if its
 * dirty flag is set, and then passes the sun, moon, space and blend settings to the shader. The
 * blending methods only change gradients, flags and the factor, so their effect shows at the next
 * Update. The material lives from the first Update after enabling until OnDisable, while the ramp
 * textures survive disabling and go in OnDestroy.
 */
using System.Numerics;
using Engine;

/// <summary>
/// The gradient sky: bakes <see cref="SkyGradient"/> (and, while blending, a second gradient) into small ramp textures
/// and installs its material as the engine's sky every frame, with optional sun, moon and star layers. The ramps are
/// refilled only when marked dirty. Main thread.
/// </summary>
public sealed partial class Sky : MonoBehaviour
{
    // The smallest float above zero: anything below it is zero.
    private const float Epsilon = 1.4e-45f;

    public Shader? SkyboxShader;
    /// <summary>
    /// Editing the keys in place does not show by itself: the ramp is rebaked after SetGradient,
    /// StopBlending, OnValidate, a disable or a change of TextureSize.
    /// </summary>
    public Gradient SkyGradient = DefaultGradient();
    public EnumTextureSize TextureSize = EnumTextureSize._32x1;
    public Color SunColor = new(0.51f, 0.32f, 0.03f, 1f);
    public float SunOffset;
    public Texture2D? MoonTex;
    public float MoonRotX = 45f;
    public float MoonRotY;
    public float MoonSize = 0.8f;
    public float MoonAlpha;
    public Cubemap? SpaceTex;
    public float SpaceRotX;
    public float SpaceRotY;
    public float SpaceRotZ;
    public float SpaceAlpha;
    public float Stretch = 16f;
    public float Exposure = 1f;
    /// <summary>
    /// StartBlending also loads the target gradient, resets the factor and marks the second ramp
    /// dirty; setting this field alone does none of that.
    /// </summary>
    public bool isBlending;

    private float _blendFactor;
    private Gradient _blendGradient = new();
    private Material? _material;
    private Texture2D? _tex0;
    private Texture2D? _tex1;
    /// <summary>
    /// Both flags start set so that the first Refill bakes; SetGradient and StopBlending set this
    /// one, StartBlending the other.
    /// </summary>
    private bool _tex0Dirty = true;
    private bool _tex1Dirty = true;

    /// <summary>The built material and ramps (tests).</summary>
    internal Material? BuiltMaterial => _material;

    internal Texture2D? Ramp0 => _tex0;

    internal Texture2D? Ramp1 => _tex1;

    private static Gradient DefaultGradient()
    {
        var g = new Gradient();
        g.SetKeys(
            [new GradientColorKey(new Color(0.94f, 0.97f, 0.83f, 1f), 0f), new GradientColorKey(new Color(0.35f, 0.45f, 0.62f, 1f), 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
        return g;
    }

    protected override void Update()
    {
        if (!InitMaterial())
            return;
        var material = _material!;
        // Assigned every frame, so a skybox cleared elsewhere, as BackgroundDome can do when
        // disabled, comes back at the next Update.
        RenderSettings.skybox = material;
        var size = (int)TextureSize;
        Refill(ref _tex0, ref _tex0Dirty, SkyGradient, size);
        material.SetTexture("_MainTex", _tex0);
        material.SetFloat("_Stretch", Stretch);
        material.SetFloat("_Exposure", Exposure);
        UpdateSun(material);
        UpdateMoon(material);
        UpdateSpace(material);
        // StopBlending has marked the main ramp dirty, and it was refilled above, so the blend is
        // switched off in the same Update that shows its final gradient.
        if (!isBlending)
        {
            material.DisableKeyword("BLEND_ON");
            return;
        }
        Refill(ref _tex1, ref _tex1Dirty, _blendGradient, size);
        material.EnableKeyword("BLEND_ON");
        material.SetTexture("_BlendTex", _tex1);
        material.SetFloat("_BlendFactor", _blendFactor);
    }

    protected override void OnDisable()
    {
        if (_material is not null)
        {
            // Clears the skybox only if it is still this material, so one installed by another
            // component stays. This has to come before the material is destroyed.
            if (RenderSettings.skybox == _material)
                RenderSettings.skybox = null;
            DestroyImmediate(_material);
            _material = null;
        }
        // The ramps are kept but baked again after re-enabling, which picks up gradient edits made
        // in the meantime.
        _tex0Dirty = true;
        _tex1Dirty = true;
    }

    protected override void OnDestroy()
    {
        if (_tex0 is not null)
            DestroyImmediate(_tex0);
        if (_tex1 is not null)
            DestroyImmediate(_tex1);
    }

    /// <summary>After scripts changed the settings while enabled: the main ramp is baked again.</summary>
    public void OnValidate()
    {
        // Nothing is needed while disabled, since OnDisable has already set the flag or it still
        // has its starting value.
        if (isActiveAndEnabled)
            _tex0Dirty = true;
    }

    private bool InitMaterial()
    {
        // An existing material is kept, so a new SkyboxShader takes effect only after the
        // component is disabled and enabled again.
        if (_material is not null)
            return true;
        if (SkyboxShader is null)
        {
            Debug.LogWarning("【渐变天空盒】无法创建天空盒材质，天空盒已关闭");
            // Turning the component off stops Update, so the warning is not repeated every frame.
            enabled = false;
            return false;
        }
        _material = new Material(SkyboxShader) { name = "GradientSky", hideFlags = HideFlags.DontSave };
        return true;
    }

    private static void Refill(ref Texture2D? tex, ref bool dirty, Gradient gradient, int size)
    {
        // The ramp is one texel wide and size texels high, so the height is what shows a changed
        // TextureSize. A new texture has no content yet and is marked dirty whatever the caller's
        // flag said.
        if (tex is null || tex.height != size)
        {
            if (tex is not null)
                DestroyImmediate(tex);
            tex = new Texture2D(1, size, TextureFormat.RGB24, false)
            {
                name = "SkyGradient",
                wrapMode = TextureWrapMode.Clamp,
                filterMode = FilterMode.Bilinear,
                anisoLevel = 1,
            };
            dirty = true;
        }
        if (!dirty)
            return;
        // Dividing by size - 1 puts both ends of the gradient on texels: with 32 texels, i = 0
        // samples 0 and i = 31 samples 1.
        for (var i = 0; i < size; i++)
            tex.SetPixel(0, i, gradient.Evaluate(i / (float)(size - 1)));
        tex.Apply();
        dirty = false;
    }

    /// <summary>Switches a layer's ON or OFF keyword; true when the layer is on.</summary>
    private static bool Layer(Material material, bool on, string onKeyword, string offKeyword)
    {
        // One keyword goes off as the other goes on, so the pair is never set together. Callers
        // skip the remaining properties of a layer that is off.
        material.DisableKeyword(on ? offKeyword : onKeyword);
        material.EnableKeyword(on ? onKeyword : offKeyword);
        return on;
    }

    private void UpdateSun(Material material)
    {
        // The layer follows the colour's weighted brightness: black gives 0 and turns it off, the
        // default colour gives about 0.34. Alpha plays no part.
        if (!Layer(material, 0.299f * SunColor.r + 0.587f * SunColor.g + 0.114f * SunColor.b >= Epsilon, "SUN_ON", "SUN_OFF"))
            return;
        material.SetColor("_SunColor", SunColor);
        material.SetFloat("_SunOffset", SunOffset);
    }

    private void UpdateMoon(Material material)
    {
        if (!Layer(material, MoonAlpha >= Epsilon, "MOON_ON", "MOON_OFF"))
            return;
        material.SetTexture("_MoonTex", MoonTex);
        var direction = Vector3.Transform(Vector3.UnitZ, Quaternion.Euler(MoonRotX, MoonRotY, 0f));
        // The direction fills x, y and z and the size goes in w; the default MoonSize of 0.8
        // becomes 8 - 7.5 * 0.8 = 2.
        material.SetVector("_MoonDirSize", new Vector4(direction, MoonDiscSize(MoonSize)));
        material.SetFloat("_MoonAlpha", MoonAlpha);
    }

    /// <summary>The shader's moon size: 8 for the smallest disc (size 0) down to 0.5 for the largest (size 1 and above).</summary>
    internal static float MoonDiscSize(float moonSize) => 8f - 7.5f * Math.Clamp(moonSize, 0f, 1f);

    private void UpdateSpace(Material material)
    {
        if (!Layer(material, SpaceAlpha >= Epsilon, "SPACE_ON", "SPACE_OFF"))
            return;
        material.SetTexture("_SpaceTex", SpaceTex);
        // Three zero angles give the identity matrix, leaving the star texture unrotated.
        material.SetMatrix("_SpaceTrans", Matrix4x4.CreateFromQuaternion(Quaternion.Euler(SpaceRotX, SpaceRotY, SpaceRotZ)));
        material.SetFloat("_SpaceAlpha", SpaceAlpha);
    }
}
