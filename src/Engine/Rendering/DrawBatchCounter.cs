namespace Engine.Rendering;

/// <summary>
/// Counts draw calls the way a batching renderer issues them: a draw joins the open batch when it
/// shares texture and blend mode with it; scissor, camera and target changes close the batch.
/// Both back ends count with this so their numbers compare.
/// </summary>
public struct DrawBatchCounter
{
    long _key;
    bool _open;

    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }

    public void Reset()
    {
        _open = false;
        DrawCalls = 0;
        Triangles = 0;
    }

    /// <summary>Notes a draw; true when it starts a new batch.</summary>
    public bool Add(int textureId, BlendMode blend, int triangles)
    {
        Triangles += triangles;
        var key = ((long)textureId << 8) | (long)blend;
        if (_open && key == _key) return false;
        _key = key;
        _open = true;
        DrawCalls++;
        return true;
    }

    /// <summary>The open batch had to be submitted early (its buffer filled): one more call, same state.</summary>
    public void CountOverflow() => DrawCalls++;

    /// <summary>Closes the open batch: the next draw counts as a new call.</summary>
    public void Break() => _open = false;
}
