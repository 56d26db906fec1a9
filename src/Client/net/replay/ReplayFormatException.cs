/// <summary>A replay file whose bytes do not make a record: a length out of range, a cut-off record, a bad encoding.</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException(string message)
        : base(message)
    {
    }

    public ReplayFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
