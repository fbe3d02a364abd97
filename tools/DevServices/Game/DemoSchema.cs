/*
 * Describes the demo protocol's messages in code and hands out the result in two forms. BuildProto
 * assembles the schema from MessageIds.All and a hand-written list of messages. File turns it into
 * a runtime descriptor once and keeps it, while DescriptorSetBytes serialises a newly built copy,
 * so a schema change made in BuildProto reaches both.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace DevServices.Game;

/// <summary>
/// The schema of the demo game protocol (package "demo"), built as a descriptor so that the
/// server and the scripts share one definition: the scripts load the serialised descriptor set
/// (demo/packaged/proto/demo.pb) with pb.load. docs/formats.md shows the same schema as .proto text.
/// </summary>
public static class DemoSchema
{
    public const string FileName = "demo.proto";
    public const string Package = "demo";

    /// <summary>The schema file, checked by the protocol-buffer runtime when first built.</summary>
    public static FileDescriptor File => s_file.Value;

    /// <summary>
    /// Built on first use and then shared; Lazy lets one thread build while others wait. The schema
    /// imports nothing, so its own bytes are the whole input and index 0 the only result.
    /// </summary>
    static readonly Lazy<FileDescriptor> s_file = new(() =>
        FileDescriptor.BuildFromByteStrings(new[] { BuildProto().ToByteString() })[0]);

    /// <summary>The serialised FileDescriptorSet holding the one schema file.</summary>
    public static byte[] DescriptorSetBytes()
    {
        var set = new FileDescriptorSet();
        set.File.Add(BuildProto());
        return set.ToByteArray();
    }

    static FileDescriptorProto BuildProto()
    {
        var file = new FileDescriptorProto { Name = FileName, Package = Package, Syntax = "proto3" };

        var ids = new EnumDescriptorProto { Name = "MessageId" };
        // A proto3 enum must have zero as its first value, so this entry goes in before the ids,
        // which start at 1.
        ids.Value.Add(new EnumValueDescriptorProto { Name = "MESSAGE_ID_UNSPECIFIED", Number = 0 });
        foreach (var (id, name) in MessageIds.All)
            ids.Value.Add(new EnumValueDescriptorProto { Name = ToEnumName(name), Number = id });
        file.EnumType.Add(ids);

        // Nothing here compares these names with MessageIds.All, so a new message needs an entry
        // in both. GameSession sets and reads fields by the names given here, such as "user_id".
        file.MessageType.Add(Message("LoginRequest", ("user_name", 1, String)));
        file.MessageType.Add(Message("LoginReply", ("user_id", 1, Int64), ("welcome", 2, String)));
        file.MessageType.Add(Message("HeartbeatRequest", ("client_time", 1, Int64)));
        file.MessageType.Add(Message("HeartbeatReply", ("server_time", 1, Int64), ("client_time", 2, Int64)));
        file.MessageType.Add(Message("Notice", ("text", 1, String), ("server_time", 2, Int64)));
        file.MessageType.Add(Message("CloseRequest", ("reason", 1, String)));
        file.MessageType.Add(Message("Goodbye", ("reason", 1, String)));
        file.MessageType.Add(Message("Error", ("code", 1, Int32), ("message", 2, String)));
        return file;
    }

    const FieldDescriptorProto.Types.Type String = FieldDescriptorProto.Types.Type.String;
    const FieldDescriptorProto.Types.Type Int64 = FieldDescriptorProto.Types.Type.Int64;
    const FieldDescriptorProto.Types.Type Int32 = FieldDescriptorProto.Types.Type.Int32;

    static DescriptorProto Message(string name, params (string Name, int Number, FieldDescriptorProto.Types.Type Type)[] fields)
    {
        var message = new DescriptorProto { Name = name };
        foreach (var (fieldName, number, type) in fields)
        {
            message.Field.Add(new FieldDescriptorProto
            {
                Name = fieldName,
                Number = number,
                Type = type,
                Label = FieldDescriptorProto.Types.Label.Optional,
                JsonName = ToJsonName(fieldName),
            });
        }
        return message;
    }

    /// <summary>"LoginRequest" becomes "LOGIN_REQUEST".</summary>
    static string ToEnumName(string messageName)
    {
        var builder = new System.Text.StringBuilder();
        for (int i = 0; i < messageName.Length; i++)
        {
            // The test on i keeps a leading underscore out. Each later capital starts a new word,
            // so "HTTPError" would give "H_T_T_P_ERROR".
            if (i > 0 && char.IsUpper(messageName[i])) builder.Append('_');
            builder.Append(char.ToUpperInvariant(messageName[i]));
        }
        return builder.ToString();
    }

    /// <summary>
    /// "user_name" splits into "user" and "name" and gives "userName"; "text" stays as it is. A
    /// doubled or trailing underscore would leave an empty part, on which p[0] throws.
    /// </summary>
    static string ToJsonName(string fieldName)
    {
        var parts = fieldName.Split('_');
        return parts[0] + string.Concat(parts.Skip(1).Select(p => char.ToUpperInvariant(p[0]) + p[1..]));
    }
}
