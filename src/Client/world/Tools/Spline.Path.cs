using System.Numerics;
using Engine.Core;
using Engine.Logging;

// The path: its nodes, the sampled Bezier lines and the links between handles.
public partial class Spline
{
    // Straight pieces per cubic segment.
    const int Samples = 1000;

    /// <summary>Appends a node beyond the path's end (along its last direction, <see cref="NewNodeOffset"/> away) and returns its object.</summary>
    public GameObject AddNode()
    {
        Vector3 end, direction;
        if (_lines.Count == 0)
        {
            end = transform.position;
            direction = transform.forward;
        }
        else
        {
            var last = _lines[^1];
            end = last.To;
            var along = last.To - last.From;
            float length = along.Length();
            direction = length < 1e-5f ? Vector3.Zero : along / length;
        }
        var node = new GameObject("Spline" + Segments.Count);
        node.transform.SetParent(transform, false);
        node.transform.position = end + direction * NewNodeOffset;
        var segment = node.AddComponent<SplineSegment>()!;
        segment.H1 = NewHandle(node, "Handle1", end + direction * NewNodeOffset / 3f);
        segment.H2 = NewHandle(node, "Handle2", end + direction * 2f * NewNodeOffset / 3f);
        Segments.Add(segment);
        SegmentsGameObjects.Add(node);
        _pathStale = true;
        return node;
    }

    static SplineHandle NewHandle(GameObject node, string name, Vector3 position)
    {
        var handle = new GameObject(name);
        handle.transform.SetParent(node.transform, false);
        handle.transform.position = position;
        return handle.AddComponent<SplineHandle>()!;
    }

    /// <summary>The number of segments.</summary>
    public int GetNodeNum() => Segments.Count;

    /// <summary>
    /// Destroys the node objects from index <paramref name="maxNum"/> on and drops them from the lists. An index equal
    /// to the node count removes nothing; a negative one or one above the count is refused and changes nothing.
    /// </summary>
    public void RemoveNode(int maxNum)
    {
        int count = SegmentsGameObjects.Count;
        if (maxNum < 0 || maxNum > count)
        {
            Log.Error("Spline.RemoveNode: index " + maxNum + " is outside 0.." + count + "; nothing removed");
            return;
        }
        if (maxNum == count) return;
        var removed = SegmentsGameObjects.GetRange(maxNum, count - maxNum);
        SegmentsGameObjects.RemoveRange(maxNum, count - maxNum);
        Segments.RemoveAll(s => !EngineObject.IsAlive(s) || removed.Contains(s.gameObject));
        foreach (var node in removed)
            if (EngineObject.IsAlive(node)) Destroy(node);
        _pathStale = true;
    }

    /// <summary>
    /// Closes the path into a loop: the last node moves onto the spline's own position and the handle across the
    /// shared node is put in line with the first handle, so the loop runs on smoothly. Needs at least one node.
    /// </summary>
    public void Close()
    {
        if (Segments.Count == 0)
        {
            Log.Warning("Spline '" + name + "'.Close: there are no nodes to close into a loop");
            return;
        }
        var last = Segments[^1];
        if (!EngineObject.IsAlive(last))
        {
            Log.Warning("Spline '" + name + "'.Close: the last node was destroyed");
            return;
        }
        // A node under the spline lands exactly on it through its local pose; the loop test allows 1e-7.
        if (ReferenceEquals(last.transform.parent, transform)) last.transform.localPosition = Vector3.Zero;
        else last.transform.position = transform.position;
        Init();
        var first = Segments.Count > 0 ? Segments[0] : null;
        if (first is not null && EngineObject.IsAlive(first.H1)) SnapOpposite(first.H1!, transform.position);
    }

    /// <summary>The opposite handle keeps its distance from the node and moves onto the line through the node away from this one.</summary>
    static void SnapOpposite(SplineHandle handle, Vector3 node)
    {
        var opposite = handle.Opposite;
        if (!EngineObject.IsAlive(opposite)) return;
        var away = node - handle.transform.position;
        float length = away.Length();
        if (length < 1e-7f) return;
        float distance = Vector3.Distance(opposite!.transform.position, node);
        opposite.transform.position = node + away / length * distance;
    }

    /// <summary>Whether the path must be rebuilt: something asked for it, or the spline, a node or a handle moved.</summary>
    bool TakePathChanged()
    {
        bool changed = _pathStale || transform.hasChanged;
        for (int i = 0; i < Segments.Count; i++)
        {
            var segment = Segments[i];
            if (!EngineObject.IsAlive(segment)) changed = true;
            else changed |= segment.TakeMoved();
        }
        return changed;
    }

    /// <summary>Samples the path again and links the handles across their nodes.</summary>
    internal void Init()
    {
        _lines.Clear();
        _controls.Clear();
        _totalLen = 0f;
        Segments.RemoveAll(s => !EngineObject.IsAlive(s));

        var p0 = transform.position;
        foreach (var segment in Segments)
        {
            var p3 = segment.transform.position;
            var c1 = EngineObject.IsAlive(segment.H1) ? segment.H1!.transform.position : p0;
            var c2 = EngineObject.IsAlive(segment.H2) ? segment.H2!.transform.position : p3;
            var previous = p0;
            for (int k = 1; k <= Samples; k++)
            {
                var point = Bezier(p0, c1, c2, p3, k / (float)Samples);
                float length = Vector3.Distance(previous, point);
                _lines.Add(new Line(previous, point, length));
                _totalLen += length;
                previous = point;
            }
            _controls.Add(new Line(p0, c1, Vector3.Distance(p0, c1)));
            _controls.Add(new Line(p3, c2, Vector3.Distance(p3, c2)));
            p0 = p3;
        }
        LinkHandles();
        transform.hasChanged = false;
        _pathStale = false;
    }

    internal static Vector3 Bezier(Vector3 p0, Vector3 c1, Vector3 c2, Vector3 p3, float t)
    {
        float u = 1f - t;
        return u * u * u * p0 + 3f * t * u * u * c1 + 3f * u * t * t * c2 + t * t * t * p3;
    }

    void LinkHandles()
    {
        foreach (var segment in Segments)
        {
            Unlink(segment.H1);
            Unlink(segment.H2);
        }
        for (int i = 1; i < Segments.Count; i++)
            Link(Segments[i - 1].H2, Segments[i].H1, Segments[i - 1].gameObject);
        if (Segments.Count > 0 && Vector3.Distance(Segments[^1].transform.position, transform.position) <= 1e-7f)
            Link(Segments[^1].H2, Segments[0].H1, gameObject);
    }

    static void Unlink(SplineHandle? handle)
    {
        if (!EngineObject.IsAlive(handle)) return;
        handle!.Origin = null;
        handle.Opposite = null;
    }

    static void Link(SplineHandle? a, SplineHandle? b, GameObject origin)
    {
        if (!EngineObject.IsAlive(a) || !EngineObject.IsAlive(b)) return;
        a!.Opposite = b;
        b!.Opposite = a;
        a.Origin = b.Origin = origin;
    }
}
