/*
 * Keeps the global floats, integers, vectors, textures, matrices and keywords in the current
 * runtime's table. Name overloads lead to the id overloads, and each stored change raises
 * globalVersion, which readers compare to know when to bind again. Colours share the vector table,
 * and SetGlobalInt shares the float table, while SetGlobalInteger has a table of its own.
 * RenderStateTemplate reads the floats through TryGetGlobalFloat when a material has no value of
 * its own.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine;

/// <summary>Global shader values and keywords: what every material sees unless it sets its own. Main thread.</summary>
public sealed partial class Shader
{
    // The current runtime's globals (the detached state's outside a runtime).
    private static ShaderGlobalTable Globals => EngineState.Current.ShaderGlobals;

    private static Dictionary<int, float> globalFloats => Globals.floats;
    /// <summary>
    /// Filled by SetGlobalInteger only; the same id may also have an unrelated entry in the float
    /// table.
    /// </summary>
    private static Dictionary<int, int> globalInts => Globals.ints;
    private static Dictionary<int, Vector4> globalVectors => Globals.vectors;
    private static Dictionary<int, Texture?> globalTextures => Globals.textures;
    private static Dictionary<int, Matrix4x4> globalMatrices => Globals.matrices;
    private static HashSet<string> globalKeywords => Globals.keywords;

    /// <summary>Grows on every change of a global value or keyword (and when a runtime starts or ends), so the renderer re-binds only when needed.</summary>
    public static int globalVersion { get; private set; }

    /// <summary>
    /// Looks up the id on each call; code that sets a value often can keep the id and use the other
    /// overload.
    /// </summary>
    public static void SetGlobalFloat(string name, float value) => SetGlobalFloat(PropertyToID(name), value);

    public static void SetGlobalFloat(int nameID, float value)
    {
        globalFloats[nameID] = value;
        // Raised even when the value equals the old one, unlike for keywords, so setting a value
        // needlessly also costs a new binding.
        globalVersion++;
    }

    /// <summary>Stored as a float, as engines store these.</summary>
    public static void SetGlobalInt(string name, int value) => SetGlobalFloat(PropertyToID(name), value);

    /// <summary>
    /// A float holds whole numbers exactly up to 16,777,216; 16,777,217 is stored as 16,777,216.
    /// SetGlobalInteger keeps the full range.
    /// </summary>
    public static void SetGlobalInt(int nameID, int value) => SetGlobalFloat(nameID, value);

    public static void SetGlobalInteger(string name, int value) => SetGlobalInteger(PropertyToID(name), value);

    /// <summary>
    /// Must be read back with GetGlobalInteger; GetGlobalInt looks in the float table and would not
    /// see it.
    /// </summary>
    public static void SetGlobalInteger(int nameID, int value)
    {
        globalInts[nameID] = value;
        globalVersion++;
    }

    public static void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(PropertyToID(name), value);

    public static void SetGlobalVector(int nameID, Vector4 value)
    {
        globalVectors[nameID] = value;
        globalVersion++;
    }

    /// <summary>
    /// The channels r, g, b, a go to X, Y, Z, W unchanged. As the vector table is shared, a later
    /// SetGlobalVector under the same name replaces the colour.
    /// </summary>
    public static void SetGlobalColor(string name, Color value) => SetGlobalVector(PropertyToID(name), new Vector4(value.r, value.g, value.b, value.a));

    public static void SetGlobalColor(int nameID, Color value) => SetGlobalVector(nameID, new Vector4(value.r, value.g, value.b, value.a));

    public static void SetGlobalTexture(string name, Texture? value) => SetGlobalTexture(PropertyToID(name), value);

    public static void SetGlobalTexture(int nameID, Texture? value)
    {
        // A null texture is kept as an entry and does not remove the id from the table.
        globalTextures[nameID] = value;
        globalVersion++;
    }

    public static void SetGlobalMatrix(string name, Matrix4x4 value) => SetGlobalMatrix(PropertyToID(name), value);

    public static void SetGlobalMatrix(int nameID, Matrix4x4 value)
    {
        globalMatrices[nameID] = value;
        globalVersion++;
    }

    public static float GetGlobalFloat(string name) => GetGlobalFloat(PropertyToID(name));

    /// <summary>
    /// Gives 0 for an id that was never set; TryGetGlobalFloat tells the two cases apart.
    /// </summary>
    public static float GetGlobalFloat(int nameID) => globalFloats.GetValueOrDefault(nameID);

    public static int GetGlobalInt(string name) => (int)GetGlobalFloat(PropertyToID(name));

    /// <summary>
    /// Reads the float table and cuts the fraction, so a global float of 2.9 reads as 2 and -2.9 as
    /// -2.
    /// </summary>
    public static int GetGlobalInt(int nameID) => (int)GetGlobalFloat(nameID);

    public static int GetGlobalInteger(string name) => GetGlobalInteger(PropertyToID(name));

    public static int GetGlobalInteger(int nameID) => globalInts.GetValueOrDefault(nameID);

    public static Vector4 GetGlobalVector(string name) => GetGlobalVector(PropertyToID(name));

    public static Vector4 GetGlobalVector(int nameID) => globalVectors.GetValueOrDefault(nameID);

    public static Color GetGlobalColor(string name) => GetGlobalColor(PropertyToID(name));

    /// <summary>
    /// An unset colour has all four channels 0, so its alpha is 0 as well.
    /// </summary>
    public static Color GetGlobalColor(int nameID)
    {
        var v = GetGlobalVector(nameID);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    /// <summary>The global texture, or null (also when it has been destroyed).</summary>
    public static Texture? GetGlobalTexture(string name) => GetGlobalTexture(PropertyToID(name));

    /// <summary>
    /// A destroyed texture stays in the table, so it is tested on each read.
    /// </summary>
    public static Texture? GetGlobalTexture(int nameID)
    {
        var t = globalTextures.GetValueOrDefault(nameID);
        return IsAlive(t) ? t : null;
    }

    public static Matrix4x4 GetGlobalMatrix(string name) => GetGlobalMatrix(PropertyToID(name));

    /// <summary>
    /// Falls back to the identity, since the default of a matrix is all zeros and would collapse
    /// whatever it transforms.
    /// </summary>
    public static Matrix4x4 GetGlobalMatrix(int nameID) => globalMatrices.TryGetValue(nameID, out var m) ? m : Matrix4x4.Identity;

    /// <summary>
    /// Sees values from SetGlobalFloat and SetGlobalInt but not from SetGlobalInteger, so a
    /// bracketed "#state" setting cannot be driven by the latter.
    /// </summary>
    internal static bool TryGetGlobalFloat(int nameID, out float value) => globalFloats.TryGetValue(nameID, out value);

    internal static bool TryGetGlobalVector(int nameID, out Vector4 value) => globalVectors.TryGetValue(nameID, out value);

    /// <summary>
    /// Add returns true only for a keyword that was not yet enabled, so repeated calls leave the
    /// version alone. Calls are not counted: a single DisableKeyword undoes any number of them.
    /// </summary>
    public static void EnableKeyword(string keyword)
    {
        if (globalKeywords.Add(keyword))
            globalVersion++;
    }

    public static void DisableKeyword(string keyword)
    {
        if (globalKeywords.Remove(keyword))
            globalVersion++;
    }

    /// <summary>
    /// Looks at the global set only; keywords enabled on a material are not considered.
    /// </summary>
    public static bool IsKeywordEnabled(string keyword) => globalKeywords.Contains(keyword);

    /// <summary>The enabled global keywords, sorted.</summary>
    public static string[] enabledGlobalKeywords => globalKeywords.Order(StringComparer.Ordinal).ToArray();

    /// <summary>Clears every global value and keyword (tests).</summary>
    internal static void ResetGlobals()
    {
        // Empties the tables in place and leaves the global arrays, buffers and constant-buffer
        // ranges as they are; ResetGlobalResources drops those too.
        globalFloats.Clear();
        globalInts.Clear();
        globalVectors.Clear();
        globalTextures.Clear();
        globalMatrices.Clear();
        globalKeywords.Clear();
        globalVersion++;
    }

    /// <summary>Another runtime's globals are in force: what was bound from the previous ones is stale.</summary>
    internal static void NoteGlobalsSwitched() => globalVersion++;
}
