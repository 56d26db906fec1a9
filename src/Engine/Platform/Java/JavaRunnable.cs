namespace Engine.Platform.Java;

/// <summary>A java.lang.Runnable that runs a C# action on whichever Java thread runs it.</summary>
public sealed class JavaRunnable : JavaProxy
{
    private readonly Action action;

    public JavaRunnable(Action action)
        : base("java.lang.Runnable")
    {
        ArgumentNullException.ThrowIfNull(action);
        this.action = action;
    }

    /// <summary>Called by the Java side.</summary>
    public void run() => action();
}
