/*
 * Follows CameraSnapshot from taking a picture to undoing it. The constructor builds the GameRoot,
 * UILayer and SnapShotBackground objects the picture is shown on, and puts the snapshot component
 * beside a camera. SnapShot points the camera at a texture and shows that on the background; two
 * host frames later the camera goes off. DelSnapShotImg, or destroying the component, puts the
 * camera and the background back.
 */
using Engine;
using Engine.Hosting;
using Engine.UI;

namespace Client.Tests.Actors.Cameras;

/// <summary>A camera's view frozen on the UI background: one texture, two rendered frames, and everything undone after.</summary>
[Collection("Engine")]
public sealed class CameraSnapshotTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Camera camera;
    private readonly CameraSnapshot snapshot;
    private readonly GameObject background;

    public CameraSnapshotTests()
    {
        var root = new GameObject("GameRoot");
        var layer = new GameObject("UILayer");
        layer.transform.SetParent(root.transform, false);
        background = new GameObject("SnapShotBackground");
        // No RawImage is added here: the tests find one after SnapShot, so the snapshot supplies
        // it.
        background.AddComponent<RectTransform>();
        background.transform.SetParent(layer.transform, false);
        var go = new GameObject("Main Camera");
        camera = go.AddComponent<Camera>();
        snapshot = go.AddComponent<CameraSnapshot>();
        // Small and not square, so swapped width and height would show.
        snapshot.resolution = new Vector2Int(64, 32);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_snapshot_renders_two_frames_into_one_texture_then_stops_the_camera()
    {
        snapshot.SnapShot();
        var texture = snapshot.SnapshotTexture!;
        snapshot.SnapShot();
        // A second call while a snapshot is up reuses the texture instead of creating another.
        Assert.Same(texture, snapshot.SnapshotTexture);
        Assert.Equal("CameraSnapshot", texture.name);
        Assert.Equal((64, 32, RenderTextureFormat.RGB565), (texture.width, texture.height, texture.format));
        Assert.Same(texture, camera.targetTexture);
        var image = background.GetComponent<RawImage>()!;
        Assert.True(image.enabled);
        Assert.Same(texture, image.texture);
        host.Step(1);
        // The camera must survive the first frame: switched off earlier, it would miss the second
        // of its two renders.
        Assert.True(camera.enabled);
        host.Step(1);
        Assert.False(camera.enabled);

        snapshot.DelSnapShotImg();
        Assert.True(camera.enabled);
        Assert.Null(camera.targetTexture);
        Assert.False(image.enabled);
        Assert.Null(image.texture);
        Assert.Null(snapshot.SnapshotTexture);
    }

    [Fact]
    public void Without_a_snapshot_or_a_background_nothing_happens()
    {
        // Undoing without a snapshot must leave the running camera alone.
        snapshot.DelSnapShotImg();
        Assert.True(camera.enabled);
        Engine.Object.DestroyImmediate(background);
        snapshot.SnapShot();
        Assert.False(snapshot.IsSnapShoting);
        Assert.Null(snapshot.SnapshotTexture);
        snapshot.resolution = new Vector2Int(0, 32);
        snapshot.SnapShot();
        Assert.Null(snapshot.SnapshotTexture);
    }

    [Fact]
    public void Destroyed_while_showing_it_gives_the_camera_back_to_the_screen_and_empties_the_background()
    {
        snapshot.SnapShot();
        // Three frames take it past the two rendered ones, so the camera is already off when the
        // component goes.
        host.Step(3);
        Assert.False(camera.enabled);
        // Only the component is destroyed; the camera lives on and must be usable again at once,
        // without another frame.
        Engine.Object.DestroyImmediate(snapshot);
        Assert.True(camera.enabled);
        Assert.Null(camera.targetTexture);
        var image = background.GetComponent<RawImage>()!;
        Assert.False(image.enabled);
        Assert.Null(image.texture);
    }
}
