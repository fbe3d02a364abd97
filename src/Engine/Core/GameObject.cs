using Engine.Logging;
using Engine.Scenes;

namespace Engine.Core;

/// <summary>
/// An object in a scene: a name, a tag, a layer, an active flag, a transform and a list of components.
/// New objects go to the active scene as roots.
/// </summary>
public sealed partial class GameObject : EngineObject
{
    public const string UntaggedTag = "Untagged";

    internal readonly List<Component> _components = new(4);
    internal Transform _transform = null!;
    internal SceneData _scene;
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy;
    string _tag = UntaggedTag;
    int _layer;

    public GameObject() : this("New Game Object") { }

    public GameObject(string name) : this(name, SceneManager.ActiveSceneData, null) { }

    /// <summary>Creates the object with the listed components; a Transform subclass among them becomes its transform.</summary>
    public GameObject(string name, params Type[] components) : this(name, SceneManager.ActiveSceneData, FindTransformType(components))
    {
        if (components == null) return;
        foreach (var t in components)
            if (t != null && !typeof(Transform).IsAssignableFrom(t)) AddComponent(t);
    }

    internal GameObject(string name, SceneData scene, Type? transformType)
    {
        this.name = name ?? "";
        _scene = scene;
        var transform = ComponentFactory.Create(transformType ?? typeof(Transform), this) as Transform
            ?? (Transform)ComponentFactory.Create(typeof(Transform), this)!;
        _transform = transform;
        _components.Add(transform);
        scene.AddRoot(this);
        _activeInHierarchy = scene.IsLive;
    }

    static Type? FindTransformType(Type[]? components)
    {
        if (components == null) return null;
        foreach (var t in components)
            if (t != null && typeof(Transform).IsAssignableFrom(t) && !t.IsAbstract) return t;
        return null;
    }

    public Transform transform => _transform;

    public GameObject gameObject => this;

    /// <summary>The scene the object belongs to; an invalid scene for objects held by templates.</summary>
    public Scene scene => _scene.IsLive ? new Scene(_scene.Handle) : default;

    public string tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? UntaggedTag : value;
    }

    public bool CompareTag(string? tag) => string.Equals(_tag, string.IsNullOrEmpty(tag) ? UntaggedTag : tag, StringComparison.Ordinal);

    /// <summary>The object's layer, 0..31 (see <see cref="LayerMask"/> for the names).</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                Log.Warning($"GameObject '{name}': layer {value} is outside 0..31");
                return;
            }
            _layer = value;
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => _activeSelf;

    /// <summary>Active itself, with every ancestor active, in a loaded scene.</summary>
    public bool activeInHierarchy => _activeInHierarchy;

    /// <summary>Activates or deactivates the object; components below get OnEnable/OnDisable as the hierarchy's state changes.</summary>
    public void SetActive(bool value)
    {
        if (_destroyed || _activeSelf == value) return;
        _activeSelf = value;
        Activation.Refresh(this);
    }

    // ---- components ----------------------------------------------------------------------------

    public T? AddComponent<T>() where T : Component => AddComponent(typeof(T)) as T;

    /// <summary>
    /// Adds a component; its Awake and OnEnable run before this returns when the object is active.
    /// Adding a Transform subclass replaces the plain transform and keeps the hierarchy.
    /// </summary>
    public Component? AddComponent(Type componentType)
    {
        if (_destroyed || _destroying)
        {
            Log.Warning($"AddComponent({componentType?.Name}) on a destroyed object");
            return null;
        }
        if (componentType == null || !typeof(Component).IsAssignableFrom(componentType) || componentType.IsAbstract
            || componentType.ContainsGenericParameters)
        {
            Log.Warning($"AddComponent on '{name}': {componentType?.FullName ?? "null"} is not a concrete component type");
            return null;
        }
        if (typeof(Transform).IsAssignableFrom(componentType)) return ReplaceTransform(componentType);

        if (ComponentFactory.DisallowsMultiple(componentType))
        {
            var existing = GetComponent(componentType);
            if (existing is not null)
            {
                Log.Warning($"'{name}' already has a {componentType.Name}, which allows only one per object");
                return existing;
            }
        }
        foreach (var required in ComponentFactory.RequiredTypes(componentType))
            if (required != componentType && GetComponent(required) is null) AddComponent(required);

        var component = ComponentFactory.Create(componentType, this);
        if (component is null) return null;
        _components.Add(component);
        if (component is Behaviour b && _activeInHierarchy) b.RefreshLifecycle();
        return component;
    }

    Transform? ReplaceTransform(Type transformType)
    {
        var old = _transform;
        if (transformType.IsInstanceOfType(old)) return old;
        if (old.GetType() != typeof(Transform))
        {
            Log.Warning($"'{name}' already has a {old.GetType().Name}; it cannot become a {transformType.Name}");
            return null;
        }
        if (ComponentFactory.Create(transformType, this) is not Transform replacement) return null;
        replacement.TakeOverFrom(old);
        _transform = replacement;
        _components[0] = replacement;
        old._destroyed = true;
        return replacement;
    }

    /// <summary>Removes a component from the list; the destroy path calls this last.</summary>
    internal void RemoveComponent(Component component)
    {
        for (int i = _components.Count - 1; i >= 1; i--)
        {
            if (ReferenceEquals(_components[i], component))
            {
                _components.RemoveAt(i);
                return;
            }
        }
    }

    // ---- messages ------------------------------------------------------------------------------

    /// <summary>Calls the method called <paramref name="methodName"/> on every behaviour of this object.</summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => Messaging.Send(this, methodName, value, options, MessageScope.Self);

    public void SendMessage(string methodName, SendMessageOptions options) => SendMessage(methodName, null, options);

    /// <summary>Calls the method on every behaviour of this object and its active descendants.</summary>
    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => Messaging.Send(this, methodName, value, options, MessageScope.Descendants);

    public void BroadcastMessage(string methodName, SendMessageOptions options) => BroadcastMessage(methodName, null, options);

    /// <summary>Calls the method on every behaviour of this object and its ancestors.</summary>
    public void SendMessageUpwards(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => Messaging.Send(this, methodName, value, options, MessageScope.Ancestors);

    /// <summary>Calls the method on every behaviour of every active object in the loaded scenes and the kept objects.</summary>
    public static void SendMessageToAll(string methodName, object? value = null)
        => Messaging.SendToAll(methodName, value);

    // ---- find ----------------------------------------------------------------------------------

    /// <summary>
    /// The first active object with this name, in any loaded scene or among the kept objects.
    /// A name with slashes is a path from a root ("Canvas/Panel/Button"; a leading slash is allowed).
    /// </summary>
    public static GameObject? Find(string? name) => ObjectFinder.FindByName(name);

    /// <summary>The first active object with the tag, or null.</summary>
    public static GameObject? FindWithTag(string? tag) => ObjectFinder.FindWithTag(tag);

    public static GameObject? FindGameObjectWithTag(string? tag) => ObjectFinder.FindWithTag(tag);

    /// <summary>Every active object with the tag (an empty array when there are none).</summary>
    public static GameObject[] FindGameObjectsWithTag(string? tag) => ObjectFinder.FindAllWithTag(tag);
}
