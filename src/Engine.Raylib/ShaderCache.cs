using System.Numerics;
using Engine.Logging;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Material = Engine.Rendering.Material;

namespace Engine.Raylib;

/// <summary>
/// The engine's programs compiled for the window, each on first use. A program that does not compile is
/// remembered as missing (one log line) and its draws take the scissor fallback.
/// </summary>
internal sealed unsafe class ShaderCache : IDisposable
{
    sealed class Compiled
    {
        public Shader Shader;
        public int UseClip, ClipRect, Clock;
        public int[] Uniforms = [];
    }

    readonly Dictionary<ShaderProgram, Compiled?> _programs = new();

    /// <summary>True when <paramref name="program"/> compiled (compiling it now if it was never asked for).</summary>
    public bool Available(ShaderProgram program) => Get(program) is not null;

    Compiled? Get(ShaderProgram program)
    {
        if (_programs.TryGetValue(program, out var known)) return known;
        Compiled? made = null;
        try { made = Compile(program); }
        catch (Exception ex) { Log.Exception(ex, $"render: compiling the {program.name} program"); }
        if (made is null) Log.Warning($"render: the {program.name} program is unavailable; its draws are clipped by scissor instead");
        _programs[program] = made;
        return made;
    }

    static Compiled? Compile(ShaderProgram program)
    {
        var version = (GlVersion)Rlgl.GetVersion();
        var fragment = ShaderSources.Fragment(program, version);
        if (fragment is null) return null;
        var shader = RL.LoadShaderFromMemory(ShaderSources.Vertex(version), fragment);
        // A program that fails to link comes back as rlgl's default one.
        if (!RL.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault()) return null;
        var compiled = new Compiled
        {
            Shader = shader,
            UseClip = RL.GetShaderLocation(shader, ShaderProgram.UseClipRect),
            ClipRect = RL.GetShaderLocation(shader, ShaderProgram.ClipRect),
            Clock = RL.GetShaderLocation(shader, ShaderProgram.SceneClock),
            Uniforms = new int[program.uniforms.Count],
        };
        for (var i = 0; i < compiled.Uniforms.Length; i++) compiled.Uniforms[i] = RL.GetShaderLocation(shader, program.uniforms[i].property);
        return compiled;
    }

    /// <summary>
    /// Makes <paramref name="program"/> current with the material's values; the caller has submitted what was
    /// drawn before. False, changing nothing, when the program is unavailable.
    /// </summary>
    public bool Bind(ShaderProgram program, Material? material, in MaterialDrawState state, float clock)
    {
        var p = Get(program);
        if (p is null) return false;
        var shader = p.Shader;
        SetFloat(shader, p.UseClip, state.clips ? 1f : 0f);
        if (state.clips) SetVector(shader, p.ClipRect, state.clipRect);
        if (program.readsSceneClock) SetFloat(shader, p.Clock, clock);
        if (material is not null)
            for (var i = 0; i < p.Uniforms.Length; i++)
            {
                var u = program.uniforms[i];
                if (u.kind == ShaderValueKind.Float) SetFloat(shader, p.Uniforms[i], material.GetFloat(u.property));
                else SetVector(shader, p.Uniforms[i], material.GetVector(u.property));
            }
        Rlgl.SetShader(shader.Id, shader.Locs);
        return true;
    }

    /// <summary>Back to rlgl's default program (the caller has submitted what was drawn before).</summary>
    public static void Unbind() => Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());

    static void SetFloat(Shader shader, int location, float value)
    {
        if (location >= 0) RL.SetShaderValue(shader, location, &value, ShaderUniformDataType.Float);
    }

    static void SetVector(Shader shader, int location, Vector4 value)
    {
        if (location >= 0) RL.SetShaderValue(shader, location, &value, ShaderUniformDataType.Vec4);
    }

    public void Dispose()
    {
        foreach (var p in _programs.Values)
            if (p is not null) RL.UnloadShader(p.Shader);
        _programs.Clear();
    }
}
