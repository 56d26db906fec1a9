public sealed partial class ReplaySystem
{
    /// <summary>What the replay system is doing; recording and playback exclude each other.</summary>
    public enum StateMode
    {
        IDLE = 0,
        RECORDING = 1,
        REPLAYING = 2,
    }

    /// <summary>The kind of a record, stored as one byte after its time offset.</summary>
    public enum RecordType : byte
    {
        MSG = 0,
        BUTTON_CLICK = 1,
        JOYSTICK = 2,
        JOYSTICK_TOUCH = 3,
        SYNC = 4,
    }

    /// <summary>The joystick callback a <see cref="RecordType.JOYSTICK"/> record stands for.</summary>
    public enum ActionType : byte
    {
        Begin = 0,
        Update = 1,
        End = 2,
    }
}
