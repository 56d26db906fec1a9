using StbImageWriteSharp;

namespace Baker;

/// <summary>
/// The sample smoke's texture sheet: 4 × 4 frames of 64 × 64 texels, a soft white puff in each that grows and thins
/// from the first frame (top left) to the last. The same input always gives the same bytes.
/// </summary>
public static class SmokeSheet
{
    public const int Tiles = 4;
    public const int Frame = 64;

    public static byte[] Rgba()
    {
        const int size = Tiles * Frame;
        var rgba = new byte[size * size * 4];
        for (var f = 0; f < Tiles * Tiles; f++)
        {
            var radius = Frame * (0.22f + 0.24f * f / (Tiles * Tiles - 1));
            var density = 1f - 0.55f * f / (Tiles * Tiles - 1);
            // Rows top first: frame 0 at the top left, as the sheet animation counts them.
            int fx = f % Tiles * Frame, fy = f / Tiles * Frame;
            for (var y = 0; y < Frame; y++)
            {
                for (var x = 0; x < Frame; x++)
                {
                    var dx = x + 0.5f - Frame / 2f;
                    var dy = y + 0.5f - Frame / 2f;
                    // Lumps around the rim so the puff does not read as a disc.
                    var angle = MathF.Atan2(dy, dx);
                    var rim = radius * (1f + 0.05f * MathF.Sin(angle * 3f + f) + 0.03f * MathF.Sin(angle * 7f + 2f * f));
                    var d = MathF.Sqrt(dx * dx + dy * dy) / rim;
                    var alpha = d >= 1f ? 0f : density * (1f - d * d) * (1f - d * d);
                    var at = ((fy + y) * size + fx + x) * 4;
                    rgba[at] = rgba[at + 1] = rgba[at + 2] = 235;
                    rgba[at + 3] = (byte)MathF.Round(alpha * 255f);
                }
            }
        }
        return rgba;
    }

    public static byte[] Png()
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(Rgba(), Tiles * Frame, Tiles * Frame, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
