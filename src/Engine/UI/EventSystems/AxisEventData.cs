using System.Numerics;

namespace Engine.EventSystems;

/// <summary>Data of a navigation move: the raw axis vector and the direction it points in.</summary>
public class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem? eventSystem)
        : base(eventSystem)
    {
        moveVector = Vector2.Zero;
        moveDir = MoveDirection.None;
    }

    public Vector2 moveVector { get; set; }

    public MoveDirection moveDir { get; set; }
}
