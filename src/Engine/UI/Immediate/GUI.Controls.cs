/*
 * Handles input and drawing for the click, slider and window controls, where one call both reacts
 * to the current event and draws. Interactive controls first take an id from GUIUtility, and
 * GUIUtility.hotControl holds the id of the pressed one from press to release, so the sequence of
 * control calls must stay the same between those passes. Buttons, toggles and toolbars share
 * ClickControl. Window only queues its content; RunWindows draws and runs the queue at the end of
 * the pass. A drag starts in DragWindow inside a window function and is carried on by Window in
 * later passes.
 */
using System.Numerics;

namespace Engine;

public static partial class GUI
{
    /// <summary>A window's content function; it gets the window id.</summary>
    public delegate void WindowFunction(int id);

    /// <summary>
    /// Filled by Window in call order and emptied by RunWindows and BeginPass. A later entry draws
    /// over an earlier one.
    /// </summary>
    private static readonly List<(int id, Rect rect, WindowFunction func, string title, GUIStyle style)> windowQueue = new();
    /// <summary>
    /// Distance from the window's top-left corner to the mouse at the press; keeping it constant
    /// stops the window jumping under the cursor.
    /// </summary>
    private static Vector2 dragOffset;
    /// <summary>
    /// Id of the window being dragged, -1 for none. It outlives the pass, because press, drags and
    /// release arrive as separate events.
    /// </summary>
    private static int dragWindow = -1;
    /// <summary>
    /// Set only while RunWindows runs a window function. -1 means outside one, so DragWindow works
    /// only for window ids of 0 or more.
    /// </summary>
    private static int currentWindow = -1;
    private static Rect currentWindowRect;

    public static void Label(Rect position, string text) => Label(position, new GUIContent(text), skin.label);

    public static void Label(Rect position, string text, GUIStyle style) => Label(position, new GUIContent(text), style);

    public static void Label(Rect position, GUIContent content, GUIStyle style) => style.Draw(position, content, false, false, false, false);

    public static void Box(Rect position, string text) => skin.box.Draw(position, new GUIContent(text), false, false, false, false);

    public static void Box(Rect position, GUIContent content, GUIStyle style) => style.Draw(position, content, false, false, false, false);

    /// <summary>Draws <paramref name="image"/> stretched over <paramref name="position"/>, tinted by <see cref="color"/>.</summary>
    public static void DrawTexture(Rect position, Texture? image)
    {
        // Only the repaint pass adds draw commands; in other passes, or without an image, the call
        // does nothing.
        if (image is null || Event.current?.type != EventType.Repaint)
            return;
        Emit(GUIDrawCommandKind.Texture, position, color, image, null, null, GUIStyle.none);
    }

    public static bool Button(Rect position, string text) => Button(position, new GUIContent(text), skin.button);

    public static bool Button(Rect position, string text, GUIStyle style) => Button(position, new GUIContent(text), style);

    /// <summary>True in the pass where a press that started on the button is released over it.</summary>
    public static bool Button(Rect position, GUIContent content, GUIStyle style)
    {
        var id = GUIUtility.GetControlID();
        return ClickControl(id, position, content, style, false);
    }

    public static bool Toggle(Rect position, bool value, string text) => Toggle(position, value, new GUIContent(text), skin.toggle);

    public static bool Toggle(Rect position, bool value, string text, GUIStyle style) => Toggle(position, value, new GUIContent(text), style);

    public static bool Toggle(Rect position, bool value, GUIContent content, GUIStyle style)
    {
        // The id is taken even when the GUI is disabled, so the ids of later controls do not
        // shift.
        var id = GUIUtility.GetControlID();
        if (ClickControl(id, position, content, style, value))
        {
            changed = true;
            return !value;
        }
        return value;
    }

    /// <summary>A row of buttons of which one is selected; returns the selected index.</summary>
    public static int Toolbar(Rect position, int selected, string[] texts) => Toolbar(position, selected, texts, skin.button);

