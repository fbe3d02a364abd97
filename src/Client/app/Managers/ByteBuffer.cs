namespace AppCore;

/// <summary>
/// The message buffer of one socket frame, as the scripts read and build it. Its reading and
/// writing members come with the socket work; the socket dispatch already carries it.
/// </summary>
public class ByteBuffer
{
}
