/*
 * Tests trails and lines in two classes with different fixtures. RibbonRendererTests steps a
 * HeadlessHost and checks the stored points: their ageing, clearing, limits and the autodestruct
 * of a trail. RibbonDrawTests draws a line once through PipelineScene and checks the resulting
 * mesh: positions, widths, colours and index count.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Tests.Core;
using Engine.Tests.Rendering.Pipeline;

namespace Engine.Tests.Particles;

/// <summary>Trails and lines: their points over time, and the camera-facing ribbon the render context draws.</summary>
[Collection("Engine")]
public sealed class RibbonRendererTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void ATrailKeepsOnlyItsLifetimeOfPointsAndClearEmptiesIt()
    {
        var go = new GameObject("Comet");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        trail.minVertexDistance = 0.05f;
        // 10 units along x in 1 s, in 60 steps.
        for (var i = 1; i <= 60; i++)
        {
            go.transform.position = new Vector3(10f * i / 60f, 0f, 0f);
            host.Step(1);
        }
        // A step moves the object about 0.17 units, more than the minimum vertex distance, so
        // steps are not skipped. Half a second of them is about 30 points, and the range allows
        // for the ends.
        Assert.InRange(trail.positionCount, 25, 32);
        // A point older than 0.5 s would lie behind x = 5 (one step of slack for the frame the test reads in).
        for (var i = 0; i < trail.positionCount; i++)
            Assert.True(trail.GetPosition(i).X >= 5f - 10f / 60f, $"point {i} at {trail.GetPosition(i)} is older than the trail's time");
        Assert.True(trail.GetPosition(0).X < trail.GetPosition(trail.positionCount - 1).X, "points are not oldest first");

        trail.Clear();
        Assert.Equal(0, trail.positionCount);
        // Emission is turned off before the jump to x = 20; otherwise that movement would add a
        // point and the final count could not stay 0.
        trail.emitting = false;
        go.transform.position = new Vector3(20f, 0f, 0f);
        host.Step(5);
        Assert.Equal(0, trail.positionCount);
    }

    [Fact]
    public void AnAutodestructingTrailGoesWithItsLastPoint()
    {
        var go = new GameObject("Spark");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.1f;
        trail.autodestruct = true;
        host.Step(1);
        trail.emitting = false;
        // 20 steps are about 0.33 s, well past the 0.1 s a point lasts. The check is on the
        // GameObject, so the trail must take its whole object with it.
        host.Step(20);
        Assert.False(Object.IsAlive(go));
    }

    [Fact]
    public void ALineKeepsItsPointsCountAndLimits()
    {
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        line.positionCount = 3;
        line.SetPosition(1, new Vector3(1, 2, 3));
        Assert.Equal(3, line.positionCount);
        Assert.Equal(new Vector3(1, 2, 3), line.GetPosition(1));
        using var log = new LogCapture();
        // Index 3 is the first one past three points. The call must log an error and leave the
        // count alone, neither throwing nor growing the line.
        line.SetPosition(3, Vector3.One);
        Assert.Equal(3, line.positionCount);
        Assert.Contains(log.Errors, e => e.Contains("outside the 3 points", StringComparison.Ordinal));
        // SetPositions replaces the count as well as the points. Growing the line afterwards keeps
        // existing points, so index 1 is still One, and fills new ones with zero.
        line.SetPositions([Vector3.Zero, Vector3.One]);
        Assert.Equal(2, line.positionCount);
        line.positionCount = 4;
        Assert.Equal((Vector3.One, Vector3.Zero), (line.GetPosition(1), line.GetPosition(3)));
    }
}

/// <summary>The ribbon's mesh as the render context draws it.</summary>
[Collection("Engine")]
public sealed class RibbonDrawTests : IDisposable
{
    private readonly PipelineScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Both cases describe the same line in the world: the local one starts at 0 and is shifted by
    /// the object's x of -2, so a single set of expected positions serves both.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALineFacesTheCameraWithItsWidthsAndColours(bool localSpace)
    {
        var camera = PipelineScene.Camera(new Vector3(0, 0, -10));
        var go = new GameObject("Line");
        var line = go.AddComponent<LineRenderer>();
        if (localSpace)
        {
            go.transform.position = new Vector3(-2, 0, 0);
            line.useWorldSpace = false;
            line.SetPositions([new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(4, 0, 0)]);
        }
        else
        {
            line.SetPositions([new Vector3(-2, 0, 0), new Vector3(0, 0, 0), new Vector3(2, 0, 0)]);
        }
        line.startWidth = 0.2f;
        line.endWidth = 0.6f;
        line.startColor = Color.red;
        line.endColor = Color.blue;
        using var log = new LogCapture();

        var draw = scene.DrawTransparentOnce(camera);
        // If there is no draw, the captured errors become the failure message, which is why the
        // log is opened before drawing.
        Assert.True(draw is not null, string.Join("\n", log.Errors));
        Assert.Equal(ParticleShaders.UnlitName, draw.Material.shader!.name);
        Assert.Single(log.Warnings, w => w.Contains("has no material", StringComparison.Ordinal));
        var mesh = draw.Mesh!;
        var v = mesh.vertices;
        var colors = mesh.colors32;
        // Two vertices a point, across the line in the view plane: y = ±width/2, widths 0.2, 0.4, 0.6 along it.
        var expected = new[] { (-2f, 0.1f), (0f, 0.2f), (2f, 0.3f) };
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(expected[i].Item1, v[i * 2].X, 1e-4f);
            // The absolute value leaves open which side of the line comes first; the next check
            // only requires the pair to mirror each other.
            Assert.Equal(expected[i].Item2, MathF.Abs(v[i * 2].Y), 1e-4f);
            Assert.Equal(-v[i * 2].Y, v[i * 2 + 1].Y, 1e-4f);
            Assert.Equal(0f, v[i * 2].Z, 1e-4f);
        }
        Assert.Equal((255, 0), ((int)colors[0].r, (int)colors[0].b));
        // With two vertices a point, index 4 is the first vertex of the third point, where the end
        // colour applies.
        Assert.Equal((0, 255), ((int)colors[4].r, (int)colors[4].b));
        // Three points make two segments of two triangles each: 2 × 2 × 3 = 12 indices.
        Assert.Equal(12u, mesh.GetIndexCount(0));
    }
}
