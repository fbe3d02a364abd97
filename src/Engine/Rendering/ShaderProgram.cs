namespace Engine.Rendering;

/// <summary>How a material property reaches a program: one float, or four.</summary>
public enum ShaderValueKind
{
    Float,
    Vector,
}

/// <summary>A material property a program reads, under the same name in the program.</summary>
public readonly record struct ShaderUniform(string property, ShaderValueKind kind);

/// <summary>
/// A program the back ends draw with beyond plain texture x colour. The engine knows each program by name and
/// by the material properties it reads; the window back end holds its source and compiles it, the headless back
/// end only counts the draws that would use it. Materials pick a program through their shader name; any
/// material may in addition ask for a clip rectangle (<see cref="ClipRect"/>, <see cref="UseClipRect"/>,
/// <see cref="Area"/>), which every program honours and which the plain path draws with <see cref="Clip"/>.
/// Where a back end has no working program, clipping falls back to a scissor rectangle.
/// </summary>
public sealed class ShaderProgram
{
    /// <summary>World-space rectangle (x min, y min, x max, y max) a material is clipped to while <see cref="UseClipRect"/> is 1.</summary>
    public const string ClipRect = "_ClipRect";
    /// <summary>1 turns the <see cref="ClipRect"/> test on.</summary>
    public const string UseClipRect = "_UseClipRect";
    /// <summary>World-space area (x min, y min, x max, y max) an effect stays inside; always on once set.</summary>
    public const string Area = "_Area";
    /// <summary>Seconds since the current scene was loaded, handed by the back end to programs that animate.</summary>
    public const string SceneClock = "_SceneTime";

    /// <summary>Shader name of the darkened overlay with an animated window (the tutorial highlight).</summary>
    public const string GuideShaderName = "UI/Guide";
    /// <summary>Shader name of the overlay with a circular hole.</summary>
    public const string HoleShaderName = "UI/GuideMask";

    ShaderProgram(string name, bool sceneClock, params ShaderUniform[] uniforms)
    {
        this.name = name;
        readsSceneClock = sceneClock;
        this.uniforms = uniforms;
    }

    public string name { get; }
    /// <summary>Material properties the program reads besides the clip rectangle.</summary>
    public IReadOnlyList<ShaderUniform> uniforms { get; }
    /// <summary>True when the program also reads <see cref="SceneClock"/>, so its draws change every frame.</summary>
    public bool readsSceneClock { get; }

    public override string ToString() => name;

    /// <summary>Texture x colour, with fragments outside the material's clip rectangle dropped.</summary>
    public static readonly ShaderProgram Clip = new("clip", false);

    /// <summary>
    /// The tutorial overlay: the graphic's own colour everywhere but inside a window that moves in a straight
    /// line from its start values to its targets, all arriving together (the same rule the component mirrors).
    /// Centre, width, height and ellipse (the window's corner radius) are in the graphic's local units;
    /// "_GuideSpace" = (world x, world y of the local origin, world units per local unit in x, in y).
    /// </summary>
    public static readonly ShaderProgram Guide = new("guide", true,
        new("_Center", ShaderValueKind.Vector), new("_InitCenter", ShaderValueKind.Vector),
        new("_Width", ShaderValueKind.Float), new("_Height", ShaderValueKind.Float),
        new("_InitWidth", ShaderValueKind.Float), new("_InitHeight", ShaderValueKind.Float),
        new("_Ellipse", ShaderValueKind.Float), new("_InitEllipse", ShaderValueKind.Float),
        new("_Speed", ShaderValueKind.Float), new("_StarTime", ShaderValueKind.Float),
        new("_GuideSpace", ShaderValueKind.Vector));

    /// <summary>
    /// The graphic's own colour outside a circle: "_Origin" = (centre x, centre y, radius, 0) in canvas units,
    /// "_MaskType" 0 for the circle (any other value draws no hole), "_GuideSpace" as for <see cref="Guide"/>.
    /// </summary>
    public static readonly ShaderProgram Hole = new("hole", false,
        new("_MaskType", ShaderValueKind.Float), new("_Origin", ShaderValueKind.Vector),
        new("_GuideSpace", ShaderValueKind.Vector));

    /// <summary>Every program a back end may be asked for.</summary>
    public static IReadOnlyList<ShaderProgram> all { get; } = [Clip, Guide, Hole];

    /// <summary>The program a shader name selects; null for the plain path.</summary>
    public static ShaderProgram? ForShader(string shaderName) => shaderName switch
    {
        GuideShaderName => Guide,
        HoleShaderName => Hole,
        _ => null,
    };
}
