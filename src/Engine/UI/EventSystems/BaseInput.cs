using System.Numerics;

namespace Engine.EventSystems;

/// <summary>
/// The input an input module reads: mouse, touches, navigation axes and submit/cancel buttons, from the engine's
/// <see cref="Input"/>. Tests and tools subclass it and set <see cref="BaseInputModule.inputOverride"/> to feed the UI
/// directly. Axes: "Horizontal" (left/right arrows, A/D) and "Vertical" (up/down arrows, W/S); buttons: "Submit"
/// (Return, keypad Enter, Space) and "Cancel" (Escape). Main thread.
/// </summary>
public class BaseInput : UIBehaviour
{
    public virtual string compositionString => string.Empty;

    public virtual bool mousePresent => Input.mousePresent;

    public virtual Vector2 mousePosition
    {
        get
        {
            var p = Input.mousePosition;
            return new Vector2(p.X, p.Y);
        }
    }

    public virtual Vector2 mouseScrollDelta => Input.mouseScrollDelta;

    public virtual bool touchSupported => Input.touchSupported;

    public virtual int touchCount => Input.touchCount;

    public virtual bool GetMouseButtonDown(int button) => Input.GetMouseButtonDown(button);

    public virtual bool GetMouseButtonUp(int button) => Input.GetMouseButtonUp(button);

    public virtual bool GetMouseButton(int button) => Input.GetMouseButton(button);

    public virtual Touch GetTouch(int index) => Input.GetTouch(index);

    /// <summary>-1, 0 or 1 for the keys of the axis.</summary>
    public virtual float GetAxisRaw(string axisName) => axisName switch
    {
        "Horizontal" => (Held(KeyCode.RightArrow) || Held(KeyCode.D) ? 1f : 0f) - (Held(KeyCode.LeftArrow) || Held(KeyCode.A) ? 1f : 0f),
        "Vertical" => (Held(KeyCode.UpArrow) || Held(KeyCode.W) ? 1f : 0f) - (Held(KeyCode.DownArrow) || Held(KeyCode.S) ? 1f : 0f),
        _ => 0f,
    };

    public virtual bool GetButtonDown(string buttonName) => buttonName switch
    {
        "Submit" => Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(KeyCode.Space),
        "Cancel" => Input.GetKeyDown(KeyCode.Escape),
        "Horizontal" => Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.A) || Input.GetKeyDown(KeyCode.D),
        "Vertical" => Input.GetKeyDown(KeyCode.UpArrow) || Input.GetKeyDown(KeyCode.DownArrow) || Input.GetKeyDown(KeyCode.W) || Input.GetKeyDown(KeyCode.S),
        _ => false,
    };

    private static bool Held(KeyCode key) => Input.GetKey(key);
}
