/*
 * Stores the animator's parameters and gives typed access to them by name or by hash. All kinds
 * share one float array, with bools and triggers held as 1 or 0. The public getters and setters go
 * through Read and Write, which rely on Find to initialise the animator if needed, look up the
 * hash and check the kind. Transition conditions and state multipliers use ParameterByName
 * instead, which skips the initialising and the kind check.
 */
namespace Engine;

public sealed partial class Animator
{
    private AnimatorControllerParameter[] parameterList = [];
    /// <summary>
    /// Parallel to parameterList: the same index gives a parameter and its value. As floats, ints
    /// are exact up to 16,777,216 in size.
    /// </summary>
    private float[] parameterValues = [];
    /// <summary>
    /// Maps a name hash to the index shared by the two arrays.
    /// </summary>
    private readonly Dictionary<int, int> parameterIndex = new();

    /// <summary>The controller's parameters (a copy of the list).</summary>
    public AnimatorControllerParameter[] parameters => (AnimatorControllerParameter[])parameterList.Clone();

    /// <summary>
    /// Does not initialise the animator, so it is 0 until something else has done so.
    /// </summary>
    public int parameterCount => parameterList.Length;

    public AnimatorControllerParameter GetParameter(int index) => parameterList[index];

    /// <summary>
    /// The name is passed along with its hash just so that a failed lookup can be reported
    /// readably.
    /// </summary>
    public float GetFloat(string name) => Read(StringToHash(name), name, AnimatorControllerParameterType.Float);

    public float GetFloat(int id) => Read(id, null, AnimatorControllerParameterType.Float);

    public void SetFloat(string name, float value) => Write(StringToHash(name), name, AnimatorControllerParameterType.Float, value);

    public void SetFloat(int id, float value) => Write(id, null, AnimatorControllerParameterType.Float, value);

    public int GetInteger(string name) => (int)Read(StringToHash(name), name, AnimatorControllerParameterType.Int);

    public int GetInteger(int id) => (int)Read(id, null, AnimatorControllerParameterType.Int);

    public void SetInteger(string name, int value) => Write(StringToHash(name), name, AnimatorControllerParameterType.Int, value);

    public void SetInteger(int id, int value) => Write(id, null, AnimatorControllerParameterType.Int, value);

    public bool GetBool(string name) => Read(StringToHash(name), name, AnimatorControllerParameterType.Bool) != 0f;

    public bool GetBool(int id) => Read(id, null, AnimatorControllerParameterType.Bool) != 0f;

    public void SetBool(string name, bool value) => Write(StringToHash(name), name, AnimatorControllerParameterType.Bool, value ? 1f : 0f);

    /// <summary>
    /// Also works on a trigger, since Find accepts one where a bool is asked for; SetTrigger on a
    /// bool is refused.
    /// </summary>
    public void SetBool(int id, bool value) => Write(id, null, AnimatorControllerParameterType.Bool, value ? 1f : 0f);

    /// <summary>Sets a trigger; the transition it fires consumes it.</summary>
    public void SetTrigger(string name) => Write(StringToHash(name), name, AnimatorControllerParameterType.Trigger, 1f);

    public void SetTrigger(int id) => Write(id, null, AnimatorControllerParameterType.Trigger, 1f);

    public void ResetTrigger(string name) => Write(StringToHash(name), name, AnimatorControllerParameterType.Trigger, 0f);

    public void ResetTrigger(int id) => Write(id, null, AnimatorControllerParameterType.Trigger, 0f);

    private void SetUpParameters(AnimatorController source)
    {
        // Copied, so adding to the source's list later does not disturb the indices held here.
        parameterList = source.parameters.ToArray();
        parameterValues = new float[parameterList.Length];
        parameterIndex.Clear();
        // TryAdd keeps the first of two parameters with the same hash; the later one stays in the
        // list but cannot be reached by name.
        for (var i = 0; i < parameterList.Length; i++)
            parameterIndex.TryAdd(parameterList[i].nameHash, i);
        ResetParameters();
    }

    private void ResetParameters()
    {
        // Triggers fall to the last arm and start unset.
        for (var i = 0; i < parameterList.Length; i++)
        {
            var p = parameterList[i];
            parameterValues[i] = p.type switch
            {
                AnimatorControllerParameterType.Float => p.defaultFloat,
                AnimatorControllerParameterType.Int => p.defaultInt,
                AnimatorControllerParameterType.Bool => p.defaultBool ? 1f : 0f,
                _ => 0f,
            };
        }
    }

    /// <summary>The index of a parameter of a kind; -1 (logged once) when missing or of another kind.</summary>
    private int Find(int hash, string? name, AnimatorControllerParameterType type)
    {
        // Must come before the lookup: initialising puts the defaults back, so a value written
        // earlier would be lost.
        if (!isInitialized && controller is not null)
            Initialize();
        if (!parameterIndex.TryGetValue(hash, out var index))
        {
            ReportOnce($"no parameter '{name ?? hash.ToString()}'");
            return -1;
        }
        var actual = parameterList[index].type;
        // A trigger reads as a bool (set or not), as content checks them alike.
        var compatible = actual == type || (type == AnimatorControllerParameterType.Bool && actual == AnimatorControllerParameterType.Trigger);
        if (!compatible)
        {
            // Reading a float parameter through GetInteger, for example, ends here and gives 0
            // instead of a converted value.
            ReportOnce($"parameter '{parameterList[index].name}' is {actual}, not {type}");
            return -1;
        }
        return index;
    }

    private float Read(int hash, string? name, AnimatorControllerParameterType type) =>
        Find(hash, name, type) is var i and >= 0 ? parameterValues[i] : 0f;

    private void Write(int hash, string? name, AnimatorControllerParameterType type, float value)
    {
        // Find runs before the array is touched because it may initialise the animator and replace
        // that array. On -1 the write is dropped.
        if (Find(hash, name, type) is var i and >= 0)
            parameterValues[i] = value;
    }

    /// <summary>The value of the parameter named <paramref name="name"/> for conditions and multipliers; null when missing.</summary>
    private float? ParameterByName(string name, out int index)
    {
        // On a miss the index comes out as 0, which is also a valid index, so callers must go by
        // the null result.
        if (parameterIndex.TryGetValue(StringToHash(name), out index))
            return parameterValues[index];
        ReportOnce($"no parameter '{name}'");
        return null;
    }
}
