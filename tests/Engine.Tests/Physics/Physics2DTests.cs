/*
 * Checks the 2D colliders and trigger notices against small hand-placed scenes. Shape tests ask a
 * collider, or Physics2D as a whole, whether a world point lies inside. Trigger tests step the
 * headless host and read what TriggerLog recorded through the engine's callbacks. xUnit builds a
 * new instance per test, so the host is created first and disposed last, and the shared collection
 * keeps these tests from running beside others that use the same static engine state.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine.Tests.Physics;

[Collection("Engine")]
public sealed class Physics2DTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The corners run from 0 to 1, so the object's origin is the lower left corner and not the
    /// centre; scaling grows the square up and to the right.
    /// </summary>
    private static PolygonCollider2D UnitSquare()
    {
        var square = new GameObject("square").AddComponent<PolygonCollider2D>();
        square.points = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)];
        return square;
    }

    [Theory]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(1.5f, 0.5f, false)]
    [InlineData(0.5f, -0.01f, false)]
    [InlineData(0.99f, 0.99f, true)]
    public void A_unit_square_polygon_holds_the_points_inside_it(float x, float y, bool inside)
    {
        var square = UnitSquare();
        Assert.Equal(inside, square.OverlapPoint(new Vector2(x, y)));
        // The world query must find the same collider, or null, because the square is the only
        // shape in the scene.
        Assert.Equal(inside ? square : null, Physics2D.OverlapPoint(new Vector2(x, y)));
    }

    [Fact]
    public void Shapes_follow_their_transforms_and_paths_cut_holes()
    {
        var square = UnitSquare();
        square.transform.position = new Vector3(10f, 0f, 5f);
        square.transform.localScale = new Vector3(2f, 2f, 1f);
        // Undoing the position and scale gives ((11.5 - 10) / 2, 1.5 / 2) = (0.75, 0.75), inside
        // the square.
        Assert.True(square.OverlapPoint(new Vector2(11.5f, 1.5f)));
        Assert.False(square.OverlapPoint(new Vector2(0.5f, 0.5f)));
        // Path points are local too: world (11, 1) maps to (0.5, 0.5), the middle of this inner
        // path.
        square.SetPath(1, [new(0.25f, 0.25f), new(0.75f, 0.25f), new(0.75f, 0.75f), new(0.25f, 0.75f)]);
        Assert.Equal(2, square.pathCount);
        Assert.False(square.OverlapPoint(new Vector2(11f, 1f)), "inside the hole");
        Assert.Equal(new Vector3(12f, 2f, 5f), square.bounds.max);

        var box = new GameObject("box").AddComponent<BoxCollider2D>();
        box.size = new Vector2(2f, 1f);
        box.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        // After the quarter turn the 2 × 1 box reaches 1 along y but only 0.5 along x.
        Assert.True(box.OverlapPoint(new Vector2(0f, 0.9f)));
        Assert.False(box.OverlapPoint(new Vector2(0.9f, 0f)));

        var circle = new GameObject("circle").AddComponent<CircleCollider2D>();
        circle.offset = new Vector2(0f, 3f);
        // The two probes lie about 0.42 and 0.57 from the centre, so they bracket the circle's
        // default radius.
        Assert.True(circle.OverlapPoint(new Vector2(0.3f, 3.3f)));
        Assert.False(circle.OverlapPoint(new Vector2(0.4f, 3.4f)));
        circle.gameObject.layer = 9;
        // The mask clears bit 9 and keeps the other layers, so the circle is the shape left out.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0f, 3f), ~(1 << 9)));
        circle.enabled = false;
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0f, 3f)));
    }

    [Fact]
    public void A_kinematic_body_entering_and_leaving_a_trigger_raises_each_notice_once_on_both_objects()
    {
        var trigger = UnitSquare();
        trigger.isTrigger = true;
        var triggerLog = trigger.gameObject.AddComponent<TriggerLog>();
        var mover = new GameObject("mover");
        mover.transform.position = new Vector3(-3f, 0.5f, 0f);
        mover.AddComponent<CircleCollider2D>().radius = 0.25f;
        var body = mover.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        var moverLog = mover.AddComponent<TriggerLog>();
        Time.fixedDeltaTime = 0.02f;
        // The circle touches the square from about x = -0.25 to 1.25, so the sweep starts and ends
        // well clear of it, with many overlapping steps that must add no notice.
        for (var x = -3f; x <= 3f; x += 0.1f)
        {
            body.MovePosition(new Vector2(x, 0.5f));
            host.Step();
        }
        Assert.Equal(["enter square", "exit square"], moverLog.Events);
        Assert.Equal(["enter mover", "exit mover"], triggerLog.Events);
    }

    [Fact]
    public void Without_a_body_or_a_trigger_nothing_is_noticed()
    {
        var a = UnitSquare();
        var aLog = a.gameObject.AddComponent<TriggerLog>();
        var b = UnitSquare();
        b.gameObject.AddComponent<Rigidbody2D>();
        host.Step(5);
        // The squares have overlapped from the start. Now one is a trigger, but the only body is
        // not simulated, so there is still no notice.
        a.isTrigger = true;
        b.gameObject.GetComponent<Rigidbody2D>()!.simulated = false;
        host.Step(5);
        Assert.Empty(aLog.Events);
        b.gameObject.GetComponent<Rigidbody2D>()!.simulated = true;
        host.Step(5);
        // Both objects are named "square"; this entry is about b, seen from a.
        Assert.Equal(["enter square"], aLog.Events);
    }

    private sealed class TriggerLog : MonoBehaviour
    {
        public List<string> Events { get; } = new();

        protected override void OnTriggerEnter2D(Collider2D other) => Events.Add("enter " + other.name);

        protected override void OnTriggerExit2D(Collider2D other) => Events.Add("exit " + other.name);
    }
}
