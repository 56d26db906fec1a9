namespace DemoServer;

/// <summary>The message ids this server answers: the first two payload bytes, uint16 little-endian.</summary>
internal static class MessageIds
{
    /// <summary>Answered with the same payload.</summary>
    public const ushort Echo = 1;

    /// <summary>Body: the account name in UTF-8. Answered with <see cref="LoginReply"/>.</summary>
    public const ushort LoginRequest = 2;

    /// <summary>Body: result (uint8, 0 = ok, 1 = empty name), player id (uint32), greeting text in UTF-8.</summary>
    public const ushort LoginReply = 3;

    /// <summary>Body: anything, up to 64 bytes. Answered with <see cref="Pong"/>.</summary>
    public const ushort Ping = 4;

    /// <summary>Body: the ping's body, then the server's Unix time in milliseconds (int64).</summary>
    public const ushort Pong = 5;

    /// <summary>Body: a chat line in UTF-8, up to <see cref="Session.MaxChatBytes"/> bytes; only after a login. Answered with <see cref="ChatEcho"/>.</summary>
    public const ushort Chat = 6;

    /// <summary>Body: "NAME: LINE" in UTF-8, the sender's name and line.</summary>
    public const ushort ChatEcho = 7;

    /// <summary>Sent after a good login. Body: players online (uint16), then the world's name in UTF-8.</summary>
    public const ushort WorldState = 8;
}
