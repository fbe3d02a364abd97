namespace DevServices.Game;

/// <summary>The 16-bit message ids of the demo game protocol, at the start of every frame's payload.</summary>
public static class MessageIds
{
    public const ushort LoginRequest = 1;
    public const ushort LoginReply = 2;
    public const ushort HeartbeatRequest = 3;
    public const ushort HeartbeatReply = 4;
    public const ushort Notice = 5;
    public const ushort CloseRequest = 6;
    public const ushort Goodbye = 7;
    public const ushort Error = 8;

    /// <summary>Every id with the message it carries, in id order.</summary>
    public static readonly (ushort Id, string Message)[] All =
    {
        (LoginRequest, "LoginRequest"),
        (LoginReply, "LoginReply"),
        (HeartbeatRequest, "HeartbeatRequest"),
        (HeartbeatReply, "HeartbeatReply"),
        (Notice, "Notice"),
        (CloseRequest, "CloseRequest"),
        (Goodbye, "Goodbye"),
        (Error, "Error"),
    };

    public static string? NameOf(ushort id)
    {
        foreach (var (known, name) in All) if (known == id) return name;
        return null;
    }
}
