using System.Numerics;
using Engine.Hosting;

namespace Engine;

/// <summary>
/// Scripted fingers for tests: queues finger actions into <see cref="InputState"/> against the runtime's frames, so
/// gestures and the UI's pointer input see the same touches. Single actions apply at the next input frame; the
/// scripted gestures (<see cref="Tap"/>, <see cref="Drag"/>, <see cref="Hold"/>, <see cref="Pinch"/>) start there and
/// go on one step per frame. Finger numbers are the driver's own (0, 1, ...); the engine hands out touch ids. Works with
/// any host that begins an input frame before each runtime frame; <see cref="Step"/> does both for a headless host.
/// Main thread.
/// </summary>
public sealed class TouchDriver : IDisposable
{
    // Host finger ids of the driver: far from SDL's device ids and the mouse's.
    private const long FingerBase = 0x7D00_0000_0000;

    private readonly List<Scripted> script = new();
    private readonly Dictionary<int, Vector2> positions = new();
    private bool disposed;

    private enum Kind
    {
        Down,
        Move,
        Up,
        Cancel,
    }

    /// <summary>One action due at an input frame, or once the unscaled clock reaches a time.</summary>
    private readonly record struct Scripted(int Frame, double Time, Kind Kind, int Finger, Vector2 Position);

    public TouchDriver() => PlayerLoop.EarlyUpdate.Add(Pump);

    /// <summary>Scripted actions not yet applied.</summary>
    public int Pending => script.Count;

    public void Down(int finger, Vector2 position) => Apply(Kind.Down, finger, position);

    public void Move(int finger, Vector2 position) => Apply(Kind.Move, finger, position);

    public void Up(int finger) => Apply(Kind.Up, finger, default);

    public void Cancel(int finger) => Apply(Kind.Cancel, finger, default);

    /// <summary>Finger 0 down at <paramref name="position"/> and up two frames later.</summary>
    public void Tap(Vector2 position, int heldFrames = 2)
    {
        Schedule(0, Kind.Down, 0, position);
        Schedule(heldFrames, Kind.Up, 0, position);
    }

    /// <summary>Down at <paramref name="from"/>, equal steps to <paramref name="to"/> over <paramref name="frames"/> frames, up the frame after.</summary>
    public void Drag(int finger, Vector2 from, Vector2 to, int frames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        Schedule(0, Kind.Down, finger, from);
        for (var k = 1; k <= frames; k++)
            Schedule(k, Kind.Move, finger, Vector2.Lerp(from, to, (float)k / frames));
        Schedule(frames + 1, Kind.Up, finger, to);
    }

    /// <summary>Down at <paramref name="position"/>, up once <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void Hold(int finger, Vector2 position, float seconds)
    {
        Schedule(0, Kind.Down, finger, position);
        script.Add(new Scripted(int.MaxValue, Time.UnscaledTime + seconds, Kind.Up, finger, position));
    }

    /// <summary>
    /// Fingers 0 and 1 either side of <paramref name="center"/> along x, <paramref name="fromDistance"/> apart, moving
    /// to <paramref name="toDistance"/> apart over <paramref name="frames"/> frames, both up the frame after.
    /// </summary>
    public void Pinch(Vector2 center, float fromDistance, float toDistance, int frames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        var half = new Vector2(0.5f, 0f);
        Schedule(0, Kind.Down, 0, center - half * fromDistance);
        Schedule(0, Kind.Down, 1, center + half * fromDistance);
        for (var k = 1; k <= frames; k++)
        {
            var d = fromDistance + (toDistance - fromDistance) * k / frames;
            Schedule(k, Kind.Move, 0, center - half * d);
            Schedule(k, Kind.Move, 1, center + half * d);
        }
        Schedule(frames + 1, Kind.Up, 0, default);
        Schedule(frames + 1, Kind.Up, 1, default);
    }

    /// <summary>Runs <paramref name="frames"/> frames of a headless host, each after its input frame.</summary>
    public static void Step(HeadlessHost host, int frames = 1)
    {
        ArgumentNullException.ThrowIfNull(host);
        for (var i = 0; i < frames; i++)
        {
            InputState.BeginFrame();
            host.Step();
        }
    }

    /// <summary>Stops following the frames; fingers still down stay down.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        PlayerLoop.EarlyUpdate.Remove(Pump);
        script.Clear();
    }

    /// <summary>Queues an action <paramref name="framesFromNow"/> input frames after the next one.</summary>
    private void Schedule(int framesFromNow, Kind kind, int finger, Vector2 position)
    {
        if (framesFromNow == 0)
            Apply(kind, finger, position);
        else
            script.Add(new Scripted(InputState.Frame + 1 + framesFromNow, double.NaN, kind, finger, position));
    }

    /// <summary>After each frame's input: queues what is due at the next input frame.</summary>
    private void Pump()
    {
        var next = InputState.Frame + 1;
        var now = Time.UnscaledTime;
        for (var i = 0; i < script.Count; i++)
        {
            var step = script[i];
            if (step.Frame > next && !(now >= step.Time))
                continue;
            Apply(step.Kind, step.Finger, step.Position);
            script.RemoveAt(i--);
        }
    }

    private void Apply(Kind kind, int finger, Vector2 position)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(finger);
        var id = FingerBase + finger;
        switch (kind)
        {
            case Kind.Down:
                positions[finger] = position;
                InputState.TouchDown(id, position);
                break;
            case Kind.Move:
                positions[finger] = position;
                InputState.TouchMove(id, position);
                break;
            case Kind.Up:
                InputState.TouchUp(id, positions.GetValueOrDefault(finger, position));
                positions.Remove(finger);
                break;
            default:
                InputState.TouchCancel(id);
                positions.Remove(finger);
                break;
        }
    }
}
