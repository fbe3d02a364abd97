using System.Numerics;
using Engine.Mathematics;
using Engine.UI;

namespace Engine.Skeleton;

/// <summary>
/// One skeleton's current pose: each bone's local values (set from the setup pose, then by the animations)
/// and, after <see cref="UpdateWorldTransform"/>, its transform in skeleton space. Its colour tints every
/// quad; <see cref="a"/> is the skeleton's alpha.
/// </summary>
public sealed class SkeletonPose
{
    readonly BonePose[] _bones;
    readonly Matrix3x2[] _world;

    public SkeletonPose(SkeletonData data)
    {
        this.data = data ?? throw new ArgumentNullException(nameof(data));
        _bones = new BonePose[data.bones.Count];
        _world = new Matrix3x2[data.bones.Count];
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData data { get; }

    public float r { get; set; } = 1f;
    public float g { get; set; } = 1f;
    public float b { get; set; } = 1f;
    /// <summary>The skeleton's alpha, multiplied into every quad.</summary>
    public float a { get; set; } = 1f;

    /// <summary>The bone's local values, to read or change before <see cref="UpdateWorldTransform"/>.</summary>
    public ref BonePose Bone(int index) => ref _bones[index];

    /// <summary>The bone's transform in skeleton space as of the last <see cref="UpdateWorldTransform"/>.</summary>
    public Matrix3x2 WorldTransform(int index) => _world[index];

    /// <summary>The bone's origin in skeleton space.</summary>
    public Vector2 WorldPosition(int index) => _world[index].Translation;

    public void SetToSetupPose()
    {
        var bones = data.bones;
        for (int i = 0; i < _bones.Length; i++)
        {
            var bd = bones[i];
            _bones[i] = new BonePose { x = bd.x, y = bd.y, rotation = bd.rotation, scaleX = bd.scaleX, scaleY = bd.scaleY };
        }
    }

    /// <summary>Works each bone's skeleton-space transform out of its local values and its parent's (parents come first).</summary>
    public void UpdateWorldTransform()
    {
        var bones = data.bones;
        for (int i = 0; i < _bones.Length; i++)
        {
            ref readonly var p = ref _bones[i];
            var local = Matrix3x2.CreateScale(p.scaleX, p.scaleY)
                * Matrix3x2.CreateRotation(p.rotation * (MathF.PI / 180f))
                * Matrix3x2.CreateTranslation(p.x, p.y);
            int parent = bones[i].parent;
            _world[i] = parent >= 0 ? local * _world[parent] : local;
        }
    }

    /// <summary>How many bones carry a quad: what one draw of this skeleton puts down.</summary>
    public int quadCount
    {
        get
        {
            int n = 0;
            foreach (var bd in data.bones) if (bd.quad is not null) n++;
            return n;
        }
    }

    /// <summary>
    /// Appends one quad (four vertices, two triangles) per bone with a quad, in bone order, in skeleton units
    /// times <paramref name="scale"/>; colour = quad colour x skeleton colour x <paramref name="tint"/>. Texture
    /// coordinates are the regions over <paramref name="texture"/>'s size (the one drawn with; the data's own
    /// when null). Returns the quads added.
    /// </summary>
    public int AppendQuads(List<UIVertex> vertices, List<int> indices, float scale, Color tint, Engine.Rendering.Texture2D? texture = null)
    {
        var tex = texture ?? data.texture;
        float tw = tex is null ? 1f : Math.Max(1, tex.width), th = tex is null ? 1f : Math.Max(1, tex.height);
        var bones = data.bones;
        int added = 0;
        for (int i = 0; i < bones.Count; i++)
        {
            var q = bones[i].quad;
            if (q is null) continue;
            var m = _world[i];
            float x0 = -q.pivot.X * q.size.X, y0 = -q.pivot.Y * q.size.Y;
            float x1 = x0 + q.size.X, y1 = y0 + q.size.Y;
            // Regions count from the texture's top-left; texture v runs up.
            float u0 = q.region.x / tw, u1 = (q.region.x + q.region.width) / tw;
            float v1 = 1f - q.region.y / th, v0 = 1f - (q.region.y + q.region.height) / th;
            Color32 c = new Color(q.color.r * r * tint.r, q.color.g * g * tint.g, q.color.b * b * tint.b, q.color.a * a * tint.a);
            int start = vertices.Count;
            vertices.Add(Corner(m, x0, y0, scale, c, u0, v0));
            vertices.Add(Corner(m, x0, y1, scale, c, u0, v1));
            vertices.Add(Corner(m, x1, y1, scale, c, u1, v1));
            vertices.Add(Corner(m, x1, y0, scale, c, u1, v0));
            indices.Add(start); indices.Add(start + 1); indices.Add(start + 2);
            indices.Add(start + 2); indices.Add(start + 3); indices.Add(start);
            added++;
        }
        return added;
    }

    static UIVertex Corner(in Matrix3x2 m, float x, float y, float scale, Color32 c, float u, float v)
    {
        var p = Vector2.Transform(new Vector2(x, y), m) * scale;
        return new UIVertex(new Vector3(p.X, p.Y, 0f), c, new Vector4(u, v, 0f, 0f));
    }
}

/// <summary>A bone's local values in a pose.</summary>
public struct BonePose
{
    public float x, y, rotation, scaleX, scaleY;
}
