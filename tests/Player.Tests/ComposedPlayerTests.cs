using System.Reflection;
using AppCore;
using Engine.Audio;
using Engine.Content;
using Engine.Hosting;
using Engine.Loop;
using Engine.Rendering;
using Engine.Scenes;

namespace Player.Tests;

/// <summary>
/// The player composed as it runs headless: the platform description installed into the engine, then the
/// client's wiring. Every hook of the client assembly is found by reflection, so a hook added later and
/// wired nowhere fails here.
/// </summary>
public sealed class ComposedPlayerTests : IDisposable
{
    readonly string _content = Path.Combine(Path.GetTempPath(), "player-tests-" + Guid.NewGuid().ToString("N"));
    readonly PlayerPlatform _platform;

    public ComposedPlayerTests()
    {
        Directory.CreateDirectory(_content);
        _platform = PlayerPlatform.Headless(_content, 414, 896);
        EnginePlatform.Install(_platform.Description);
        ClientStartup.Install(_content);
    }

    public void Dispose()
    {
        EnginePlatform.Uninstall();
        EngineRuntime.Reset();
        try { Directory.Delete(_content, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void EveryClientHookIsSetOrListedAsWaiting()
    {
        var waiting = ClientWiring.Waiting.ToDictionary(w => w.Hook, w => w.WaitsFor);
        var hooks = ClientHooks().ToList();
        Assert.Contains(hooks, h => h.Name == "SceneServices.TopUIObject");

        var nullability = new NullabilityInfoContext();
        var problems = new List<string>();
        foreach (var hook in hooks)
        {
            object? value = hook.Read();
            if (waiting.TryGetValue(hook.Name, out var waitsFor))
            {
                if (string.IsNullOrWhiteSpace(waitsFor)) problems.Add(hook.Name + " is listed as waiting without saying for what");
                // A hook whose getter may answer null must be null while it waits: a wired one leaves the list.
                if (value != null && hook.MayBeNull(nullability)) problems.Add(hook.Name + " is set but still listed as waiting");
            }
            else if (value == null)
            {
                problems.Add(hook.Name + " is set nowhere and not listed as waiting in ClientWiring");
            }
        }
        foreach (var name in waiting.Keys)
            if (!hooks.Any(h => h.Name == name)) problems.Add(name + " is listed as waiting but is no hook of the client");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void TheEngineAnswersFromTheInstalledPlatform()
    {
        var description = _platform.Description;
        Assert.Same(description, EnginePlatform.current);
        Assert.Same(description.Render, RenderSystem.backend);
        Assert.IsType<HeadlessBackend>(RenderSystem.backend);
        Assert.Same(description.Scenes, SceneManager.sceneSource);
        Assert.Same(description.FontFaces, FontAsset.faceLoader);
        Assert.NotNull(AudioClipSamples.decoder);
        Assert.Equal("null", AudioSystem.backend.name);
        Assert.Equal(Path.Combine(_content, PlayerPlatform.ResourcesFile), ResourceStore.bundlePath);
        Assert.Contains(ClientWiring.EngineResetLayer, EngineRuntime.layerResets);

        // An engine reset keeps the platform: the frame loop's services hook in again.
        EngineRuntime.Reset(_platform.ManualClock);
        Assert.Same(description.Render, RenderSystem.backend);
        int drawn = RenderSystem.framesDrawn;
        FrameLoop.RunFrame(1f / 60f);
        Assert.Equal(drawn + 1, RenderSystem.framesDrawn);

        EnginePlatform.Uninstall();
        Assert.Null(RenderSystem.backend);
        Assert.Null(SceneManager.sceneSource);
        Assert.Null(EnginePlatform.current);
    }

    sealed record Hook(string Name, Func<object?> Read, MemberInfo Member)
    {
        public bool MayBeNull(NullabilityInfoContext context) => Member switch
        {
            PropertyInfo p => context.Create(p).ReadState != NullabilityState.NotNull,
            FieldInfo f => context.Create(f).ReadState != NullabilityState.NotNull,
            _ => true,
        };
    }

    /// <summary>
    /// Public static Func and Action properties and fields that anyone may set, on every type of the client
    /// assembly. Callback slots of the system's own delegate types (a permission request's answer) are state
    /// the scripts fill per request, not hooks.
    /// </summary>
    static IEnumerable<Hook> ClientHooks()
    {
        const BindingFlags Statics = BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in typeof(ClientWiring).Assembly.GetTypes())
        {
            if (!type.IsVisible || type.ContainsGenericParameters) continue;
            foreach (var p in type.GetProperties(Statics))
                if (IsHookType(p.PropertyType) && p.SetMethod is { IsPublic: true } && p.GetMethod is { IsPublic: true })
                    yield return new Hook(type.Name + "." + p.Name, () => p.GetValue(null), p);
            foreach (var f in type.GetFields(Statics))
                if (IsHookType(f.FieldType) && !f.IsInitOnly && !f.IsLiteral)
                    yield return new Hook(type.Name + "." + f.Name, () => f.GetValue(null), f);
        }
    }

    static bool IsHookType(Type type) =>
        type.Namespace == "System" && (type.Name.StartsWith("Func`", StringComparison.Ordinal)
            || type.Name == "Action" || type.Name.StartsWith("Action`", StringComparison.Ordinal));
}
