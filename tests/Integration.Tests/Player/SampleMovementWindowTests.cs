using System.Numerics;
using Engine;

namespace Integration.Tests.Player;

/// <summary>
/// The shipped sample in a real window, stepped at 1/60 s and signed in to the demo server: once the camera rests at
/// its near view the role runs from its spawn to the first turning point of the minimap's path, and after the time that
/// leg takes at the role's speed it stands where that point projects, over what was bare ground before.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SampleMovementWindowTests(WindowFixture fixture) : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;
    private const float WalkSpeed = 4f;
    // The walk waits for the camera's 600-frame flight, a few frames a second on a busy software renderer.
    private static readonly TimeSpan FlightHang = TimeSpan.FromSeconds(900);

    private readonly string root = Path.Combine(Path.GetTempPath(), "sample-move-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        SampleWindow.ResetSampleState();
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void TheRoleRunsToTheFirstTurningPointInTheTimeTheLegTakes()
    {
        using var server = DemoServerProcess.Start();
        var package = SamplePackage.Pack(root, server.Port);
        SampleWindow.Play(fixture, package, Path.Combine(root, "data"), Width, Height, sample =>
        {
            sample.RunUntil(() => sample.Logged("hud: shown") && SampleWindow.Text("Screens(Clone)/Login/Status") == "connected", "the HUD and the connection");
            sample.SignIn("Ada");
            sample.RunUntil(() => sample.Logged("[role] walking to (17, 31)"), "the walk", FlightHang);
            var host = sample.Host;
            var camera = Camera.main!;
            var mover = Engine.Object.FindObjectsOfType<MoveableObject>().First(m => m.IsMainRole);
            // Cell (17, 31) is x 3, z 9; the spawn is cell (8, 24), x -6, z 2.
            var target = new Vector3(3f, 0f, 9f);
            var start = new Vector3(-6f, 0f, 2f);
            var chest = target + new Vector3(0f, 0.9f, 0f);
            var before = host.Device.ReadPixels(0, 0, Width, Height);
            var (cx, cy) = Screen(camera, chest);
            // The leg's time at the role's speed, in 1/60 s frames, and one more: the move may start in the next frame.
            var frames = (int)MathF.Ceiling(Vector3.Distance(start, target) / WalkSpeed * 60f) + 1;
            for (var i = 0; i < frames; i++)
                host.RunFrame();
            var after = host.Device.ReadPixels(0, 0, Width, Height);
            Engine.Rendering.Screenshot.WritePng(after, Width, Height, Path.Combine(AppContext.BaseDirectory, "artefacts", "sample-walk.png"));

            // Within 3 px: at most a frame's 0.07 m past the point, about a pixel 52 m from the near view.
            var (rx, ry) = Screen(camera, mover.transform.position);
            var (tx, ty) = Screen(camera, target);
            Assert.True(MathF.Abs(rx - tx) <= 3f && MathF.Abs(ry - ty) <= 3f, $"the role projects to ({rx}, {ry}), the point to ({tx}, {ty})\n{sample.AllLog()}");
            var was = Pixel(before, (int)cx, (int)cy);
            var now = Pixel(after, (int)cx, (int)cy);
            Assert.True(Math.Abs(was.R - now.R) + Math.Abs(was.G - now.G) + Math.Abs(was.B - now.B) > 60,
                $"the role's chest at ({cx}, {cy}) is {now}, the bare ground there was {was}");
        });
    }

    /// <summary>Window column and row (from the top) of a world point.</summary>
    private static (float X, float Y) Screen(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return (p.X, Height - p.Y);
    }

    private static (int R, int G, int B) Pixel(byte[] rgba, int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }
}
