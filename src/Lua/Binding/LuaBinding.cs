namespace Lua.Binding;

/// <summary>
/// The binding layer's entry points for the code that sets up a state (in order): <see cref="Open"/> right after the
/// state is made (generated <c>Bind</c> calls it too), the generated <c>Bind</c> of a binding list,
/// <see cref="LuaCoroutine.Register"/>, then <see cref="Start"/> once the script loader is in place; every frame
/// <see cref="LuaState.Collect"/> and, from the late beat, <see cref="StepCollect"/>. Main thread.
/// </summary>
public static partial class LuaBinding
{
    /// <summary>The file name of the base script, read through the state's loader.</summary>
    public const string BaseScriptName = "LuaBinding.lua";

    /// <summary>
    /// Installs the binding layer in <paramref name="state"/> (once; later calls return the same translator): the
    /// object table, System.Object and System.Type, the engine value types under <c>Engine</c>, <c>typeof</c>.
    /// </summary>
    public static ObjectTranslator Open(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.CheckOwner();
        if (state.Translator is ObjectTranslator existing)
            return existing;
        if (state.Translator is not null)
            throw new InvalidOperationException("[LuaBinding] the state already has another object translator");
        var translator = new ObjectTranslator(state);
        state.Translator = translator;
        return translator;
    }

    /// <summary>The translator of <paramref name="state"/>, or null before <see cref="Open"/>.</summary>
    public static ObjectTranslator? TryGet(LuaState state) => state.Translator as ObjectTranslator;

    /// <summary>
    /// Runs the base script <see cref="BaseScriptName"/> through the state's file reader, or the copy built into
    /// this library when the reader has none: it defines the beat tables <c>UpdateBeat</c>, <c>LateUpdateBeat</c>
    /// and <c>FixedUpdateBeat</c> unless they exist.
    /// </summary>
    /// <exception cref="LuaException">The base script failed.</exception>
    public static void Start(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        Open(state);
        var bytes = state.FileUtils.ReadFile(BaseScriptName);
        if (bytes is null)
            state.DoBuffer(BaseScript, "@" + BaseScriptName);
        else
            state.DoBuffer(bytes, "@" + BaseScriptName);
    }

    /// <summary>Logs how long a binding registration took (generated <c>Bind</c> calls it).</summary>
    public static void ReportRegistration(TimeSpan elapsed) =>
        Engine.Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Register lua type cost time: {0}", elapsed.TotalSeconds));

    /// <summary>One step of the incremental release of object slots (see <see cref="ObjectTranslator.StepCollect"/>).</summary>
    public static void StepCollect(LuaState state) => TryGet(state)?.StepCollect();
}
