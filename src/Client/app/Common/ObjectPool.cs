using Engine.Logging;

namespace AppCore;

/// <summary>
/// A stack of idle objects with actions run as each one is taken out and put back. The pool
/// creates nothing itself: its owner fills it and keeps <see cref="countAll"/>.
/// </summary>
public class ObjectPool<T>
{
    readonly Stack<T> m_Stack = new();
    readonly Action<T>? m_ActionOnGet;
    readonly Action<T>? m_ActionOnRelease;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    /// <summary>Every object the owner counts as belonging to the pool, idle or in use.</summary>
    public int countAll { get; set; }

    public int countActive => countAll - countInactive;

    public int countInactive => m_Stack.Count;

    /// <summary>Takes an idle object out. The pool must not be empty: that is the caller's fault.</summary>
    public T Get()
    {
        if (m_Stack.Count == 0)
            throw new InvalidOperationException("ObjectPool<" + typeof(T).Name + ">.Get: the pool is empty; fill it before taking from it");
        var element = m_Stack.Pop();
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    /// <summary>Puts an object back. Releasing the one just released is logged, and it is pushed all the same.</summary>
    public void Release(T element)
    {
        if (m_Stack.Count > 0 && ReferenceEquals(m_Stack.Peek(), element))
            Log.Error("Internal error. Trying to destroy object that is already released to pool.");
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }
}
