namespace Client.Tests.Toolbox;

/// <summary>Screens for the capture seam: top row white and the rest black, or a read-back that fails.</summary>
internal static class StripedScreen
{
    public static Func<(byte[] Rows, int Width, int Height)> Of(int width, int height) => () =>
    {
        var pixels = new byte[width * height * 4];
        for (var i = 3; i < pixels.Length; i += 4)
            pixels[i] = 255;
        // Rows come top row first: the first row is the top of the screen.
        Array.Fill(pixels, (byte)255, 0, width * 4);
        return (pixels, width, height);
    };

    public static (byte[] Rows, int Width, int Height) Failing() => throw new InvalidOperationException("read-back failed");
}
