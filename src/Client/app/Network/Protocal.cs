namespace AppCore;

/// <summary>
/// Codes of the socket events the scripts receive with each buffer. A received frame comes with
/// code 0; the others tell how the connection is doing.
/// </summary>
public static class Protocal
{
    /// <summary>The connect finished and the connection is up; the buffer is empty.</summary>
    public const int Connect = 101;
    /// <summary>A read failed; the buffer holds 102 as a 16-bit little-endian value.</summary>
    public const int Exception = 102;
    /// <summary>The server ended the stream; the buffer holds 103 as a 16-bit little-endian value.</summary>
    public const int Disconnect = 103;
    /// <summary>The connect could not be made; the buffer is empty.</summary>
    public const int ConnectError = 107;
}

/// <summary>How a connection ended.</summary>
public enum DisType
{
    /// <summary>A read failed with an error.</summary>
    Exception = 0,
    /// <summary>The stream ended: a read returned no bytes.</summary>
    Disconnect = 1,
}
