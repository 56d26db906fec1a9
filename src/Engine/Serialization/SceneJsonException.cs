namespace Engine.Serialization;

/// <summary>A scene or template file is not valid JSON or not in the scene format; the message says where and why.</summary>
public sealed class SceneJsonException : Exception
{
    public SceneJsonException(string message)
        : base(message)
    {
    }

    public SceneJsonException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
