using Engine;
using Engine.UI;

/// <summary>
/// Freezes its camera's view into a still picture on the full-screen background "GameRoot/UILayer/SnapShotBackground",
/// so that the camera can stop rendering while a full-screen view is open: the camera renders into a temporary
/// texture in the snapshot's frame and the next, then is disabled until <see cref="DelSnapShotImg"/>. Main thread.
/// </summary>
public sealed class CameraSnapshot : MonoBehaviour
{
    public const string BackgroundPath = "GameRoot/UILayer/SnapShotBackground";
    public const string TextureName = "CameraSnapshot";

    /// <summary>The picture's size in pixels; set where the component is placed.</summary>
    public Vector2Int resolution = new(1, 1);

    private bool isSnapShoting;
    private int nextStopRender;
    private Camera? shotCamera;
    private RawImage? snapshotImg;
    private RenderTexture? renderTexture;
    private GameObject? attacher;

    public bool IsSnapShoting => isSnapShoting;

    /// <summary>The picture's texture while one is held.</summary>
    public RenderTexture? SnapshotTexture => renderTexture;

    protected override void Awake() => shotCamera = GetComponent<Camera>();

    /// <summary>Takes the picture: nothing without a camera, a size, the background, or while a snapshot is shown.</summary>
    public void SnapShot()
    {
        if (shotCamera is null || !IsAlive(shotCamera) || resolution.x <= 0 || resolution.y <= 0)
            return;
        if (attacher is null || !IsAlive(attacher))
            attacher = GameObject.Find(BackgroundPath);
        if (attacher is null || isSnapShoting)
            return;
        isSnapShoting = true;
        snapshotImg = attacher.GetComponent<RawImage>() ?? attacher.AddComponent<RawImage>();
        if (renderTexture is null)
        {
            renderTexture = RenderTexture.GetTemporary(resolution.x, resolution.y, 0, RenderTextureFormat.RGB565);
            renderTexture.name = TextureName;
        }
        nextStopRender = 0;
        snapshotImg.enabled = true;
        snapshotImg.texture = renderTexture;
        shotCamera.targetTexture = renderTexture;
    }

    protected override void Update()
    {
        if (!isSnapShoting || shotCamera is null || !IsAlive(shotCamera))
            return;
        // Rendered in the snapshot's frame and the next; then the picture stays on the background.
        if (nextStopRender++ == 1)
            shotCamera.enabled = false;
    }

    /// <summary>Only while a snapshot is shown: the camera renders to the screen again and the picture goes.</summary>
    public void DelSnapShotImg()
    {
        if (!isSnapShoting)
            return;
        isSnapShoting = false;
        nextStopRender = 0;
        if (shotCamera is not null && IsAlive(shotCamera))
        {
            shotCamera.enabled = true;
            shotCamera.targetTexture = null;
        }
        if (snapshotImg is not null && IsAlive(snapshotImg))
        {
            snapshotImg.texture = null;
            snapshotImg.enabled = false;
        }
        ReleaseTexture();
    }

    protected override void OnDestroy()
    {
        // Destroyed while showing: the camera goes back to the screen and the background is emptied first.
        DelSnapShotImg();
        ReleaseTexture();
    }

    private void ReleaseTexture()
    {
        if (renderTexture is null)
            return;
        RenderTexture.ReleaseTemporary(renderTexture);
        renderTexture = null;
    }
}
