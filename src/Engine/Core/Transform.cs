using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Mathematics;

namespace Engine.Core;

/// <summary>
/// Position, rotation and scale of an object, local to its parent, and its place in the hierarchy.
/// World values come from a cached local-to-world matrix that is recomputed lazily after a change.
/// Every object has exactly one; a subclass (a UI rect transform, say) can take its place at creation.
/// </summary>
public partial class Transform : Component
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    Matrix4x4 _localToWorld = Matrix4x4.Identity;
    Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    Quaternion _worldRotation = Quaternion.Identity;
    // Invariant: a dirty transform has only dirty descendants, so marking can stop at a dirty child.
    bool _dirty;
    bool _inverseDirty;
    bool _hasChanged = true;

    // ---- local pose ----------------------------------------------------------------------------

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            PoseChanged();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = QuaternionUtil.NormalizeSafe(value);
            PoseChanged();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            PoseChanged();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 localEulerAngles
    {
        get => Rotation.ToEuler(_localRotation);
        set => localRotation = Rotation.Euler(value);
    }

    // ---- world pose ----------------------------------------------------------------------------

    public Vector3 position
    {
        get
        {
            ref readonly var m = ref WorldMatrix();
            return new Vector3(m.M41, m.M42, m.M43);
        }
        set
        {
            _localPosition = _parent is null ? value : Vector3.Transform(value, _parent.worldToLocalMatrix);
            PoseChanged();
        }
    }

    public Quaternion rotation
    {
        get
        {
            WorldMatrix();
            return _worldRotation;
        }
        set
        {
            var q = QuaternionUtil.NormalizeSafe(value);
            _localRotation = _parent is null ? q : QuaternionUtil.NormalizeSafe(Quaternion.Inverse(_parent.rotation) * q);
            PoseChanged();
        }
    }

    public Vector3 eulerAngles
    {
        get => Rotation.ToEuler(rotation);
        set => rotation = Rotation.Euler(value);
    }

    /// <summary>World scale, exact without rotations in the chain and approximate (no skew) with them.</summary>
    public Vector3 lossyScale
    {
        get
        {
            if (_parent is null) return _localScale;
            var m = WorldMatrix() * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(_worldRotation));
            return new Vector3(m.M11, m.M22, m.M33);
        }
    }

    public Matrix4x4 localToWorldMatrix => WorldMatrix();

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            if (_dirty || _inverseDirty)
            {
                var inverseLocal = InverseLocalMatrix();
                _worldToLocal = _parent is null ? inverseLocal : _parent.worldToLocalMatrix * inverseLocal;
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = QuaternionUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        set => rotation = QuaternionUtil.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set => rotation = QuaternionUtil.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>Set whenever this transform or an ancestor moves; clear it yourself once you have reacted.</summary>
    public bool hasChanged
    {
        get => _hasChanged;
        set => _hasChanged = value;
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        this.rotation = rotation;
        this.position = position;
    }

    public void GetPositionAndRotation(out Vector3 position, out Quaternion rotation)
    {
        position = this.position;
        rotation = this.rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 localPosition, Quaternion localRotation)
    {
        _localPosition = localPosition;
        _localRotation = QuaternionUtil.NormalizeSafe(localRotation);
        PoseChanged();
    }

    // ---- conversions ---------------------------------------------------------------------------

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, WorldMatrix());
    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, worldToLocalMatrix);
    public Vector3 InverseTransformPoint(float x, float y, float z) => InverseTransformPoint(new Vector3(x, y, z));

    /// <summary>Rotates a direction from local to world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, rotation);
    public Vector3 TransformDirection(float x, float y, float z) => TransformDirection(new Vector3(x, y, z));
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(rotation));
    public Vector3 InverseTransformDirection(float x, float y, float z) => InverseTransformDirection(new Vector3(x, y, z));

    /// <summary>Transforms a vector by rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldMatrix());
    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, worldToLocalMatrix);

    // ---- motion --------------------------------------------------------------------------------

    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Translate(Vector3 translation, Transform? relativeTo) =>
        position += relativeTo is not null ? relativeTo.TransformDirection(translation) : translation;

    /// <summary>Rotates by Euler angles in degrees, about the local axes (Self) or the world axes.</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Rotation.Euler(eulers);
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(float xAngle, float yAngle, float zAngle, Space relativeTo = Space.Self) =>
        Rotate(new Vector3(xAngle, yAngle, zAngle), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) localRotation = _localRotation * QuaternionUtil.AngleAxis(angle, axis);
        else rotation = QuaternionUtil.AngleAxis(angle, axis) * rotation;
    }

    /// <summary>Rotates about a world axis through a world point, moving the position with it.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = QuaternionUtil.AngleAxis(angle, axis);
        var p = position;
        rotation = q * rotation;
        position = point + Vector3.Transform(p - point, q);
    }

    public void LookAt(Transform? target) { if (target is not null) LookAt(target.position, Vector3.UnitY); }
    public void LookAt(Transform? target, Vector3 worldUp) { if (target is not null) LookAt(target.position, worldUp); }
    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    /// <summary>Turns +Z toward the point, with +Y toward <paramref name="worldUp"/>; looking at its own position does nothing.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = QuaternionUtil.LookRotation(dir, worldUp);
    }

    // ---- change tracking -----------------------------------------------------------------------

    /// <summary>Called after this transform's own local position, rotation or scale changed.</summary>
    protected virtual void OnTransformChanged() { }

    void PoseChanged()
    {
        MarkDirty();
        OnTransformChanged();
    }

    /// <summary>
    /// Counts every move of any transform, so world-wide caches of world poses (the physics broad phase)
    /// can tell cheaply that nothing moved since they last looked.
    /// </summary>
    internal static int s_poseEpoch;

    /// <summary>Counts the moves of this transform (its own or an ancestor's), so a cache of its world pose can tell it is still current.</summary>
    internal int _poseVersion;

    /// <summary>Marks this transform and its subtree as moved; world matrices recompute when next read.</summary>
    protected internal void MarkDirty()
    {
        s_poseEpoch++;
        _poseVersion++;
        _dirty = true;
        _inverseDirty = true;
        _hasChanged = true;
        var children = _children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c._dirty || !c._hasChanged) c.MarkDirty();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    ref readonly Matrix4x4 WorldMatrix()
    {
        if (_dirty) Recompute();
        return ref _localToWorld;
    }

    void Recompute()
    {
        var local = LocalMatrix();
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.WorldMatrix();
            _worldRotation = QuaternionUtil.NormalizeSafe(_parent._worldRotation * _localRotation);
        }
        _dirty = false;
        _inverseDirty = true;
    }

    // Row vectors: local = Scale * Rotation * Translation.
    Matrix4x4 LocalMatrix()
    {
        var m = Matrix4x4.CreateFromQuaternion(_localRotation);
        var s = _localScale;
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        m.M41 = _localPosition.X; m.M42 = _localPosition.Y; m.M43 = _localPosition.Z;
        return m;
    }

    // Translation⁻¹ * Rotation⁻¹ * Scale⁻¹, with a zero scale axis mapping to zero rather than infinity.
    Matrix4x4 InverseLocalMatrix()
    {
        var inverseRotation = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(_localRotation));
        var m = Matrix4x4.CreateTranslation(-_localPosition) * inverseRotation;
        var s = new Vector3(SafeReciprocal(_localScale.X), SafeReciprocal(_localScale.Y), SafeReciprocal(_localScale.Z));
        return m * Matrix4x4.CreateScale(s);
    }

    static float SafeReciprocal(float v) => MathF.Abs(v) < 1e-12f ? 0f : 1f / v;

    /// <summary>World pose as it would be, used to keep it while the hierarchy changes.</summary>
    void SetLocalFromWorld(Vector3 worldPosition, Quaternion worldRotation, Vector3 worldScale)
    {
        if (_parent is null)
        {
            _localPosition = worldPosition;
            _localRotation = worldRotation;
            _localScale = worldScale;
        }
        else
        {
            _localPosition = Vector3.Transform(worldPosition, _parent.worldToLocalMatrix);
            _localRotation = QuaternionUtil.NormalizeSafe(Quaternion.Inverse(_parent.rotation) * worldRotation);
            var ps = _parent.lossyScale;
            _localScale = new Vector3(Divide(worldScale.X, ps.X), Divide(worldScale.Y, ps.Y), Divide(worldScale.Z, ps.Z));
        }
    }

    static float Divide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Copies the pose and takes the place of <paramref name="old"/> in the hierarchy.</summary>
    internal void TakeOverFrom(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        if (_parent is not null)
        {
            var siblings = _parent._children;
            for (int i = 0; i < siblings.Count; i++)
                if (ReferenceEquals(siblings[i], old)) siblings[i] = this;
        }
        _children.AddRange(old._children);
        foreach (var child in _children) child._parent = this;
        old._children.Clear();
        old._parent = null;
        MarkDirty();
    }

    /// <summary>Copies the local pose of another transform (used by Instantiate).</summary>
    internal void CopyLocalPose(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        MarkDirty();
    }
}
