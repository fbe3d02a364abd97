/*
 * Ties a component to its GameObject and forwards lookups, tag access and messages to it.
 * ComponentFactory.Create puts the owner in a thread-static slot before it invokes the
 * constructor, which takes the owner from there and keeps it in a readonly field. A component
 * built without a waiting owner has a null _gameObject and counts as destroyed from the start.
 */
using Engine.Logging;

namespace Engine.Core;

/// <summary>
/// Something attached to a GameObject. Create components with <see cref="GameObject.AddComponent(Type)"/>;
/// one made with <c>new</c> belongs to no object and tests as destroyed.
/// </summary>
public abstract class Component : EngineObject
{
    /// <summary>
    /// Not cleared on destruction, so OnDisable and OnDestroy can still reach the object.
    /// </summary>
    internal readonly GameObject _gameObject;

    protected Component()
    {
        // Taking the owner also empties the slot, so a component made with 'new' inside another
        // component's constructor finds none and cannot attach itself to the same object. This
        // base constructor runs before the derived constructor bodies, which can therefore use
        // gameObject.
        var owner = ComponentFactory.TakePendingOwner();
        if (owner is null)
        {
            Log.Warning($"{GetType().Name} was created with 'new'; components must be added with AddComponent");
            _gameObject = null!;
            // Makes the instance equal to null, and makes RefreshLifecycle and DestroyNow return
            // at once, before either touches the missing GameObject.
            _destroyed = true;
            return;
        }
        _gameObject = owner;
    }

    public GameObject gameObject => _gameObject;

    /// <summary>
    /// Needs an owner: without one this throws, as do the forwarding members below that use
    /// _gameObject unchecked.
    /// </summary>
    public Transform transform => _gameObject._transform;

    public override string name
    {
        // Works without an owner too: reading gives an empty string and writing does nothing, so
        // log messages can use the name.
        get => _gameObject?.name ?? "";
        set { if (_gameObject is not null) _gameObject.name = value; }
    }

    public string tag
    {
        get => _gameObject.tag;
        set => _gameObject.tag = value;
    }

    public bool CompareTag(string? tag) => _gameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => _gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => _gameObject.GetComponent(type);
    public Component? GetComponent(string typeName) => _gameObject.GetComponent(typeName);
    public bool TryGetComponent<T>(out T? component) where T : class => _gameObject.TryGetComponent(out component);
    public bool TryGetComponent(Type type, out Component? component) => _gameObject.TryGetComponent(type, out component);
    public T[] GetComponents<T>() where T : class => _gameObject.GetComponents<T>();
    public void GetComponents<T>(List<T> results) where T : class => _gameObject.GetComponents(results);
    public Component[] GetComponents(Type type) => _gameObject.GetComponents(type);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentInChildren<T>(includeInactive);
    public Component? GetComponentInChildren(Type type, bool includeInactive = false) => _gameObject.GetComponentInChildren(type, includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => _gameObject.GetComponentsInChildren(includeInactive, results);
    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false) => _gameObject.GetComponentsInChildren(type, includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentInParent<T>(includeInactive);
    public Component? GetComponentInParent(Type type, bool includeInactive = false) => _gameObject.GetComponentInParent(type, includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentsInParent<T>(includeInactive);
    public Component[] GetComponentsInParent(Type type, bool includeInactive = false) => _gameObject.GetComponentsInParent(type, includeInactive);

    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => _gameObject.SendMessage(methodName, value, options);
    /// <summary>
    /// Overload resolution prefers this form when the second argument is a SendMessageOptions.
    /// Without it the option would be boxed and delivered as the message's value, with
    /// RequireReceiver still in force.
    /// </summary>
    public void SendMessage(string methodName, SendMessageOptions options) => _gameObject.SendMessage(methodName, null, options);
    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => _gameObject.BroadcastMessage(methodName, value, options);
    public void BroadcastMessage(string methodName, SendMessageOptions options) => _gameObject.BroadcastMessage(methodName, null, options);
    public void SendMessageUpwards(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => _gameObject.SendMessageUpwards(methodName, value, options);
}
