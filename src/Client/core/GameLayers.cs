/// <summary>
/// The client's named render and physics layers. Each property asks the engine for its layer's
/// index by name on first read and keeps the answer, -1 for a name the project settings lack, for
/// the rest of the process. "Default" is always 0. Main thread.
/// </summary>
public static class GameLayers
{
    private static int? walkable;
    private static int? notCulling;
    private static int? clickable;
    private static int? mainRole;
    private static int? role;
    private static int? areaAtmosphere;
    private static int? water;
    private static int? bigBuilding;
    private static int? smallBuilding;
    private static int? ui3D;
    private static int? ui3DEffect;
    private static int? uiEffect1;
    private static int? uiEffect2;
    private static int? uiEffect3;
    private static int? ui3DTerrain;
    private static int? uiScene;
    private static int? importantCulling2;
    private static int? receiveShadow;
    private static int? castShadow;
    private static int? invisible;

    /// <summary>The engine's layer-name-to-index conversion; replaced by tests that count the questions.</summary>
    internal static Func<string, int> NameToLayer { get; set; } = Engine.LayerMask.NameToLayer;

    public static int Default => 0;

    public static int Walkable => Lookup(ref walkable, "Walkable");

    public static int NotCulling => Lookup(ref notCulling, "NotCulling");

    public static int Clickable => Lookup(ref clickable, "Clickable");

    public static int MainRole => Lookup(ref mainRole, "MainRole");

    public static int Role => Lookup(ref role, "Role");

    public static int AreaAtmosphere => Lookup(ref areaAtmosphere, "AreaAtmosphere");

    public static int Water => Lookup(ref water, "Water");

    public static int BigBuilding => Lookup(ref bigBuilding, "BigBuilding");

    public static int SmallBuilding => Lookup(ref smallBuilding, "SmallBuilding");

    public static int UI3D => Lookup(ref ui3D, "UI3D");

    public static int UI3DEffect => Lookup(ref ui3DEffect, "UI3DEffect");

    public static int UIEffect1 => Lookup(ref uiEffect1, "UIEffect1");

    public static int UIEffect2 => Lookup(ref uiEffect2, "UIEffect2");

    public static int UIEffect3 => Lookup(ref uiEffect3, "UIEffect3");

    public static int UI3DTerrain => Lookup(ref ui3DTerrain, "UI3DTerrain");

    public static int UIScene => Lookup(ref uiScene, "UIScene");

    public static int ImportantCulling2 => Lookup(ref importantCulling2, "ImportantCulling2");

    public static int ReceiveShadow => Lookup(ref receiveShadow, "ReceiveShadow");

    public static int CastShadow => Lookup(ref castShadow, "CastShadow");

    public static int Invisible => Lookup(ref invisible, "Invisible");

    /// <summary>Tests only: forgets every cached index, as in a fresh process.</summary>
    internal static void ForgetCachedIndices()
    {
        walkable = notCulling = clickable = mainRole = role = areaAtmosphere = water = null;
        bigBuilding = smallBuilding = ui3D = ui3DEffect = uiEffect1 = uiEffect2 = uiEffect3 = null;
        ui3DTerrain = uiScene = importantCulling2 = receiveShadow = castShadow = invisible = null;
    }

    private static int Lookup(ref int? slot, string name) => slot ??= NameToLayer(name);
}
