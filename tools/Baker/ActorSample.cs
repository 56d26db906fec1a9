/*
 * Produces the sample actors' bundle as pairs of file name and bytes, with Files as the way in.
 * Files walks the part and clip tables, calls the builder of each asset and yields the results
 * lazily in a fixed order. Assets point at each other by bundle and asset name through Ref and Id,
 * so a name used in a reference has to match a name Files yields. Array rounds the numbers it is
 * given, and the JSON is built as trees of nodes that are serialised only at the end.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Baker;

/// <summary>
/// The sample's actors, baked into bundle "actors": the character "role" (a skeleton under "GameObject/Bip001" with
/// its attach nodes and hair chains, six skinned parts on the actor shader, seven clips and the animation asset that
/// names them) and the training dummy "dummy" with its animator controller. The role stands 1.8 m tall facing +Z; its
/// parts are boxes, each carried rigidly by one bone. The same input always gives the same bytes.
/// </summary>
public static partial class ActorSample
{
    public const string Bundle = "actors";
    /// <summary>
    /// These are asset names as references use them. Files appends ".json" to get the file name, so
    /// "role.prefab" is stored as "role.prefab.json".
    /// </summary>
    public const string RoleTemplate = "role.prefab";
    public const string DummyTemplate = "dummy.prefab";
    public const string AnimationAsset = "role.asset";
    public const string LeapAsset = "leap.asset";
    public const string DummyController = "dummy.controller";

    /// <summary>The gloves' colour: the hands are what the window test looks for.</summary>
    public static readonly (float r, float g, float b) HandColour = (0.85f, 0.12f, 0.1f);

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>Every file of the bundle folder, by name.</summary>
    public static IEnumerable<(string file, byte[] bytes)> Files()
    {
        // Doubled braces are literal ones in an interpolated string; the line comes out as {
        // "name": "actors" }.
        yield return ("bundle.json", WorldTerrain.Utf8($"{{ \"name\": \"{Bundle}\" }}\n"));
        yield return ("actor.shader", WorldTerrain.Utf8(ActorShader));
        foreach (var part in Parts)
        {
            // Meshes skip the indented form, which would put each number on a line of its own.
            yield return ($"role_{part.Name.ToLowerInvariant()}.mesh.json", WorldTerrain.Utf8(PartMesh(part).ToJsonString() + "\n"));
            yield return ($"role_{part.Name.ToLowerInvariant()}.mat.json", Material(part.Colour));
        }
        // The last item of a clip's entry is a function, called here to build that clip's JSON.
        foreach (var (name, _, _, clip) in Clips)
            yield return ($"{name}.anim.json", Json(clip()));
        // The entry for each clip in this asset names a file yielded by the loop above.
        yield return (AnimationAsset + ".json", Json(AnimationAssetJson()));
        yield return (LeapAsset + ".json", Json(LeapAssetJson()));
        yield return (RoleTemplate + ".json", Json(RolePrefab()));
        // The post spans 0.8 ± 0.8 in height, so it stands on the ground and ends at 1.6. Its
        // empty bone name makes the mesh unskinned, and the index function's 0 goes unused in the
        // output.
        yield return ("dummy_post.mesh.json", WorldTerrain.Utf8(BoxMesh([new Box("", new Vector3(0f, 0.8f, 0f), new Vector3(0.3f, 1.6f, 0.3f))], _ => 0).ToJsonString() + "\n"));
        // The arm spans -0.7 to 0 in height: its origin is at its top end, so a rotation of its
        // node swings it from there.
        yield return ("dummy_arm.mesh.json", WorldTerrain.Utf8(BoxMesh([new Box("", new Vector3(0f, -0.35f, 0f), new Vector3(0.14f, 0.7f, 0.14f))], _ => 0).ToJsonString() + "\n"));
        yield return ("dummy.mat.json", Material((0.55f, 0.4f, 0.22f)));
        yield return ("dummy_idle.anim.json", Json(DummyIdle()));
        yield return ("dummy_attack.anim.json", Json(DummyAttack()));
        yield return (DummyController + ".json", Json(DummyControllerJson()));
        yield return (DummyTemplate + ".json", Json(DummyPrefab()));
        foreach (var file in RenderFiles())
            yield return file;
    }

    /// <summary>
    /// Serialises with indentation and ends the file with a newline.
    /// </summary>
    private static byte[] Json(JsonNode node) => WorldTerrain.Utf8(node.ToJsonString(Indented) + "\n");

    /// <summary>
    /// "Actor/Lit" must equal the name on the #shader line of ActorShader, and "actor.shader" the
    /// name Files gives that text. Alpha is fixed at 1.
    /// </summary>
    private static byte[] Material((float r, float g, float b) c) =>
        Json(new JsonObject { ["shader"] = "Actor/Lit", ["shaderAsset"] = Ref("actor.shader"), ["colors"] = new JsonObject { ["_MainColor"] = Array(c.r, c.g, c.b, 1f) } });

    /// <summary>
    /// Rounding happens in double, which also removes the digits a widened float shows: 0.85f
    /// widens to 0.8500000238 and is written as 0.85. Detail finer than 0.0001 is lost.
    /// </summary>
    internal static JsonArray Array(params float[] values) => new(values.Select(v => (JsonNode)JsonValue.Create(Math.Round(v, 4))).ToArray());

    /// <summary>
    /// A new object is made on each call because a JsonNode can have only one parent; a shared
    /// instance would throw when added a second time.
    /// </summary>
    internal static JsonObject Ref(string asset) => new() { ["bundle"] = Bundle, ["asset"] = asset };

    /// <summary>
    /// The same pair as Ref under different keys. Game data such as the animation lists uses this
    /// form, while meshes, materials and shaders are referred to with Ref.
    /// </summary>
    internal static JsonObject Id(string asset) => new() { ["BundleName"] = Bundle, ["AssetName"] = asset };

    /// <summary>
    /// The bracketed cull and blend states take their values from the properties of those names;
    /// the defaults, 1 and 0, overwrite the target. Base alpha reaches the output only with
    /// ENABLE_ALPHA_BLEND, otherwise it is 1. Grey is applied last, so it also takes the colour out
    /// of both rim lights.
    /// </summary>
    private const string ActorShader = """
        // The sample actors' shader: Lambert diffuse from the main light with its shadow, the light probe, a fill of a
        // third of the main light that shadows do not take (a character seen from its unlit side keeps its colours),
        // and a rim light so it stays apart from the ground it stands on. Drawn with the pipeline's props.
        #shader Actor/Lit
        #tags Queue=Geometry RenderType=Opaque
        #properties
        _MainColor Color 1 1 1 1
        _MainTex Texture white
        _RimColor Color 0.22 0.22 0.26 1
        _SrcBlend Float 1
        _DstBlend Float 0
        _EnableGray Float 0
        _EnableRimLight Float 0
        _RimLightColor Color 1 1 1 1
        _RimLightIntensity Float 1
        _RimLightFresnel Float 3
        _PlanarShadowPlane Vector 0 1 0 0
        _PlanarShadowPosition Vector 0 0 0 1
        _EnablePlanarShadow Float 1
        _CullMode Float 2
        _ReceiveShadows Float 1
        #common
        #include "../../shaderlib/lit.glsl"
        uniform vec4 _MainColor;
        uniform vec4 _RimColor;
        uniform float _EnableGray;
        uniform float _EnableRimLight;
        uniform vec4 _RimLightColor;
        uniform float _RimLightIntensity;
        uniform float _RimLightFresnel;
        #pass ActorForward
        #tags LightMode=MapPhongForward
        #state Cull [_CullMode]
        #state Blend [_SrcBlend] [_DstBlend]
        #pragma multi_compile _ ENABLE_ALPHA_BLEND
        #pragma multi_compile _ _MAIN_LIGHT_SHADOWS
        #pragma multi_compile _ _MAIN_LIGHT_SHADOWS_CASCADE
        #pragma multi_compile _ _SHADOWS_SOFT
        #pragma multi_compile _ _ENABLE_PIXEL_SHAODW
        #pragma multi_compile _ _ADDITIONAL_LIGHT_SHADOWS
        #pragma multi_compile _ _SCREEN_SPACE_OCCLUSION
        #pragma multi_compile _ _HIGH_QUALITY_SHADOWS_ON
        #vertex
        void main()
        {
            LitVertex();
        }
        #fragment
        void main()
        {
            vec4 base = texture(_MainTex, uv) * _MainColor;
            vec3 n = normalize(worldNormal);
            vec3 v = normalize(_WorldSpaceCameraPos.xyz - worldPosition);
            vec3 diffuse = base.rgb * (max(dot(n, _MainLightDirection.xyz), 0.0) * MainLightRadiance(n) + _MainLightColor.rgb * 0.33);
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0);
            vec3 color = (diffuse + ProbeLight(n) * base.rgb) * HighQualityShadow(n) + _RimColor.rgb * rim;
            // The actor looks: a rim light, grey, and translucency with the material's blend factors.
            if (_EnableRimLight > 0.5)
                color += _RimLightColor.rgb * (pow(1.0 - max(dot(n, v), 0.0), _RimLightFresnel) * _RimLightIntensity);
            if (_EnableGray > 0.5)
                color = vec3(dot(color, vec3(0.299, 0.587, 0.114)));
        #ifdef ENABLE_ALPHA_BLEND
            fragColor = vec4(color, base.a);
        #else
            fragColor = vec4(color, 1.0);
        #endif
        }
        #include "../../shaderlib/lit_depth_passes.glsl"

        """;
}
