/*
 * Builds actors for the render tests on a headless host and gives them a known set of layers. The
 * constructor resets MaterialMgr and replaces the static layer lookup, and Dispose undoes this, so
 * each kit has to be disposed before another test relies on that shared state. Actor makes the
 * parts and fills renderList by hand, and Shown reads back which materials a part displays.
 */
using Engine;
using Engine.Hosting;

namespace Client.Tests.Actors.Render;

/// <summary>
/// A headless host with an actor of skinned parts named after <see cref="ActorPart"/>, each with its own High, Low,
/// UI and CJ materials on a shader that declares the look properties. Layers: CastShadow 25, Invisible 26, UI3D 16.
/// </summary>
internal sealed class ActorKit : IDisposable
{
    public const int CastShadowLayer = 25;
    public const int InvisibleLayer = 26;
    public const int UI3DLayer = 16;

    /// <summary>
    /// The position here is also the index in renderList, so an actor needs at least three parts to
    /// have Hair at index 2. Asking for more than six parts runs past the end of this array.
    /// </summary>
    private static readonly string[] PartNames = ["Body", "Head", "Hair", "Hand", "LeftEye", "RightEye"];

    /// <summary>
    /// Stands before LookShader because field initializers run in order, and the shader is then
    /// created with the host already up.
    /// </summary>
    public readonly HeadlessHost Host = new();
    public readonly Shader LookShader = Shader.FromSource("""
        #shader Test/ActorLook
        #properties
        _MainColor Color 1 1 1 1
        _SrcBlend Float 1
        _DstBlend Float 0
        _EnableGray Float 0
        _EnableMultiColor Float 0
        _MultiColor Color 0 0 0 0
        _PlanarShadowPosition Vector 0 0 0 1
        _PlanarShadowPlane Vector 0 1 0 0
        _EnableRimLight Float 0
        _FlowTex Texture white
        #pass Forward
        #vertex
        void main() { gl_Position = vec4(0.0); }
        #fragment
        out vec4 c;
        void main() { c = vec4(1.0); }
        """);

    public ActorKit()
    {
        MaterialMgr.Instance.OnGameStop();
        GameLayers.NameToLayer = name => name switch
        {
            "CastShadow" => CastShadowLayer,
            "Invisible" => InvisibleLayer,
            "UI3D" => UI3DLayer,
            _ => -1,
        };
        // Has to follow each change of NameToLayer, or indices cached under the previous lookup
        // could still be used.
        GameLayers.ForgetCachedIndices();
    }

    public void Dispose()
    {
        // This collection is static and would otherwise carry one test's actors into the next.
        Tev.Rendering.SRP.HighQualityShadows.actorRenders.Clear();
        MaterialMgr.Instance.OnGameStop();
        GameLayers.NameToLayer = LayerMask.NameToLayer;
        GameLayers.ForgetCachedIndices();
        Host.Dispose();
    }

    /// <summary>
    /// Each call makes a new material on the one shared shader, so a value written to one does not
    /// show up in another.
    /// </summary>
    public Material Material(string name) => new(LookShader) { name = name };

    /// <summary>An actor of <paramref name="parts"/> skinned parts, each item with one material per set ("Body high", ...).</summary>
    public ActorRender Actor(int parts = 6, string name = "Actor")
    {
        var root = new GameObject(name);
        // Added while the object has no children and renderList is still unfilled; the loop below
        // supplies the items afterwards.
        var actor = root.AddComponent<ActorRender>();
        for (var i = 0; i < parts; i++)
        {
            var part = new GameObject(PartNames[i]);
            part.transform.SetParent(root.transform, false);
            var renderer = part.AddComponent<SkinnedMeshRenderer>();
            var item = new ActorRender.RenderItem
            {
                renderer = renderer,
                highMaterials = [Material(PartNames[i] + " high")],
                lowMaterials = [Material(PartNames[i] + " low")],
                uiMaterials = [Material(PartNames[i] + " ui")],
                cjMaterials = [Material(PartNames[i] + " cj")],
            };
            // The actor starts out showing its high set, so Shown gives "Body high" for item 0.
            renderer.sharedMaterials = item.highMaterials;
            actor.renderList.Add(item);
        }
        return actor;
    }

    /// <summary>A child node of <paramref name="parent"/>.</summary>
    public static Transform Node(Transform parent, string name)
    {
        var node = new GameObject(name).transform;
        node.SetParent(parent, false);
        return node;
    }

    /// <summary>
    /// Gives the names in slot order, joined by commas. The item must have a renderer.
    /// </summary>
    public static string Shown(ActorRender actor, int item) =>
        string.Join(",", actor.renderList[item].renderer!.sharedMaterials.Select(m => m.name));
}