    public static int Toolbar(Rect position, int selected, string[] texts, GUIStyle style)
    {
        ArgumentNullException.ThrowIfNull(texts);
        if (texts.Length == 0)
            return selected;
        // The buttons share the width equally: 300 pixels and three texts give 100 each, starting
        // at x, x + 100 and x + 200.
        var w = position.width / texts.Length;
        var result = selected;
        for (var i = 0; i < texts.Length; i++)
        {
            var id = GUIUtility.GetControlID();
            // ClickControl stands first so that the selected button is drawn and consumes its
            // clicks too; clicking it again does not set changed.
            if (ClickControl(id, new Rect(position.x + i * w, position.y, w, position.height), new GUIContent(texts[i]), style, i == selected) && i != selected)
            {
                result = i;
                changed = true;
            }
        }
        return result;
    }

    public static float HorizontalSlider(Rect position, float value, float leftValue, float rightValue) =>
        HorizontalSlider(position, value, leftValue, rightValue, skin.horizontalSlider, skin.horizontalSliderThumb);

    public static float HorizontalSlider(Rect position, float value, float leftValue, float rightValue, GUIStyle slider, GUIStyle thumb)
    {
        var id = GUIUtility.GetControlID();
        var e = Event.current;
        // Without a fixed width the thumb is as wide as the slider is high.
        var thumbWidth = thumb.fixedWidth > 0f ? thumb.fixedWidth : position.height;
        if (e is not null && enabled)
        {
            var mouse = MouseInGroup();
            // A press anywhere on the track moves the thumb there. Drags are then followed by id,
            // so the mouse may leave the rectangle.
            if ((e.type == EventType.MouseDown && MouseOver(position)) || (e.type == EventType.MouseDrag && GUIUtility.hotControl == id))
            {
                GUIUtility.hotControl = id;
                var span = Math.Max(1f, position.width - thumbWidth);
                // Maps the thumb's centre to 0..1. With x 0, width 110 and thumb 10, the span is
                // 100 and a mouse at 55 gives (55 - 5) / 100 = 0.5. The span is kept at 1 or more
                // so a narrow slider does not divide by zero.
                var t = Math.Clamp((mouse.X - position.x - thumbWidth / 2f) / span, 0f, 1f);
                var newValue = leftValue + (rightValue - leftValue) * t;
                if (newValue != value)
                    changed = true;
                value = newValue;
                e.Use();
            }
            else if (e.type == EventType.MouseUp && GUIUtility.hotControl == id)
            {
                GUIUtility.hotControl = 0;
                e.Use();
            }
        }
        slider.Draw(position, GUIContent.none, MouseOver(position), GUIUtility.hotControl == id, false, false);
        var range = rightValue - leftValue;
        // Equal end values would divide by zero, so the thumb rests at the left. Reversed ends
        // work: left 10, right 0 and value 7.5 give -2.5 / -10 = 0.25. Only the drawn position is
        // clamped here; the returned value is not.
        var frac = range == 0f ? 0f : Math.Clamp((value - leftValue) / range, 0f, 1f);
        var thumbHeight = thumb.fixedHeight > 0f ? thumb.fixedHeight : position.height;
        var thumbRect = new Rect(position.x + frac * (position.width - thumbWidth), position.y + (position.height - thumbHeight) / 2f, thumbWidth, thumbHeight);
        thumb.Draw(thumbRect, GUIContent.none, MouseOver(thumbRect), GUIUtility.hotControl == id, false, false);
        return value;
    }

    /// <summary>A window whose content <paramref name="func"/> lays out in the window's space; returns its (possibly
    /// dragged) rectangle. Windows are drawn after the rest of the pass, on top.</summary>
    public static Rect Window(int id, Rect clientRect, WindowFunction func, string text) => Window(id, clientRect, func, text, skin.window);

