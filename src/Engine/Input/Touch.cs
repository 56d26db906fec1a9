using System.Numerics;

namespace Engine;

/// <summary>
/// One finger on the screen as of the current frame. Positions are in screen pixels with the origin
/// at the bottom-left corner, y up.
/// </summary>
public struct Touch
{
    /// <summary>Small number naming the finger while it is down; the lowest free one is given to a new finger.</summary>
    public int fingerId { get; set; }

    public Vector2 position { get; set; }

    /// <summary>Where the finger went down.</summary>
    public Vector2 rawPosition { get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 deltaPosition { get; set; }

    public TouchPhase phase { get; set; }

    /// <summary>Always 1: taps are not grouped into multi-taps.</summary>
    public int tapCount { get; set; }

    /// <summary>Whether this touch is the mouse standing in for a finger.</summary>
    public bool isSimulated { get; set; }
}
