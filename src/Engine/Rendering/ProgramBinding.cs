namespace Engine.Rendering;

/// <summary>
/// What a back end last handed to its programs: which program, from which material at which version, at which
/// scene clock. A draw that needs the same values joins the open batch; one that needs others closes it, so
/// programs switch and uniforms upload once per batch, never per quad.
/// </summary>
public struct ProgramBinding
{
    ShaderProgram? _program;
    Material? _material;
    int _version;
    float _clock;

    public ShaderProgram? program => _program;

    /// <summary>True when drawing <paramref name="material"/> with <paramref name="program"/> needs other values than the bound ones.</summary>
    public readonly bool Differs(ShaderProgram? program, Material? material, float clock)
    {
        if (!ReferenceEquals(program, _program)) return true;
        if (program is null) return false;
        return !ReferenceEquals(material, _material) || material!.version != _version || (program.readsSceneClock && clock != _clock);
    }

    public void Bind(ShaderProgram? program, Material? material, float clock)
    {
        _program = program;
        _material = program is null ? null : material;
        _version = material?.version ?? 0;
        _clock = clock;
    }

    /// <summary>Back to the plain path (frame start); holds no material.</summary>
    public void Reset() => this = default;
}
