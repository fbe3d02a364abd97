using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// The avoiding agents of one step in a spatial hash on the ground plane, cells as wide as the largest pair of
/// radii, so each agent meets only the agents of its own and the eight cells around. Two agents closer than
/// their radii push apart, each by half the overlap, at most its push speed times the step. Coincident agents
/// part along a fixed direction chosen by their order. Arrays and the cell map are kept between steps.
/// </summary>
internal sealed class AvoidanceGrid
{
    readonly Dictionary<long, int> _heads = new();
    int[] _next = new int[16];
    int[] _agent = new int[16];
    Vector2[] _pos = new Vector2[16];
    float[] _radius = new float[16];
    float[] _maxPush = new float[16];
    Vector2[] _push = new Vector2[16];
    int[] _entryOfAgent = new int[16];
    int _count;
    float _cell = 1f;

    public AvoidanceGrid() => Array.Fill(_entryOfAgent, -1);

    public void Begin()
    {
        _heads.Clear();
        if (_count > 0) Array.Fill(_entryOfAgent, -1);
        _count = 0;
        _cell = 0f;
    }

    public void Add(int agentIndex, Vector3 position, float radius, float maxPushSpeed)
    {
        if (_count == _next.Length) Grow(_count * 2);
        if (agentIndex >= _entryOfAgent.Length)
        {
            int old = _entryOfAgent.Length;
            Array.Resize(ref _entryOfAgent, Math.Max(agentIndex + 1, old * 2));
            Array.Fill(_entryOfAgent, -1, old, _entryOfAgent.Length - old);
        }
        int e = _count++;
        _agent[e] = agentIndex;
        _pos[e] = new Vector2(position.X, position.Z);
        _radius[e] = radius;
        _maxPush[e] = maxPushSpeed;
        _push[e] = Vector2.Zero;
        _entryOfAgent[agentIndex] = e;
        _cell = MathF.Max(_cell, 2f * radius);
    }

    void Grow(int size)
    {
        Array.Resize(ref _next, size);
        Array.Resize(ref _agent, size);
        Array.Resize(ref _pos, size);
        Array.Resize(ref _radius, size);
        Array.Resize(ref _maxPush, size);
        Array.Resize(ref _push, size);
    }

    static long Key(int cx, int cz) => ((long)cx << 32) ^ (uint)cz;

    (int, int) CellOf(Vector2 p) => ((int)MathF.Floor(p.X / _cell), (int)MathF.Floor(p.Y / _cell));

    public void Resolve(float dt)
    {
        if (_count < 2 || !(_cell > 0f)) return;
        for (int e = 0; e < _count; e++)
        {
            var (cx, cz) = CellOf(_pos[e]);
            long key = Key(cx, cz);
            _next[e] = _heads.TryGetValue(key, out int head) ? head : -1;
            _heads[key] = e;
        }
        for (int e = 0; e < _count; e++)
        {
            var (cx, cz) = CellOf(_pos[e]);
            var push = Vector2.Zero;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (!_heads.TryGetValue(Key(cx + dx, cz + dz), out int o)) continue;
                    for (; o >= 0; o = _next[o])
                    {
                        if (o == e) continue;
                        var away = _pos[e] - _pos[o];
                        float reach = _radius[e] + _radius[o];
                        float d2 = away.LengthSquared();
                        if (d2 >= reach * reach) continue;
                        float d = MathF.Sqrt(d2);
                        Vector2 dir = d > 1e-5f ? away / d : (e < o ? new Vector2(1f, 0f) : new Vector2(-1f, 0f));
                        push += dir * ((reach - d) * 0.5f);
                    }
                }
            float most = _maxPush[e] * dt;
            float len = push.Length();
            _push[e] = len > most && len > 0f ? push * (most / len) : push;
        }
    }

    public Vector2 PushOf(int agentIndex)
    {
        if (agentIndex >= _entryOfAgent.Length) return Vector2.Zero;
        int e = _entryOfAgent[agentIndex];
        return e >= 0 && e < _count ? _push[e] : Vector2.Zero;
    }
}
