/*
 * Two recorders that let the service tests see what crosses the script and channel boundaries.
 * RecordingScriptCaller takes the place of Lua behind IScriptCaller, and RecordingChannelSdk
 * overrides the answer callbacks of SdkAndroidBase.
 */
using ScriptApi;

namespace Client.Tests.Services;

/// <summary>A Lua state that knows some functions and records every call that reaches one.</summary>
public sealed class RecordingScriptCaller : IScriptCaller
{
    readonly HashSet<string> _functions;

    public RecordingScriptCaller(params string[] functions) => _functions = new HashSet<string>(functions);

    public List<(string Function, object?[] Args)> Calls { get; } = new();

    public List<string> Misses { get; } = new();

    public Exception? Failure { get; set; }

    /// <summary>
    /// Checks the name first, so a miss returns false even when Failure is set. A known function is
    /// recorded before Failure is thrown, so Calls also shows calls that failed.
    /// </summary>
    public bool CallFunction(string dottedName, params object?[] args)
    {
        if (!_functions.Contains(dottedName))
        {
            Misses.Add(dottedName);
            return false;
        }
        Calls.Add((dottedName, args));
        if (Failure != null) throw Failure;
        return true;
    }
}

/// <summary>A channel SDK that records which of its operations were called, with what data.</summary>
public sealed class RecordingChannelSdk : SdkAndroidBase
{
    /// <summary>
    /// Holds the calls in arrival order. The overrides do not call the base, so an answer ends
    /// here.
    /// </summary>
    public List<(string Operation, string Data)> Calls { get; } = new();

    public override void LoginSucessCallBack(string data) => Calls.Add((nameof(LoginSucessCallBack), data));
    public override void LoginOutSucessCallBack(string data) => Calls.Add((nameof(LoginOutSucessCallBack), data));
    public override void GetGoodsCallBack(string data) => Calls.Add((nameof(GetGoodsCallBack), data));
    public override void PaySucessCallBack(string data) => Calls.Add((nameof(PaySucessCallBack), data));
    public override void PayFailCallBack(string error) => Calls.Add((nameof(PayFailCallBack), error));
    public override void PayLoginCallBack(string data) => Calls.Add((nameof(PayLoginCallBack), data));
}
