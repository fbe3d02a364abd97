using System.Numerics;
using Engine.Content;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Skeleton;

/// <summary>
/// A skeleton shown as a UI graphic: it plays its animation state every frame and fills the graphic's mesh
/// with one quad per bone, in UI units (a skeleton unit is the data's pixels per unit), around the rect's
/// pivot. The graphic's colour tints the quads, so colour and alpha tweens of graphics serve it too.
/// </summary>
public class SkeletonGraphic : MaskableGraphic
{
    public SkeletonDataAsset? skeletonDataAsset;
    /// <summary>Played on track 0 when the state is made; empty for none.</summary>
    public string startingAnimation = "";
    public bool startingLoop;
    /// <summary>Multiplies the frame time; 0 holds the pose.</summary>
    public float timeScale = 1f;
    /// <summary>Plays in real time, untouched by the game's time scale.</summary>
    public bool unscaledTime;

    [DoNotClone] SkeletonData? _data;
    [DoNotClone] SkeletonPose? _pose;
    [DoNotClone] SkeletonAnimationState? _state;
    [DoNotClone] readonly List<UIVertex> _vertices = new();
    [DoNotClone] readonly List<int> _indices = new();

    public SkeletonData? skeletonData => _data;
    public SkeletonPose? Skeleton => _pose;

    /// <summary>The animation state; null until the graphic has been initialised with readable skeleton data.</summary>
    public SkeletonAnimationState? AnimationState => _state;

    /// <summary>Quads in the last mesh built.</summary>
    public int lastQuadCount { get; private set; }

    /// <summary>The bounds of the last mesh built, in the graphic's local units.</summary>
    public Rect lastMeshBounds { get; private set; }

    public override Texture2D? mainTexture => _data?.texture;

    protected internal override void Awake()
    {
        base.Awake();
        Initialize(false);
    }

    /// <summary>Builds the state from the skeleton data (again, with <paramref name="overwrite"/>) and starts the starting animation.</summary>
    public void Initialize(bool overwrite)
    {
        if (_state is not null && !overwrite) return;
        _state = null;
        _pose = null;
        _data = SkeletonJson.FromAsset(skeletonDataAsset);
        if (_data is not null)
        {
            _pose = new SkeletonPose(_data);
            _state = new SkeletonAnimationState(_data);
            if (startingAnimation.Length > 0) _state.SetAnimation(0, startingAnimation, startingLoop);
            _state.Apply(_pose);
        }
        SetMaterialDirty();
        SetVerticesDirty();
    }

    protected internal override void Update()
    {
        if (_state is null || _pose is null) return;
        float dt = unscaledTime ? Engine.Time.Time.unscaledDeltaTime : Engine.Time.Time.deltaTime;
        if (dt * timeScale == 0f) return;
        _state.Update(dt * timeScale);
        _state.Apply(_pose);
        SetVerticesDirty();
    }

    /// <summary>Rebuilds the mesh from the current pose and gives the height of its bounds.</summary>
    public float RebuildMeshHeight()
    {
        using var vh = new VertexHelper();
        OnPopulateMesh(vh);
        return lastMeshBounds.height;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        _vertices.Clear();
        _indices.Clear();
        lastQuadCount = 0;
        lastMeshBounds = default;
        if (_pose is null || _data is null) return;
        lastQuadCount = _pose.AppendQuads(_vertices, _indices, _data.pixelsPerUnit, color);
        if (_vertices.Count == 0) return;
        // The skeleton's origin sits on the rect's pivot.
        var rt = transform as RectTransform;
        Vector2 origin = rt is null ? Vector2.Zero
            : new Vector2(rt.rect.x + rt.rect.width * rt.pivot.X, rt.rect.y + rt.rect.height * rt.pivot.Y);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var v in _vertices)
        {
            var p = new Vector3(v.position.X + origin.X, v.position.Y + origin.Y, 0f);
            vh.AddVert(p, v.color, v.uv0);
            minX = Math.Min(minX, p.X); maxX = Math.Max(maxX, p.X);
            minY = Math.Min(minY, p.Y); maxY = Math.Max(maxY, p.Y);
        }
        for (int i = 0; i < _indices.Count; i += 3) vh.AddTriangle(_indices[i], _indices[i + 1], _indices[i + 2]);
        lastMeshBounds = new Rect(minX, minY, maxX - minX, maxY - minY);
    }
}
