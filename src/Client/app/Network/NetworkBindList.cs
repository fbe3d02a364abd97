using AppCore;
using LuaHost.Binding;

namespace AppCore.Bindings;

// The socket layer as the scripts see it: the network manager's calls and the byte buffer they
// build frames with. The socket client, the frame cutter and the event queue stay native.
[LuaBindList]
[LuaBind(typeof(NetworkManager), Only = new[]
{
    "SendConnect", "SendConnectEx", "SendMessage", "SendBytesMessage", "AddBytesMessageToCache",
    "SendCacheMessage", "ClearCacheMessage", "CloseClient", "DisposeClient", "IsClientConnect",
    "AddEvent", "Clear", "CallMethod", "OnInit", "Unload",
})]
[LuaBind(typeof(ByteBuffer), Only = new[]
{
    ".ctor", "New", "WriteByte", "WriteShort", "WriteInt", "WriteLong", "WriteFloat", "WriteDouble",
    "WriteString", "WriteBytes", "WriteBuffer", "ReadByte", "ReadShort", "ReadInt", "ReadLong",
    "ReadFloat", "ReadDouble", "ReadString", "ReadBytes", "ReadBuffer", "ToBytes", "Flush", "Close",
})]
public static partial class NetworkBindList
{
}
