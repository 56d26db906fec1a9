using Engine.Platform.Java;

namespace Vorlune;

/// <summary>What the device bridges share: their Java class, obtained once with its one listener registered.</summary>
internal static class JavaBridge
{
    /// <summary>The class with <paramref name="listener"/> set by its static setListener; not kept when that fails.</summary>
    public static JavaClass ClassWithListener(string className, JavaProxy listener)
    {
        var javaClass = new JavaClass(className);
        try
        {
            javaClass.CallStatic("setListener", listener);
        }
        catch
        {
            // Without its listener every answer would be lost: the next call obtains the class again.
            javaClass.Dispose();
            throw;
        }
        return javaClass;
    }
}
