using LuaHost.Binding;
using ScriptApi;

namespace AppCore.Bindings;

// Social and game-services sign-in. FBController is a scene component and is not bound.
[LuaBindList]
[LuaBind(typeof(SigninController), Only = new[]
{
    "InitSDK", "FBLogin", "GgSignIn", "AddSigninCallBack", "AddSignfalseCallBack", "GetUserID", "GetUserToken",
    "ID", "Token", "myEvent", "myfalseEvent",
})]
public static partial class SigninBindList
{
}
