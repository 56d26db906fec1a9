using System.Diagnostics;
using Silk.NET.OpenGL;
using GL = Silk.NET.OpenGL.GL;

namespace Engine.Sdl.Gl;

/// <summary>
/// Times the GPU work of each frame with elapsed-time queries. Several queries rotate so that a result is read only once
/// the GPU says it is ready: reading never stalls, and a frame's figure arrives a frame or two later. When the GPU runs
/// so far behind that every query is still in flight, that frame goes untimed. Owner thread of the GL context only.
/// Only one elapsed-time query may run at a time in a context, so nothing else here may use them within a frame.
/// </summary>
internal sealed class GlFrameTimer : IDisposable
{
    private const int Slots = 4;

    private readonly GL gl;
    private readonly uint[] queries = new uint[Slots];
    private readonly bool[] pending = new bool[Slots];
    private readonly long[] begunAt = new long[Slots];
    private int next;
    private int running = -1;
    private double latest;

    /// <summary>Makes the queries when the driver's timer has bits; otherwise the timer stays off and reports 0.</summary>
    public GlFrameTimer(GL gl)
    {
        this.gl = gl;
        gl.GetQuery(QueryTarget.TimeElapsed, QueryParameterName.QueryCounterBits, out int bits);
        if (bits <= 0)
            return;
        for (var i = 0; i < Slots; i++)
            queries[i] = gl.GenQuery();
        Supported = true;
    }

    /// <summary>False when the driver cannot time GPU work.</summary>
    public bool Supported { get; }

    /// <summary>The latest GPU frame time that came back, in milliseconds; 0 before the first.</summary>
    public double Latest => latest;

    public void Begin()
    {
        if (!Supported || running >= 0)
            return;
        Collect();
        if (pending[next])
            return;
        gl.BeginQuery(QueryTarget.TimeElapsed, queries[next]);
        begunAt[next] = Stopwatch.GetTimestamp();
        running = next;
    }

    /// <summary>Ends the frame's query (when one runs) and returns the latest result that has come back.</summary>
    public double End()
    {
        if (running >= 0)
        {
            gl.EndQuery(QueryTarget.TimeElapsed);
            pending[running] = true;
            next = (running + 1) % Slots;
            running = -1;
        }
        Collect();
        return latest;
    }

    public void Dispose()
    {
        if (!Supported)
            return;
        if (running >= 0)
        {
            gl.EndQuery(QueryTarget.TimeElapsed);
            running = -1;
        }
        for (var i = 0; i < Slots; i++)
        {
            if (queries[i] != 0)
                gl.DeleteQuery(queries[i]);
            queries[i] = 0;
            pending[i] = false;
        }
    }

    private void Collect()
    {
        // Slots were issued in ring order starting at next, and the GPU finishes them in that order.
        for (var i = 0; i < Slots; i++)
        {
            var slot = (next + i) % Slots;
            if (!pending[slot])
                continue;
            gl.GetQueryObject(queries[slot], QueryObjectParameterName.ResultAvailable, out int available);
            if (available == 0)
                break;
            gl.GetQueryObject(queries[slot], QueryObjectParameterName.Result, out ulong nanoseconds);
            pending[slot] = false;
            // Work cannot take longer than the wall time since its query began. Some drivers (the software rasteriser under
            // Xvfb among them) answer an early query with a raw clock reading instead; such an answer is dropped. The slack
            // covers clock rounding.
            var milliseconds = nanoseconds / 1_000_000.0;
            if (milliseconds <= Stopwatch.GetElapsedTime(begunAt[slot]).TotalMilliseconds + 1.0)
                latest = milliseconds;
        }
    }
}
