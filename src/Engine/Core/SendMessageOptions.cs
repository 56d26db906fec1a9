namespace Engine;

/// <summary>Whether <see cref="GameObject.SendMessage(string, object?, SendMessageOptions)"/> logs an error when no component has the method.</summary>
public enum SendMessageOptions
{
    RequireReceiver = 0,
    DontRequireReceiver = 1,
}
