using Engine;

/// <summary>A star dome: the inward hemisphere on its mesh filter, kept on the main camera. Main thread.</summary>
public sealed class QZStars : MonoBehaviour
{
    protected override void OnEnable()
    {
        var filter = GetComponent<MeshFilter>();
        if (filter is not null)
            filter.sharedMesh = QZProceduralMesh.hemisphere;
    }

    protected override void Update()
    {
        var camera = Camera.main;
        if (camera is not null)
            transform.position = camera.transform.position;
    }
}
