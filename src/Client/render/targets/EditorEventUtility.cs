namespace Tev.Rendering.SRP;

/// <summary>Script-reload hooks of the editor. This client has no editor and never reloads scripts, so there is nothing to listen to.</summary>
public static class EditorEventUtility
{
    public static void ListenMonoChange(Action action)
    {
    }

    public static void UnListenMonoChange(Action action)
    {
    }
}
