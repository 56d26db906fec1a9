namespace Engine;

// Whatever ends the process (a script's os.exit, Environment.Exit, a termination signal .NET handles), settings
// changed since the last save are written: the quit path may never have run.
public static partial class Application
{
    private static readonly bool processExitHooked = HookProcessExit();

    private static bool HookProcessExit()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => SaveOnProcessExit();
        return true;
    }

    private static void SaveOnProcessExit()
    {
        try
        {
            // A data folder that is gone (a test's temporary one) is not made again just to hold the file.
            if (Directory.Exists(persistentDataPath))
                Preferences.Save();
            Console.Out.Flush();
        }
        catch (Exception e)
        {
            // The process is ending; stderr is the one place left to say so.
            Console.Error.WriteLine($"[Application] Saving preferences at exit failed: {e.Message}");
        }
    }
}
