using System.Numerics;

namespace Engine;

/// <summary>
/// One drawing step of the immediate-mode GUI, in screen pixels (origin top-left, y down) after the GUI matrix.
/// <see cref="clip"/> is the screen rectangle outside which nothing of the step may show.
/// </summary>
public readonly record struct GUIDrawCommand(
    GUIDrawCommandKind kind,
    Rect rect,
    Rect clip,
    Color color,
    Texture? texture,
    RectOffset? border,
    string? text,
    Font? font,
    int fontSize,
    FontStyle fontStyle,
    TextAnchor alignment,
    bool richText,
    bool wordWrap,
    Matrix4x4 matrix);
