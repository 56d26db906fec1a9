using System.Numerics;

namespace Engine;

/// <summary>
/// Controls placed automatically: each takes the next place in the current horizontal or vertical group, sized by its
/// content, its style and the options given. Every event runs a layout pass first that records the requests; the
/// controls get their rectangles in the pass after it, so the same calls must come in the same order. Main thread only.
/// </summary>
public static class GUILayout
{
    public static GUILayoutOption Width(float width) => new(GUILayoutOption.Kind.Width, width);

    public static GUILayoutOption Height(float height) => new(GUILayoutOption.Kind.Height, height);

    public static GUILayoutOption MinWidth(float minWidth) => new(GUILayoutOption.Kind.MinWidth, minWidth);

    public static GUILayoutOption MaxWidth(float maxWidth) => new(GUILayoutOption.Kind.MaxWidth, maxWidth);

    public static GUILayoutOption MinHeight(float minHeight) => new(GUILayoutOption.Kind.MinHeight, minHeight);

    public static GUILayoutOption MaxHeight(float maxHeight) => new(GUILayoutOption.Kind.MaxHeight, maxHeight);

    /// <summary>True: the control takes spare width; false: it keeps its natural width.</summary>
    public static GUILayoutOption ExpandWidth(bool expand) => new(GUILayoutOption.Kind.ExpandWidth, expand ? 1f : 0f);

    public static GUILayoutOption ExpandHeight(bool expand) => new(GUILayoutOption.Kind.ExpandHeight, expand ? 1f : 0f);

    public static void Label(string text, params GUILayoutOption[] options) => Label(new GUIContent(text), GUI.skin.label, options);

    public static void Label(string text, GUIStyle style, params GUILayoutOption[] options) => Label(new GUIContent(text), style, options);

    public static void Label(GUIContent content, GUIStyle style, params GUILayoutOption[] options) =>
        GUI.Label(GUILayoutUtility.GetRect(content, style, options), content, style);

    public static void Box(string text, params GUILayoutOption[] options) => Box(new GUIContent(text), GUI.skin.box, options);

    public static void Box(string text, GUIStyle style, params GUILayoutOption[] options) => Box(new GUIContent(text), style, options);

    public static void Box(GUIContent content, GUIStyle style, params GUILayoutOption[] options) =>
        GUI.Box(GUILayoutUtility.GetRect(content, style, options), content, style);

    public static bool Button(string text, params GUILayoutOption[] options) => Button(new GUIContent(text), GUI.skin.button, options);

    public static bool Button(string text, GUIStyle style, params GUILayoutOption[] options) => Button(new GUIContent(text), style, options);

    public static bool Button(GUIContent content, GUIStyle style, params GUILayoutOption[] options) =>
        GUI.Button(GUILayoutUtility.GetRect(content, style, options), content, style);

    public static bool Toggle(bool value, string text, params GUILayoutOption[] options) => Toggle(value, new GUIContent(text), GUI.skin.toggle, options);

    public static bool Toggle(bool value, string text, GUIStyle style, params GUILayoutOption[] options) => Toggle(value, new GUIContent(text), style, options);

    public static bool Toggle(bool value, GUIContent content, GUIStyle style, params GUILayoutOption[] options) =>
        GUI.Toggle(GUILayoutUtility.GetRect(content, style, options), value, content, style);

    public static int Toolbar(int selected, string[] texts, params GUILayoutOption[] options)
    {
        ArgumentNullException.ThrowIfNull(texts);
        // Sized as one button holding every caption side by side.
        var rect = GUILayoutUtility.GetRect(new GUIContent(string.Join("  ", texts)), GUI.skin.button, options);
        return GUI.Toolbar(rect, selected, texts, GUI.skin.button);
    }

    public static float HorizontalSlider(float value, float leftValue, float rightValue, params GUILayoutOption[] options)
    {
        var rect = GUILayoutUtility.GetRect(GUIContent.none, GUI.skin.horizontalSlider, options);
        return GUI.HorizontalSlider(rect, value, leftValue, rightValue);
    }

    public static string TextField(string text, params GUILayoutOption[] options) => TextField(text, -1, GUI.skin.textField, options);

    public static string TextField(string text, GUIStyle style, params GUILayoutOption[] options) => TextField(text, -1, style, options);

    public static string TextField(string text, int maxLength, params GUILayoutOption[] options) => TextField(text, maxLength, GUI.skin.textField, options);

    public static string TextField(string text, int maxLength, GUIStyle style, params GUILayoutOption[] options)
    {
        var rect = GUILayoutUtility.GetRect(new GUIContent(TextForSize(text, false)), style, options);
        return GUI.TextField(rect, text, maxLength, style);
    }

    public static string TextArea(string text, params GUILayoutOption[] options) => TextArea(text, -1, GUI.skin.textArea, options);

    public static string TextArea(string text, GUIStyle style, params GUILayoutOption[] options) => TextArea(text, -1, style, options);

    public static string TextArea(string text, int maxLength, GUIStyle style, params GUILayoutOption[] options)
    {
        var rect = GUILayoutUtility.GetRect(new GUIContent(TextForSize(text, true)), style, options);
        return GUI.TextArea(rect, text, maxLength, style);
    }

    /// <summary>Empty room of <paramref name="pixels"/> along the current group's direction.</summary>
    public static void Space(float pixels)
    {
        var entry = new GUILayoutEntry(GUIStyle.none, null, null);
        var along = CurrentIsVertical() ? 1 : 0;
        entry.min[along] = entry.max[along] = pixels;
        GUILayoutUtility.Place(entry);
    }

