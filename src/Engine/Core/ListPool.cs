namespace Engine.Core;

/// <summary>Reusable scratch lists for the main thread, so hierarchy walks do not allocate per call.</summary>
internal static class ListPool<T>
{
    static readonly Stack<List<T>> s_free = new();

    public static List<T> Rent() => s_free.Count > 0 ? s_free.Pop() : new List<T>();

    public static void Return(List<T> list)
    {
        list.Clear();
        if (s_free.Count < 16) s_free.Push(list);
    }
}
