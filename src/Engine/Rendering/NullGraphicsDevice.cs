namespace Engine.Rendering;

/// <summary>
/// A device that draws nothing and remembers what it was asked, for headless runs and tests.
/// Reading pixels back returns the last clear colour.
/// </summary>
public sealed class NullGraphicsDevice : IGraphicsDevice
{
    private Color lastClear = Color.black;

    public NullGraphicsDevice(int width = 1280, int height = 720)
    {
        BackBufferWidth = width;
        BackBufferHeight = height;
    }

    public string Name => "Null";

    public int BackBufferWidth { get; set; }

    public int BackBufferHeight { get; set; }

    /// <summary>Number of clears since creation.</summary>
    public int ClearCount { get; private set; }

    public Color LastClearColor => lastClear;

    public void Clear(Color color)
    {
        lastClear = color;
        ClearCount++;
    }

    public byte[] ReadPixels(int x, int y, int width, int height)
    {
        if (width < 0 || height < 0)
            throw new ArgumentOutOfRangeException(nameof(width), "Area must not be negative.");
        var pixels = new byte[width * height * 4];
        var r = ToByte(lastClear.r);
        var g = ToByte(lastClear.g);
        var b = ToByte(lastClear.b);
        var a = ToByte(lastClear.a);
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }
        return pixels;
    }

    public void Dispose()
    {
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
