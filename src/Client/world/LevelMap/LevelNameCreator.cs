using Engine.Core;

/// <summary>
/// Names a level map's nodes with running numbers from <see cref="StartIndex"/>: a node whose name holds "_" takes
/// the number of the next plain node followed by "_" (so A, B_1, C from 1 become 1, 2_, 2). Run by hand on a map.
/// </summary>
public class LevelNameCreator : Behaviour
{
    const string Skipped = "Level";

    public int m_StartIndex;

    public int StartIndex
    {
        get => m_StartIndex;
        set => m_StartIndex = value;
    }

    public void NameNode()
    {
        gameObject.name = Skipped;
        // Active transforms only, the object first and then its descendants in hierarchy order.
        var nodes = gameObject.GetComponentsInChildren<Transform>().Where(t => t.name != Skipped).ToList();
        // A first pass clears the old numbers so no name from before can collide with a new one.
        foreach (var node in nodes)
            node.name = m_StartIndex + (node.name.Contains('_') ? "_tmp" : "tmp");
        int n = m_StartIndex;
        foreach (var node in nodes)
        {
            if (node.name.Contains('_')) node.name = n + "_";
            else node.name = (n++).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
