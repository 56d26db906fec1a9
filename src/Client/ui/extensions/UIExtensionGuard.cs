using Engine;

/// <summary>Argument checks shared by the UI extension classes.</summary>
internal static class UIExtensionGuard
{
    /// <summary>Throws when <paramref name="widget"/> is missing or destroyed: listener adders report that to the caller.</summary>
    public static void ThrowIfGone(Engine.Object? widget, string parameterName)
    {
        if (widget is null)
            throw new ArgumentNullException(parameterName);
        if (!Engine.Object.IsAlive(widget))
            throw new ArgumentException("The widget has been destroyed.", parameterName);
    }
}
