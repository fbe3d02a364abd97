using System.Buffers;
using System.Text;
using System.Text.Json;

namespace ScriptApi;

/// <summary>
/// Writes an envelope's event value, {"device_info":..., "user_info":..., "event_info":...}, into
/// one buffer kept for the life of the event log, so an envelope costs its text and little else.
/// </summary>
internal sealed class EnvelopeWriter
{
    readonly ArrayBufferWriter<byte> _buffer = new(2048);
    readonly Utf8JsonWriter _json;

    public EnvelopeWriter() => _json = new Utf8JsonWriter(_buffer);

    /// <summary>The event value's JSON text around <paramref name="eventInfo"/>, itself a JSON object's text.</summary>
    public string EventValue(string eventInfo)
    {
        _buffer.ResetWrittenCount();
        _json.Reset(_buffer);
        _json.WriteStartObject();
        _json.WritePropertyName("device_info");
        EnvelopeSections.WriteDevice(_json);
        _json.WritePropertyName("user_info");
        EnvelopeSections.WriteUser(_json);
        _json.WritePropertyName("event_info");
        _json.WriteRawValue(eventInfo, skipInputValidation: true);
        _json.WriteEndObject();
        _json.Flush();
        return Encoding.UTF8.GetString(_buffer.WrittenSpan);
    }
}
