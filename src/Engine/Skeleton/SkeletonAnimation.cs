using Engine.Content;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Skeleton;

/// <summary>
/// A skeleton in the world: it plays its animation state every frame and, after the updates, writes the pose
/// as one textured quad per bone into its object's mesh, which the mesh renderer draws in the world pass (so
/// sorting layer, order and property blocks are the renderer's). Units are skeleton units in the object's
/// local x/y plane.
/// </summary>
[RequireComponent(typeof(MeshFilter), typeof(MeshRenderer))]
public sealed class SkeletonAnimation : Behaviour
{
    /// <summary>The skeleton file; set on the template or by code, then <see cref="Initialize"/>.</summary>
    public SkeletonDataAsset? skeletonDataAsset;
    /// <summary>Played on track 0 when the state is made; empty for none.</summary>
    public string AnimationName = "";
    public bool loop = true;
    /// <summary>Multiplies the frame time; 0 holds the pose.</summary>
    public float timeScale = 1f;
    /// <summary>Plays in real time, untouched by the game's time scale.</summary>
    public bool unscaledTime;
    /// <summary>The material drawn with; when unset, the skeleton data's own. Its texture defaults to the skeleton's.</summary>
    public Material? material;

    [DoNotClone] SkeletonData? _data;
    [DoNotClone] SkeletonPose? _pose;
    [DoNotClone] SkeletonAnimationState? _state;
    [DoNotClone] Mesh? _mesh;
    [DoNotClone] readonly List<UIVertex> _vertices = new();
    [DoNotClone] readonly List<int> _indices = new();
    [DoNotClone] readonly Dictionary<Material, Material> _overrides = new();

    public SkeletonData? skeletonData => _data;
    /// <summary>The pose drawn; null until initialised with readable data.</summary>
    public SkeletonPose? skeleton => _pose;
    /// <summary>The animation state; null until initialised with readable data.</summary>
    public SkeletonAnimationState? AnimationState => _state;
    public bool valid => _state is not null;

    /// <summary>Materials drawn in place of others: the key is what the skeleton would draw with, the value what it draws with instead.</summary>
    public Dictionary<Material, Material> CustomMaterialOverride => _overrides;

    /// <summary>Quads written by the last mesh build.</summary>
    public int lastQuadCount { get; private set; }

    protected internal override void Awake() => Initialize(false);

    /// <summary>Makes the pose and state from the data (again, with <paramref name="overwrite"/>) and starts <see cref="AnimationName"/>.</summary>
    public void Initialize(bool overwrite)
    {
        if (_state is not null && !overwrite) return;
        ClearState();
        _data = SkeletonJson.FromAsset(skeletonDataAsset);
        if (_data is null) return;
        _pose = new SkeletonPose(_data);
        _state = new SkeletonAnimationState(_data);
        if (!string.IsNullOrEmpty(AnimationName)) _state.SetAnimation(0, AnimationName, loop);
        _state.Apply(_pose);
    }

    /// <summary>Forgets the pose and the state; nothing draws until the next initialise.</summary>
    public void ClearState()
    {
        _state = null;
        _pose = null;
        _data = null;
        lastQuadCount = 0;
        _mesh?.Clear();
    }

    protected internal override void Update()
    {
        if (_state is null || _pose is null) return;
        float dt = unscaledTime ? Engine.Time.Time.unscaledDeltaTime : Engine.Time.Time.deltaTime;
        _state.Update(dt * timeScale);
        _state.Apply(_pose);
    }

    protected internal override void LateUpdate() => BuildMesh();

    /// <summary>Writes the current pose into the object's mesh and picks the material; called after the frame's updates.</summary>
    public void BuildMesh()
    {
        var filter = GetComponent<MeshFilter>();
        var renderer = GetComponent<MeshRenderer>();
        if (filter == null || renderer == null) return;
        if (_mesh is null || !_mesh) _mesh = new Mesh { name = "Skeleton " + name };
        if (!ReferenceEquals(filter.sharedMesh, _mesh)) filter.sharedMesh = _mesh;
        _vertices.Clear();
        _indices.Clear();
        Material? drawn = null;
        if (_data is not null)
        {
            var baseMaterial = material != null ? material : _data.material;
            if (baseMaterial.mainTexture is null && _data.texture is { } tex) baseMaterial.mainTexture = tex;
            drawn = _overrides.TryGetValue(baseMaterial, out var other) && other != null ? other : baseMaterial;
            if (!ReferenceEquals(renderer.sharedMaterial, drawn)) renderer.sharedMaterial = drawn;
        }
        lastQuadCount = _pose is null ? 0 : _pose.AppendQuads(_vertices, _indices, 1f, Color.white, drawn?.mainTexture);
        _mesh.SetUIMesh(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_vertices), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_indices));
    }

    protected internal override void OnDestroy()
    {
        if (_mesh is not null && _mesh) DestroyImmediate(_mesh);
        _mesh = null;
    }
}
