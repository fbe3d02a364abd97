/*
 * Holds one protocol message as a table of field values and turns it into bytes and back. To send,
 * a caller makes a message with Create, fills it with Set and calls ToFrame, which wraps
 * ToPayload, which wraps the encoded body. To receive, TryParse takes a payload without the
 * frame's length prefix, finds the type by its id and fills the same table. Strings, int32 and
 * int64 are the field types that both directions handle.
 */
using System.Buffers.Binary;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace DevServices.Game;

/// <summary>
/// One message of the demo protocol: its id and its field values by name, encoded and decoded
/// through the schema's descriptor, so the codec cannot drift from what the scripts load.
/// Proto3 rules: zero values are left out on encode and read back as zero; unknown fields are
/// skipped.
/// </summary>
public sealed class DemoMessage
{
    /// <summary>
    /// Keyed by the schema's field name. A missing entry means the field was not set or not
    /// received, and the getters then return the default.
    /// </summary>
    readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    DemoMessage(ushort id, MessageDescriptor type)
    {
        Id = id;
        Type = type;
    }

    public ushort Id { get; }

    public MessageDescriptor Type { get; }

    /// <summary>
    /// Throws for an unknown id, so TryParse checks the id before it comes here.
    /// </summary>
    public static DemoMessage Create(ushort id)
    {
        var name = MessageIds.NameOf(id) ?? throw new ArgumentOutOfRangeException(nameof(id), id, "not a demo message id");
        return new DemoMessage(id, DemoSchema.File.FindTypeByName<MessageDescriptor>(name));
    }

    /// <summary>
    /// Checks the field name but not the value's type; a value that does not fit shows up when it
    /// is read or encoded. Setting a field again replaces its value, and the returned message
    /// allows chained calls.
    /// </summary>
    public DemoMessage Set(string field, object value)
    {
        if (Type.FindFieldByName(field) == null) throw new ArgumentException(Type.Name + " has no field " + field, nameof(field));
        _values[field] = value;
        return this;
    }

    /// <summary>
    /// An unset field gives an empty text, and so does a name the type does not have: unlike Set,
    /// the getters do not consult the schema.
    /// </summary>
    public string GetString(string field) => _values.TryGetValue(field, out var v) ? (string)v : "";

    public long GetInt64(string field) => _values.TryGetValue(field, out var v) ? Convert.ToInt64(v) : 0L;

    /// <summary>
    /// Convert accepts any integer type that was stored, but throws OverflowException for a value
    /// outside the int range.
    /// </summary>
    public int GetInt32(string field) => _values.TryGetValue(field, out var v) ? Convert.ToInt32(v) : 0;

    /// <summary>The frame payload: the id as 16-bit little-endian, then the protocol-buffer bytes.</summary>
    public byte[] ToPayload()
    {
        var body = EncodeBody();
        // A message with only default values has an empty body, so its payload is just the 2 id
        // bytes, which TryParse accepts.
        var payload = new byte[2 + body.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(payload, Id);
        body.CopyTo(payload, 2);
        return payload;
    }

    /// <summary>The whole frame: the 4-byte big-endian payload length, then the payload.</summary>
    public byte[] ToFrame()
    {
        var payload = ToPayload();
        var frame = new byte[4 + payload.Length];
        // The length does not count its own 4 bytes: a 5-byte payload gives 00 00 00 05 and a
        // frame of 9 bytes. Its byte order is the opposite of the id's.
        BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)payload.Length);
        payload.CopyTo(frame, 4);
        return frame;
    }

    byte[] EncodeBody()
    {
        using var memory = new MemoryStream();
        var output = new CodedOutputStream(memory, leaveOpen: true);
        // Going by field number makes the bytes independent of the order of the Set calls.
        foreach (var field in Type.Fields.InFieldNumberOrder())
        {
            if (!_values.TryGetValue(field.Name, out var value)) continue;
            switch (field.FieldType)
            {
                case FieldType.String:
                    var text = (string)value;
                    // Leaves the switch only; the loop goes on with the next field and nothing is
                    // written for this one.
                    if (text.Length == 0) break;
                    output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
                    output.WriteString(text);
                    break;
                case FieldType.Int64:
                    var wide = Convert.ToInt64(value);
                    if (wide == 0) break;
                    output.WriteTag(field.FieldNumber, WireFormat.WireType.Varint);
                    output.WriteInt64(wide);
                    break;
                case FieldType.Int32:
                    var narrow = Convert.ToInt32(value);
                    if (narrow == 0) break;
                    output.WriteTag(field.FieldNumber, WireFormat.WireType.Varint);
                    output.WriteInt32(narrow);
                    break;
                default:
                    // Reached only when such a field was given a value, because unset fields are
                    // passed over above.
                    throw new NotSupportedException("the demo codec has no " + field.FieldType + " fields");
            }
        }
        // The coded stream buffers its output, so without the flush the array could lack the last
        // bytes.
        output.Flush();
        return memory.ToArray();
    }

    /// <summary>
    /// Reads a frame payload. False, with the reason, for a payload shorter than the id, an
    /// unknown id or bytes that are no message of that type.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> payload, out DemoMessage? message, out string? error)
    {
        message = null;
        if (payload.Length < 2)
        {
            error = "the payload of " + payload.Length + " byte(s) has no message id";
            return false;
        }
        ushort id = BinaryPrimitives.ReadUInt16LittleEndian(payload);
        if (MessageIds.NameOf(id) == null)
        {
            error = "unknown message id " + id;
            return false;
        }
        // Filled as a local and handed out only after the whole body has been read, so a caller
        // never gets a half-decoded message.
        var parsed = Create(id);
        try
        {
            parsed.DecodeBody(payload.Slice(2).ToArray());
        }
        catch (Exception ex) when (ex is InvalidProtocolBufferException or FormatException or ArgumentException)
        {
            error = "the " + parsed.Type.Name + " body is no protocol-buffer message: " + ex.Message;
            return false;
        }
        message = parsed;
        error = null;
        return true;
    }

    void DecodeBody(byte[] body)
    {
        var input = new CodedInputStream(body);
        uint tag;
        // ReadTag returns 0 at the end of the input. A field that occurs twice keeps its last
        // value.
        while ((tag = input.ReadTag()) != 0)
        {
            var field = Type.FindFieldByNumber(WireFormat.GetTagFieldNumber(tag));
            var wire = WireFormat.GetTagWireType(tag);
            if (field == null)
            {
                // Consumes the value that belongs to the tag just read; otherwise its bytes would
                // be taken for the next tag.
                input.SkipLastField();
                continue;
            }
            switch (field.FieldType)
            {
                // The wire type is part of each case, so a known field sent in another encoding
                // falls to the default and fails the parse instead of being misread.
                case FieldType.String when wire == WireFormat.WireType.LengthDelimited:
                    _values[field.Name] = input.ReadString();
                    break;
                case FieldType.Int64 when wire == WireFormat.WireType.Varint:
                    _values[field.Name] = input.ReadInt64();
                    break;
                case FieldType.Int32 when wire == WireFormat.WireType.Varint:
                    _values[field.Name] = input.ReadInt32();
                    break;
                default:
                    throw new FormatException("field " + field.Name + " has the wrong wire type " + wire);
            }
        }
    }

    /// <summary>
    /// Lists only the fields present in the table; a zero that was set explicitly is shown,
    /// although encoding leaves it out.
    /// </summary>
    public override string ToString()
        => Type.Name + " {" + string.Join(", ", _values.Select(kv => kv.Key + " = " + kv.Value)) + "}";
}
