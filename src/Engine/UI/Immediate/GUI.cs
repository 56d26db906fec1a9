using System.Numerics;

namespace Engine;

/// <summary>
/// Immediate-mode controls with explicit rectangles (GUI pixels, origin top-left). Call them from OnGUI: every pass
/// handles one event; controls that react return their new value, and the repaint pass adds what they show to
/// <see cref="GUISystem.drawList"/>. Main thread only.
/// </summary>
public static partial class GUI
{
    private static readonly Stack<(Vector2 offset, Rect clip)> groups = new();
    private static Vector2 offset;
    private static Rect clip = new(0, 0, float.MaxValue, float.MaxValue);
    private static GUISkin? currentSkin;
    private static GUISkin? builtIn;

    public static GUISkin skin
    {
        get => currentSkin ??= builtIn ??= new GUISkin();
        set => currentSkin = value;
    }

    /// <summary>Tint of everything drawn.</summary>
    public static Color color { get; set; } = Color.white;

    public static Color backgroundColor { get; set; } = Color.white;

    public static Color contentColor { get; set; } = Color.white;

    /// <summary>False: controls draw faded and ignore input.</summary>
    public static bool enabled { get; set; } = true;

    /// <summary>Transform from GUI pixels to screen pixels (scale and move), applied to drawing and mouse positions.</summary>
    public static Matrix4x4 matrix { get; set; } = Matrix4x4.Identity;

    /// <summary>True when a control changed its value in this pass.</summary>
    public static bool changed { get; set; }

    internal static void BeginPass()
    {
        groups.Clear();
        scrollViews.Clear();
        offset = Vector2.Zero;
        clip = new Rect(0, 0, float.MaxValue, float.MaxValue);
        GUIUtility.nextId = 0;
        color = Color.white;
        backgroundColor = Color.white;
        contentColor = Color.white;
        enabled = true;
        matrix = Matrix4x4.Identity;
        changed = false;
        windowQueue.Clear();
        GUILayoutUtility.BeginPass();
    }

    /// <summary>Mouse position of the current event in the current group's space.</summary>
    internal static Vector2 MouseInGroup()
    {
        var e = Event.current;
        if (e is null)
            return new Vector2(float.NaN);
        Matrix4x4.Invert(matrix, out var inverse);
        return Vector2.Transform(e.mousePosition, inverse) - offset;
    }

    internal static bool MouseOver(Rect rect)
    {
        var p = MouseInGroup();
        var abs = p + offset;
        return rect.Contains(p) && clip.Contains(abs);
    }

    /// <summary>Starts a group: later rectangles are relative to <paramref name="position"/>, and drawing is clipped to it.</summary>
    public static void BeginGroup(Rect position)
    {
        groups.Push((offset, clip));
        var abs = new Rect(position.x + offset.X, position.y + offset.Y, position.width, position.height);
        clip = Intersect(clip, abs);
        offset = abs.position;
    }

    public static void EndGroup()
    {
        if (groups.Count == 0)
            throw new InvalidOperationException("EndGroup without BeginGroup.");
        (offset, clip) = groups.Pop();
    }

    internal static void PushScroll(Rect view, Vector2 scroll)
    {
        BeginGroup(view);
        offset -= scroll;
    }

    internal static void Emit(GUIDrawCommandKind kind, Rect rect, Color tint, Texture? texture, RectOffset? border, string? text, GUIStyle style)
    {
        var abs = new Rect(rect.x + offset.X, rect.y + offset.Y, rect.width, rect.height);
        GUISystem.drawList.Add(new GUIDrawCommand(kind, abs, clip, tint, texture, border, text, style.font ?? skin.font,
            style.EffectiveFontSize, style.fontStyle, style.alignment, style.richText, style.wordWrap, matrix));
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var x0 = Math.Max(a.xMin, b.xMin);
        var y0 = Math.Max(a.yMin, b.yMin);
        var x1 = Math.Min(a.xMax, b.xMax);
        var y1 = Math.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
