using Engine;

namespace Client.Tests.UiRender.Atlas;

/// <summary>An atlas client that keeps its notices.</summary>
internal sealed class RecordingReceiver : ISpritePackCallbackReceiver
{
    public readonly List<(Texture2D texture, Rect rect)> notices = [];

    public void OnSpritePackStateChanged(Texture2D atlasTexture, Rect rect) => notices.Add((atlasTexture, rect));
}
