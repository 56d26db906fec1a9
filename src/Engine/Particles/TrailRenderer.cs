using System.Numerics;

namespace Engine;

/// <summary>
/// A ribbon left behind a moving object: a point is stored whenever the object has moved
/// <see cref="minVertexDistance"/> from the last one, and each point lives <see cref="time"/> seconds (scaled time).
/// The ribbon runs from the object (width and colour at 0) to the oldest point (at 1). Points are updated once per
/// frame after LateUpdate. Main thread.
/// </summary>
public sealed class TrailRenderer : RibbonRenderer
{
    private readonly List<(Vector3 position, float born)> stored = new();
    private bool hadPoints;
    private float life = 5f;
    private float spacing = 0.1f;

    public TrailRenderer()
        : base("Trail")
    {
    }

    /// <summary>Seconds a point lives; at least 0.</summary>
    [SerializeField]
    public float time
    {
        get => life;
        set => life = float.IsNaN(value) ? 0f : Math.Max(0f, value);
    }

    /// <summary>How far the object moves before a new point is stored; at least 0.</summary>
    [SerializeField]
    public float minVertexDistance
    {
        get => spacing;
        set => spacing = float.IsNaN(value) ? 0f : Math.Max(0f, value);
    }

    /// <summary>Off: no new points, the stored ones still age out.</summary>
    [SerializeField]
    public bool emitting { get; set; } = true;

    /// <summary>Destroys the object once its trail, having had points, has none left.</summary>
    [SerializeField]
    public bool autodestruct { get; set; }

    /// <summary>Stored points, the oldest first (the moving head is not one of them).</summary>
    public int positionCount => stored.Count;

    private protected override int StoredCount => stored.Count;

    public override Vector3 GetPosition(int index) => (uint)index < (uint)stored.Count ? stored[index].position : Vector3.Zero;

    /// <summary>Drops every point.</summary>
    public void Clear()
    {
        stored.Clear();
        Changed();
    }

    /// <summary>Once per frame: ages points out, stores a new one when the object has moved far enough.</summary>
    internal void FrameStep()
    {
        var now = Time.time;
        var removed = 0;
        while (removed < stored.Count && now - stored[removed].born >= life)
            removed++;
        if (removed > 0)
            stored.RemoveRange(0, removed);
        var head = transform.position;
        if (emitting && (stored.Count == 0 || Vector3.DistanceSquared(stored[^1].position, head) >= spacing * spacing) && life > 0f)
            stored.Add((head, now));
        if (stored.Count > 0)
        {
            hadPoints = true;
            // Ages move every frame, and with them the widths and colours along the ribbon.
            Changed();
        }
        else if (removed > 0)
        {
            Changed();
        }
        if (autodestruct && hadPoints && stored.Count == 0 && Application.isPlaying)
            Destroy(gameObject);
    }

    private protected override int WorldPoints(ref Vector3[] points, ref float[] along)
    {
        var n = stored.Count;
        if (n == 0)
            return 0;
        var head = transform.position;
        // The head leads unless the newest point is already on it.
        var lead = Vector3.DistanceSquared(stored[^1].position, head) > 1e-12f ? 1 : 0;
        Reserve(ref points, ref along, n + lead);
        var now = Time.time;
        var k = 0;
        if (lead == 1)
        {
            points[0] = head;
            along[0] = 0f;
            k = 1;
        }
        for (var i = n - 1; i >= 0; i--, k++)
        {
            points[k] = stored[i].position;
            along[k] = life > 0f ? Math.Clamp((now - stored[i].born) / life, 0f, 1f) : 1f;
        }
        return k;
    }
}
