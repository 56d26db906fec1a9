namespace Engine;

/// <summary>What one entry of the GUI draw list draws.</summary>
public enum GUIDrawCommandKind
{
    /// <summary>A filled rectangle of <see cref="GUIDrawCommand.color"/>.</summary>
    Rect,

    /// <summary><see cref="GUIDrawCommand.texture"/> stretched over the rectangle, tinted by the colour.</summary>
    Texture,

    /// <summary><see cref="GUIDrawCommand.text"/> laid out in the rectangle by the style fields of the command.</summary>
    Text,
}
