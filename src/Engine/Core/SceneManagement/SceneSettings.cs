using System.Text.Json.Nodes;

namespace Engine.SceneManagement;

/// <summary>Scene-level settings read from the scene file's "settings" member. Main thread.</summary>
public sealed class SceneSettings
{
    /// <summary>Default clear colour of a scene that does not set one.</summary>
    public static readonly Color DefaultBackgroundColor = new(0.19f, 0.30f, 0.47f, 1f);

    /// <summary>What the default renderer clears the screen to while this scene is active.</summary>
    public Color backgroundColor { get; set; } = DefaultBackgroundColor;

    /// <summary>Settings members this engine part does not know, as written in the file, for other parts to read. Never null.</summary>
    public JsonObject extra { get; set; } = new();
}
