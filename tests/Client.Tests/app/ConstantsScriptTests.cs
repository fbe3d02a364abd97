using AppCore;
using LuaHost;

namespace Client.Tests.app;

/// <summary>The constants and the packaging switch as the scripts see them.</summary>
[Collection(ClientStatics.Name)]
public sealed class ConstantsScriptTests : IDisposable
{
    readonly LuaState _lua;
    readonly string _savedAddress = AppConst.SocketAddress;
    readonly int _savedPort = AppConst.SocketPort;

    public ConstantsScriptTests()
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(AppConst).Module.ModuleHandle);
        _lua = new LuaState(new LuaStateOptions { OpenNativeModules = false });
    }

    public void Dispose()
    {
        _lua.Dispose();
        AppConst.SocketAddress = _savedAddress;
        AppConst.SocketPort = _savedPort;
    }

    [Theory]
    [InlineData("return AppCore.AppConst.GameId", "kpw")]
    [InlineData("return AppCore.AppConst.ExtName", ".bundra")]
    [InlineData("return AppCore.AppConst.AssetDir", "StreamingAssets")]
    [InlineData("return AppCore.AppConst.unzipOverFile", "unziped.txt")]
    [InlineData("return tostring(AppCore.PackageConfig.isBundleMode())", "false")]
    public void Constants_read_as_the_build_fixed_them(string code, string expected)
        => Assert.Equal(expected, Convert.ToString(_lua.DoString(code)[0]));

    [Fact]
    public void Scripts_set_the_game_server_address_that_native_code_reads()
    {
        _lua.DoString("AppCore.AppConst.SocketAddress = '127.0.0.1' AppCore.AppConst.SocketPort = 8471");
        Assert.Equal(("127.0.0.1", 8471), (AppConst.SocketAddress, AppConst.SocketPort));
    }

    [Fact]
    public void A_script_writing_over_a_constant_leaves_the_native_value()
    {
        _lua.DoString("AppCore.AppConst.GameId = 'x'");
        Assert.Equal("kpw", AppConst.GameId);
    }
}
