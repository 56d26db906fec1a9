namespace Engine;

/// <summary>
/// What the immediate-mode GUI asked to draw in the last repaint pass, in order (later entries on top). The GUI fills
/// it on the main thread during the repaint pass and clears it at the start of the next; the drawing layer reads it
/// after the pass (<see cref="GUISystem.frameDrawn"/>) and renders it over everything else. The list is owned by the GUI.
/// </summary>
public sealed class GUIDrawList
{
    private readonly List<GUIDrawCommand> commands = new();

    public int count => commands.Count;

    public GUIDrawCommand this[int index] => commands[index];

    public IReadOnlyList<GUIDrawCommand> items => commands;

    internal void Clear() => commands.Clear();

    internal void Add(in GUIDrawCommand command)
    {
        // Steps wholly outside their clip rectangle would draw nothing.
        if (command.clip.width <= 0f || command.clip.height <= 0f || !command.clip.Overlaps(command.rect))
            return;
        commands.Add(command);
    }
}
