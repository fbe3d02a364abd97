using LuaHost.Binding;
using ScriptApi;

namespace AppCore.Bindings;

// Password-protected file containers: the two streaming calls and the constructor the scripts use.
[LuaBindList]
[LuaBind(typeof(DESFileClass), Only = new[] { ".ctor", "EncryptFile", "DecryptFile" })]
[LuaBind(typeof(CryptoHelpException), Only = new[] { ".ctor" })]
public static partial class CryptoBindList
{
}
