/*
 * Checks that Lua code run in a LuaState reads and writes the static members of AppConst and
 * PackageConfig as native code does. Each test runs a short script and compares its result, or the
 * native field afterwards, with the expected value. The scripts write to static fields, so the old
 * values are saved when the test object is built and put back in Dispose, which keeps one test
 * from changing what the next one sees.
 */
using AppCore;
using LuaHost;

namespace Client.Tests.app;

/// <summary>The constants and the packaging switch as the scripts see them.</summary>
[Collection(ClientStatics.Name)]
public sealed class ConstantsScriptTests : IDisposable
{
    readonly LuaState _lua;
    /// <summary>
    /// Field initialisers run before the constructor body, so the three saved values are taken
    /// before any script can run.
    /// </summary>
    readonly string _savedAddress = AppConst.SocketAddress;
    readonly int _savedPort = AppConst.SocketPort;
    readonly string[,] _savedVersionUrls = AppConst.CheckVersionUrlInfo;

    public ConstantsScriptTests()
    {
        // Runs the module initialiser of the assembly that holds AppConst before the Lua state is
        // created; the runtime does this once per module, so repeating it for each test is
        // harmless.
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(AppConst).Module.ModuleHandle);
        _lua = new LuaState(new LuaStateOptions { OpenNativeModules = false });
    }

    public void Dispose()
    {
        _lua.Dispose();
        AppConst.SocketAddress = _savedAddress;
        AppConst.SocketPort = _savedPort;
        AppConst.CheckVersionUrlInfo = _savedVersionUrls;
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
        // The assignment raises no error in the script; only the native value is checked to be
        // unchanged.
        _lua.DoString("AppCore.AppConst.GameId = 'x'");
        Assert.Equal("kpw", AppConst.GameId);
    }

    [Fact]
    public void The_version_service_table_crosses_as_rows_of_address_and_port()
    {
        // Lua counts from 1, so t[3][2] is the native element [2, 1]; the expected text begins "3
        // 2" for three rows of two columns.
        Assert.Equal("3 2 " + AppConst.CheckVersionUrlInfo[2, 1], Convert.ToString(_lua.DoString(
            "local t = AppCore.AppConst.CheckVersionUrlInfo return #t .. ' ' .. #t[1] .. ' ' .. t[3][2]")[0]));

        _lua.DoString("AppCore.AppConst.CheckVersionUrlInfo = { { 'https://a.example', '1' }, { 'https://b.example', '2' } }");
        Assert.Equal(new[,] { { "https://a.example", "1" }, { "https://b.example", "2" } }, AppConst.CheckVersionUrlInfo);
    }

    [Fact]
    public void A_ragged_version_service_table_is_refused_and_the_native_one_kept()
    {
        string[,] before = AppConst.CheckVersionUrlInfo;
        // The second row has one column where the first has two, so the table cannot become a
        // rectangular string[,]. The error must name the member, and the old array must stay as
        // the same object.
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("AppCore.AppConst.CheckVersionUrlInfo = { { 'x', '1' }, { 'y' } }"));
        Assert.Contains("CheckVersionUrlInfo", e.Message);
        Assert.Same(before, AppConst.CheckVersionUrlInfo);
    }
}
