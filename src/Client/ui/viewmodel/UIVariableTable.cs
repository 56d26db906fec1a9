using Engine;

namespace Vorlune;

/// <summary>
/// The variables of a view, on its root object. When created it initialises every <see cref="UIVariableBind"/> of
/// its subtree, inactive objects included, leaving out subtrees that carry a table of their own. Main thread.
/// </summary>
public sealed class UIVariableTable : MonoBehaviour
{
    /// <summary>The variables in design order.</summary>
    public UIVariable[] variables = [];

    private Dictionary<string, UIVariable>? lookup;

    /// <summary>The variable named <paramref name="name"/> (ordinal), or null. Builds the lookup on first use.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="name"/> is null.</exception>
    /// <exception cref="InvalidOperationException">
    /// The saved variables repeat a name or hold one without a name; raised by this and every later call.
    /// </exception>
    public UIVariable? FindVariable(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lookup ??= BuildLookup();
        return lookup.GetValueOrDefault(name);
    }

    protected override void Awake() => InitializeBinds(gameObject, isRoot: true);

    private Dictionary<string, UIVariable> BuildLookup()
    {
        var map = new Dictionary<string, UIVariable>(variables.Length, StringComparer.Ordinal);
        foreach (var variable in variables)
        {
            if (variable is null || string.IsNullOrEmpty(variable.name))
                throw new InvalidOperationException($"The variable table of {name} holds a variable without a name.");
            if (!map.TryAdd(variable.name, variable))
                throw new InvalidOperationException($"The variable table of {name} names the variable {variable.name} twice.");
        }
        return map;
    }

    private static void InitializeBinds(GameObject node, bool isRoot)
    {
        if (!isRoot && node.GetComponent<UIVariableTable>() is not null)
            return;
        var binds = ListPool<UIVariableBind>.Get();
        try
        {
            node.GetComponents(binds);
            foreach (var bind in binds)
                bind.Initialize();
        }
        finally
        {
            ListPool<UIVariableBind>.Release(binds);
        }
        var transform = node.transform;
        for (var i = 0; i < transform.childCount; i++)
            InitializeBinds(transform.GetChild(i).gameObject, isRoot: false);
    }
}
