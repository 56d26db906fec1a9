using System.Numerics;
using Client.Tests.Log;
using Engine;
using Engine.UI;
using Vorlune;

namespace Client.Tests.UI.ViewModel;

/// <summary>
/// Views built in code the way a template arrives: the root and its children are made inactive, the table and the
/// bindings are put on them, and <see cref="Open"/> activates the root, which creates the table.
/// </summary>
internal static class ViewFixture
{
    public static UIVariable Var(string name, UIVariableType type) => new() { name = name, type = type };

    /// <summary>An inactive view root under <paramref name="parent"/> carrying a table of <paramref name="variables"/>.</summary>
    public static UIVariableTable View(string name, Transform? parent, params UIVariable[] variables)
    {
        var root = new GameObject(name);
        root.SetActive(false);
        root.AddComponent<RectTransform>().SetParent(parent, false);
        var table = root.AddComponent<UIVariableTable>();
        table.variables = variables;
        return table;
    }

    /// <summary>A child object of <paramref name="parent"/> with a rect transform of 100 x 20.</summary>
    public static GameObject Child(Component parent, string name, bool active = true)
    {
        var go = new GameObject(name);
        go.SetActive(active);
        var rect = go.AddComponent<RectTransform>();
        rect.SetParent(parent.transform, false);
        rect.sizeDelta = new Vector2(100f, 20f);
        return go;
    }

    public static void Open(this UIVariableTable table) => table.gameObject.SetActive(true);

    /// <summary>A text bound to <paramref name="paramBinds"/> through <paramref name="format"/>.</summary>
    public static (Text Text, UIVariableBindText Bind) TextBind(Component parent, string? format, params string[] paramBinds)
    {
        var go = Child(parent, "Label");
        var text = go.AddComponent<Text>();
        var bind = go.AddComponent<UIVariableBindText>();
        bind.format = format;
        bind.paramBinds = paramBinds;
        return (text, bind);
    }
}