    /// <summary>Room that takes the spare space along the current group's direction, pushing what follows to the end.</summary>
    public static void FlexibleSpace()
    {
        var entry = new GUILayoutEntry(GUIStyle.none, null, null);
        var along = CurrentIsVertical() ? 1 : 0;
        entry.max[along] = float.PositiveInfinity;
        entry.stretch[along] = true;
        GUILayoutUtility.Place(entry);
    }

    public static void BeginHorizontal(params GUILayoutOption[] options) => BeginHorizontal(GUIStyle.none, options);

    /// <summary>Starts a row; <paramref name="style"/> draws behind it and pads it.</summary>
    public static void BeginHorizontal(GUIStyle style, params GUILayoutOption[] options) => BeginGroup(false, style, options);

    public static void EndHorizontal() => GUILayoutUtility.EndGroup();

    public static void BeginVertical(params GUILayoutOption[] options) => BeginVertical(GUIStyle.none, options);

    /// <summary>Starts a column; <paramref name="style"/> draws behind it and pads it.</summary>
    public static void BeginVertical(GUIStyle style, params GUILayoutOption[] options) => BeginGroup(true, style, options);

    public static void EndVertical() => GUILayoutUtility.EndGroup();

    public static void BeginArea(Rect screenRect) => BeginArea(screenRect, GUIStyle.none);

    /// <summary>Lays the controls up to <see cref="EndArea"/> out in a column inside <paramref name="screenRect"/>
    /// (current group's space), whatever the surrounding layout; the area is also a clipping group.</summary>
    public static void BeginArea(Rect screenRect, GUIStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        GUI.BeginGroup(screenRect);
        var area = GUILayoutUtility.BeginGroup(true, style, null, isArea: true);
        if (GUILayoutUtility.isLayout)
            area.rect = new Rect(0f, 0f, screenRect.width, screenRect.height);
        else if (style != GUIStyle.none)
            style.Draw(new Rect(0f, 0f, screenRect.width, screenRect.height), GUIContent.none, false);
    }

    public static void EndArea()
    {
        GUILayoutUtility.EndGroup();
        GUI.EndGroup();
    }

    public static Vector2 BeginScrollView(Vector2 scrollPosition, params GUILayoutOption[] options) =>
        BeginScrollView(scrollPosition, false, false, GUIStyle.none, options);

    /// <summary>A scroll view with <paramref name="style"/> drawn behind it (a boxed list, say).</summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, GUIStyle style, params GUILayoutOption[] options) =>
        BeginScrollView(scrollPosition, false, false, style, options);

    /// <summary>A scroll view in the layout: it takes room up to its content's size (limit it with options), and the
    /// controls up to <see cref="EndScrollView"/> are laid out in a column inside it.</summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, bool alwaysShowHorizontal, bool alwaysShowVertical, params GUILayoutOption[] options) =>
        BeginScrollView(scrollPosition, alwaysShowHorizontal, alwaysShowVertical, GUIStyle.none, options);

    public static Vector2 BeginScrollView(Vector2 scrollPosition, bool alwaysShowHorizontal, bool alwaysShowVertical, GUIStyle style,
        params GUILayoutOption[] options)
    {
        ArgumentNullException.ThrowIfNull(style);
        var view = GUILayoutUtility.BeginScroll(style, options);
        if (!GUILayoutUtility.isLayout && style != GUIStyle.none)
            style.Draw(view.rect, GUIContent.none, false);
        return GUI.BeginScrollView(view.rect, scrollPosition, view.viewRect, alwaysShowHorizontal, alwaysShowVertical);
    }

    public static void EndScrollView()
    {
        GUILayoutUtility.EndScroll();
        GUI.EndScrollView();
    }

    /// <summary>
    /// A window whose content <paramref name="func"/> places with GUILayout. The window grows to fit its content
    /// (<paramref name="screenRect"/> gives its position and smallest size) and returns its rectangle.
    /// </summary>
    public static Rect Window(int id, Rect screenRect, GUI.WindowFunction func, string text, params GUILayoutOption[] options) =>
        Window(id, screenRect, func, text, GUI.skin.window, options);

    /// <summary>As the other overload, with <paramref name="style"/> for the window's look and padding.</summary>
    public static Rect Window(int id, Rect screenRect, GUI.WindowFunction func, string text, GUIStyle style, params GUILayoutOption[] options)
    {
        ArgumentNullException.ThrowIfNull(style);
        ArgumentNullException.ThrowIfNull(func);
        if (GUILayoutUtility.WindowLayout(id) is { } laid)
        {
            screenRect.width = Math.Max(screenRect.width, laid.min[0]);
            screenRect.height = Math.Max(screenRect.height, laid.min[1]);
        }
        return GUI.Window(id, screenRect, windowId =>
        {
            GUILayoutUtility.BeginWindow(windowId, style, options);
            try
            {
                func(windowId);
            }
            finally
            {
                GUILayoutUtility.EndWindow(GUI.currentWindowArea);
            }
        }, text, style);
    }

    private static void BeginGroup(bool isVertical, GUIStyle style, GUILayoutOption[] options)
    {
        ArgumentNullException.ThrowIfNull(style);
        var group = GUILayoutUtility.BeginGroup(isVertical, style, options);
        if (!GUILayoutUtility.isLayout && style != GUIStyle.none)
            style.Draw(group.rect, GUIContent.none, false);
    }

    private static bool CurrentIsVertical() => GUILayoutUtility.currentIsVertical;

    // Fields size to their text, but never to less than one line.
    private static string TextForSize(string? text, bool multiline) =>
        string.IsNullOrEmpty(text) ? " " : multiline && text.EndsWith('\n') ? text + " " : text;
}