    /// <summary>As the other overload, drawn in <paramref name="style"/>.</summary>
    public static Rect Window(int id, Rect clientRect, WindowFunction func, string text, GUIStyle style)
    {
        ArgumentNullException.ThrowIfNull(func);
        ArgumentNullException.ThrowIfNull(style);
        var e = Event.current;
        // The move happens before queueing, so the window is drawn and run at its new place in the
        // same pass. The caller must keep the returned rectangle and pass it in again.
        if (e is not null && dragWindow == id)
        {
            if (e.type == EventType.MouseDrag)
            {
                // A window at (100, 50) pressed at (120, 60) has offset (20, 10); with the mouse
                // at (150, 80) it moves to (130, 70).
                clientRect.position = e.mousePosition - dragOffset;
                e.Use();
            }
            else if (e.type == EventType.MouseUp)
            {
                dragWindow = -1;
                e.Use();
            }
        }
        windowQueue.Add((id, clientRect, func, text, style));
        return clientRect;
    }

    /// <summary>Inside a window function: pressing in <paramref name="position"/> (window space) drags the window.</summary>
    public static void DragWindow(Rect position)
    {
        var e = Event.current;
        if (e is null || currentWindow < 0 || e.type != EventType.MouseDown || !MouseOver(position))
            return;
        dragWindow = currentWindow;
        dragOffset = e.mousePosition - currentWindowRect.position;
        e.Use();
    }

    /// <summary>
    /// The group's clip limits the huge rectangle to the window itself. Call it after the window's
    /// other controls, since a press it consumes no longer reaches those that follow.
    /// </summary>
    public static void DragWindow() => DragWindow(new Rect(0, 0, 10000, 10000));

    /// <summary>Runs the queued windows' functions; the system calls it at the end of each pass.</summary>
    internal static void RunWindows()
    {
        // Indexing with a live Count lets a window function queue further windows, which then run
        // in this same loop; a foreach would throw when the list grows.
        for (var i = 0; i < windowQueue.Count; i++)
        {
            var (id, rect, func, title, style) = windowQueue[i];
            // Drawn before BeginGroup because rect is in the outer space, while the content is
            // relative to the window.
            style.Draw(rect, new GUIContent(title), false, false, false, false);
            BeginGroup(rect);
            currentWindow = id;
            currentWindowRect = rect;
            try
            {
                func(id);
            }
            catch (Exception ex)
            {
                // One failing window is logged and the rest of the queue still runs.
                Debug.LogError($"[GUI] Window {id} failed: {ex}");
            }
            finally
            {
                currentWindow = -1;
                // Closes the window's group and those its function left open, for example after an
                // exception, so the next window starts with the outer offset and clip.
                while (groups.Count > 0)
                    EndGroup();
            }
            // Clicks inside a window do not fall through to what is under it.
            if (Event.current is { isMouse: true } e && new Rect(rect.x, rect.y, rect.width, rect.height).Contains(e.mousePosition))
                e.Use();
        }
        windowQueue.Clear();
    }

    /// <summary>
    /// Press and release logic shared by buttons, toggles and toolbars. A press over the control
    /// claims hotControl; the later release returns true only if it is also over the control. The
    /// look is drawn last, so it shows the hotControl state this event has just set.
    /// </summary>
    private static bool ClickControl(int id, Rect position, GUIContent content, GUIStyle style, bool on)
    {
        var e = Event.current;
        var over = MouseOver(position);
        var clicked = false;
        if (e is not null && enabled)
        {
            if (e.type == EventType.MouseDown && over)
            {
                GUIUtility.hotControl = id;
                e.Use();
            }
            else if (e.type == EventType.MouseUp && GUIUtility.hotControl == id)
            {
                GUIUtility.hotControl = 0;
                // A release elsewhere cancels the click but still frees hotControl and consumes
                // the event.
                clicked = over;
                e.Use();
            }
        }
        style.Draw(position, content, over, GUIUtility.hotControl == id, on, false);
        return clicked;
    }
}
