using System.Collections;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Vorlune;

/// <summary>
/// Captures what the screen shows once the frame has been drawn, from the graphics device of the running engine,
/// into a new texture or a PNG file, optionally enlarged by a whole factor (each pixel repeated). The capture runs
/// as an end-of-frame routine on the framework scheduler; a failure is logged and leaves no file. Main thread.
/// </summary>
public static class ScreenCapture
{
    /// <summary>
    /// Reads the screen as RGBA rows, top row first, with its size; the running engine's device by default.
    /// Tests substitute a screen of their own, or one whose read-back fails.
    /// </summary>
    internal static Func<(byte[] Rows, int Width, int Height)> ScreenReader { get; set; } = ReadDevice;

    internal static (byte[] Rows, int Width, int Height) ReadDevice()
    {
        var device = EngineRuntime.Current?.Device ?? throw new InvalidOperationException("No engine is running, so there is no screen to capture.");
        var width = device.BackBufferWidth;
        var height = device.BackBufferHeight;
        if (width <= 0 || height <= 0)
            throw new InvalidOperationException($"The screen has no image to capture ({width}x{height}).");
        return (device.ReadPixels(0, 0, width, height), width, height);
    }

    /// <summary>
    /// Reads the screen now into a new RGBA texture of the screen's size times <paramref name="superSize"/>
    /// (1 or more). Call it at the end of a frame. The caller owns the texture.
    /// </summary>
    /// <exception cref="InvalidOperationException">No engine is running or its device shows nothing.</exception>
    public static Texture2D CaptureNowAsTexture(int superSize = 1)
    {
        var (rows, width, height) = ReadScreen(superSize);
        var texture = new Texture2D(width, height, TextureFormat.RGBA32, false) { name = "Screenshot" };
        texture.LoadRawTextureData(FlipRows(rows, width * 4, height));
        texture.Apply(false);
        return texture;
    }

    /// <summary>
    /// Asks for the screen to be written as a PNG to <paramref name="path"/> at the end of this frame; a relative path
    /// lies in the persistent data folder. The file appears complete or not at all (written under a temporary name).
    /// </summary>
    public static ScreenCaptureRequest CaptureScreenshot(string path, int superSize = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var request = new ScreenCaptureRequest(ResolvePath(path));
        if (Scheduler.RunCoroutine(CaptureAtEndOfFrame(request, superSize)) is null)
        {
            Debug.LogError("[ScreenCapture] No screenshot: the engine is not running.");
            request.Complete(false);
        }
        return request;
    }

    /// <summary>Where a capture path lies on disk: relative paths are inside the persistent data folder.</summary>
    public static string ResolvePath(string path) =>
        Path.IsPathRooted(path) ? path : Path.Combine(Application.persistentDataPath, path);

    private static IEnumerator CaptureAtEndOfFrame(ScreenCaptureRequest request, int superSize)
    {
        yield return new WaitForEndOfFrame();
        try
        {
            var (rows, width, height) = ReadScreen(superSize);
            Screenshot.WritePng(rows, width, height, request.path);
            request.Complete(true);
        }
        catch (Exception e)
        {
            Debug.LogError($"[ScreenCapture] Screenshot to {request.path} failed: {e.Message}");
            request.Complete(false);
        }
    }

    /// <summary>The screen as RGBA rows, top row first, enlarged by the factor.</summary>
    private static (byte[] Rows, int Width, int Height) ReadScreen(int superSize)
    {
        var (pixels, width, height) = ScreenReader();
        var factor = Math.Max(1, superSize);
        return factor == 1 ? (pixels, width, height) : (Enlarge(pixels, width, height, factor), width * factor, height * factor);
    }

    private static byte[] Enlarge(byte[] pixels, int width, int height, int factor)
    {
        if ((long)width * factor * height * factor * 4 > Array.MaxLength)
            throw new InvalidOperationException($"A {factor}x screenshot of {width}x{height} is too large.");
        var outWidth = width * factor;
        var outStride = outWidth * 4;
        var result = new byte[outStride * height * factor];
        for (var y = 0; y < height; y++)
        {
            var row = result.AsSpan(y * factor * outStride, outStride);
            for (var x = 0; x < width; x++)
            {
                var pixel = pixels.AsSpan((y * width + x) * 4, 4);
                for (var k = 0; k < factor; k++)
                    pixel.CopyTo(row[((x * factor + k) * 4)..]);
            }
            for (var k = 1; k < factor; k++)
                row.CopyTo(result.AsSpan((y * factor + k) * outStride, outStride));
        }
        return result;
    }

    private static byte[] FlipRows(byte[] rows, int stride, int height)
    {
        var flipped = new byte[rows.Length];
        for (var y = 0; y < height; y++)
            rows.AsSpan(y * stride, stride).CopyTo(flipped.AsSpan((height - 1 - y) * stride, stride));
        return flipped;
    }
}
