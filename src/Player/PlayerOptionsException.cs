namespace Player;

/// <summary>A command-line switch is unknown, lacks its value or has a bad one. The message is one line.</summary>
public sealed class PlayerOptionsException : Exception
{
    public PlayerOptionsException(string message)
        : base(message)
    {
    }
}
