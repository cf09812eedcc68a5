/*
 * Implements the objects a scene is built from and the behaviours attached to them, on a shared
 * base that gives both an id, a name and a destruction state. An object keeps its component list,
 * its cached active state and its link to a scene, while the parent and child links live in its
 * transform. Creating, activating, adding to or destroying something changes the local fields here
 * and then passes to the static Engine, which is told only after those fields are up to date.
 * Component lookups walk the lists directly, and a component forwards its own lookups to the
 * object it was attached to.
 */
using System.Numerics;

namespace Platform;

/// <summary>Base of everything that lives in a scene and can be destroyed.</summary>
public abstract class EngineObject
{
    /// <summary>
    /// One counter serves objects and components of every engine in the process, and the
    /// interlocked increment keeps ids distinct across threads. Increment returns the raised value,
    /// so the first id handed out is 2.
    /// </summary>
    static int _nextId = 1;
    public int instanceId { get; } = Interlocked.Increment(ref _nextId);
    public virtual string name { get; set; } = "";

    /// <summary>True once Destroy took effect (at the end of the frame it was called in).</summary>
    public bool destroyed { get; internal set; }
    /// <summary>
    /// While this is set and destroyed is still false, alive is already false, yet the component
    /// lookups below still return the component because they test destroyed alone.
    /// </summary>
    internal bool destroyPending;

    /// <summary>False once destroyed or marked for destruction.</summary>
    public bool alive => !destroyed && !destroyPending;

    /// <summary>
    /// Component answers name with its object's name, so a component of type Door on an object
    /// called "Gate" prints as "Gate (Door)".
    /// </summary>
    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>
    /// These statics are inherited, so component code can call Destroy or Instantiate without a
    /// qualifier; the work is done in Engine and the templates.
    /// </summary>
    public static void Destroy(EngineObject? obj, float delay = 0f) => Engine.Destroy(obj, delay);
    public static void DestroyImmediate(EngineObject? obj) => Engine.DestroyImmediate(obj);
    public static void DontDestroyOnLoad(EngineObject obj) => Engine.DontDestroyOnLoad(obj);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component =>
        Engine.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Component =>
        Engine.FindObjectsOfType<T>(includeInactive);

    public static GameObject Instantiate(string templateName) => Templates.Instantiate(templateName);
    public static GameObject Instantiate(string templateName, Vector3 position, Quaternion rotation) =>
        Templates.Instantiate(templateName, position, rotation);
    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        template.Instantiate(position, rotation, parent);
}

/// <summary>A scene object: a name, a tag, a layer, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    /// <summary>
    /// Cached result of the own flag combined with the parent's cached value, so a query need not
    /// climb the hierarchy. It stays right only if each change of the own flag or the parent is
    /// followed by PropagateActiveChange.
    /// </summary>
    bool _activeInHierarchy;
    int _layer;
    internal Scene? _scene;
    internal bool _awakeDone;

    public Transform transform { get; }
    public string tag { get; set; } = "Untagged";

    public int layer
    {
        get => _layer;
        set
        {
            // The range is checked before the store, so a rejected value leaves the old layer in
            // place and sends no notification.
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0..31");
            _layer = value;
            Engine.NotifyLayerChanged(this);
        }
    }

    public Scene? scene => _scene;
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;
    public IReadOnlyList<Component> components => _components;

    /// <summary>
    /// The cast picks the parent overload; a bare null would fit the Type array overload just as
    /// well and not compile.
    /// </summary>
    public GameObject(string name = "GameObject") : this(name, (Transform?)null) { }

    /// <summary>Creates an object, optionally under a parent (local pose identity).</summary>
    public GameObject(string name, Transform? parent)
    {
        // The transform is attached and listed first because parenting needs it, which also puts
        // it at index 0 of the components. Registration comes last, when scene, layer and active
        // state are all set.
        this.name = name;
        transform = new Transform();
        transform.Attach(this);
        _components.Add(transform);
        _scene = Engine.SceneForNewObjects(parent);
        if (parent != null)
        {
            transform.SetParent(parent, false);
            // The parent's layer is copied once, straight into the field, so no layer notification
            // goes out; later changes to the parent's layer do not follow.
            _layer = parent.gameObject._layer;
        }
        else
        {
            // Only objects without a parent belong in a scene's root list; a child is reached
            // through its parent.
            _scene?.AddRoot(this);
        }
        _activeInHierarchy = _activeSelf && (parent == null || parent.gameObject._activeInHierarchy);
        Engine.Register(this);
    }

    public GameObject(string name, params Type[] components) : this(name, (Transform?)null)
    {
        // Types are added in the order given, and the engine hears of each before the next is
        // attached, so at that point an earlier component cannot find a later one.
        foreach (var t in components) AddComponent(t);
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        PropagateActiveChange();
    }

    internal void OnParentChanged()
    {
        // A child takes its parent's scene; an object that loses its parent, or whose parent has
        // no scene, keeps the one it had.
        var newScene = transform.parent?.gameObject._scene ?? _scene;
        // The root list must be updated while _scene still names the old scene, since that is the
        // list holding this object. Changing the scene first would leave a stale root behind.
        if (transform.parent == null) _scene?.AddRoot(this);
        else _scene?.RemoveRoot(this);
        if (newScene != _scene) SetSceneRecursive(newScene);
    }

    internal void SetSceneRecursive(Scene? s)
    {
        // Descendants are moved along so a subtree never spans two scenes; root lists need no
        // change here because descendants are not roots.
        _scene = s;
        foreach (var c in transform._children) c.gameObject.SetSceneRecursive(s);
    }

    internal void PropagateActiveChange()
    {
        var p = transform.parent;
        bool now = _activeSelf && (p == null || p.gameObject._activeInHierarchy);
        // An unchanged result ends the walk, since the children depend on nothing else above them.
        // Example: switching on A reaches its child B, whose own flag is on, and B becomes active;
        // B's child C has its own flag off, stays inactive, and everything below C is skipped.
        if (now == _activeInHierarchy) return;
        // Stored before the engine is told and before the children run, because they read this
        // value as their parent's state.
        _activeInHierarchy = now;
        if (now) Engine.OnObjectActivated(this);
        else Engine.OnObjectDeactivated(this);
        // Activation callbacks may add, remove or reparent children, which would break a direct
        // loop over the live list. Each child recomputes from its current parent, so a change made
        // by a callback is respected, and the finally block hands the snapshot back even when a
        // callback throws.
        var children = Snapshot<Transform>.Of(transform._children);
        try
        {
            foreach (var c in children) c.gameObject.PropagateActiveChange();
        }
        finally { Snapshot<Transform>.Return(children); }
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>Adds a component; <paramref name="init"/> runs before its Awake, so fields can be set first.</summary>
    public T AddComponent<T>(Action<T>? init) where T : Component, new()
    {
        var c = new T();
        // Attaching comes before init so that the callback can already use gameObject, transform
        // and sibling components.
        AttachComponent(c);
        init?.Invoke(c);
        Engine.OnComponentAdded(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        // Transform is refused because the constructor has already given the object its one
        // transform.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} is not a component that can be added");
        // This needs a concrete type with a public parameterless constructor; otherwise it throws
        // here, before the object's list has been touched.
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        Engine.OnComponentAdded(c);
        return c;
    }

    void AttachComponent(Component c)
    {
        // Only a finished destruction is refused; an object merely marked for it still accepts
        // components.
        if (destroyed) throw new InvalidOperationException($"'{name}' is destroyed");
        c.Attach(this);
        _components.Add(c);
    }

    /// <summary>
    /// Only the list entry goes: no callback runs, and the component keeps its reference to this
    /// object, so its gameObject and name still work.
    /// </summary>
    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // When nothing is found the out value is null despite its non-nullable type, so callers
        // must check the result first.
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var r = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.destroyed) r.Add(t);
        return r.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // The caller's list is emptied even when nothing matches, and can be reused between calls
        // to avoid allocating.
        results.Clear();
        foreach (var c in _components)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    /// <summary>This object first, then descendants depth-first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, as nothing below it can be
        // active.
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in transform._children)
        {
            var r = ch.gameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        CollectInChildren(r, includeInactive);
        return r.ToArray();
    }

    void CollectInChildren<T>(List<T> r, bool includeInactive) where T : class
    {
        // One list is passed down the recursion, so results come out parent before child without a
        // temporary array per level.
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.destroyed) r.Add(t);
        foreach (var ch in transform._children) ch.gameObject.CollectInChildren(r, includeInactive);
    }

    /// <summary>This object first, then its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            // Skips rather than stops, because an inactive object can have active ancestors: a
            // switched-off child under an active parent still finds the parent's component.
            if (!includeInactive && !t.gameObject._activeInHierarchy) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>First active object in the loaded scenes with this exact name.</summary>
    public static GameObject? Find(string name) => Engine.FindByName(name);
    public static GameObject? FindWithTag(string tag) => Engine.FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => Engine.FindAllWithTag(tag);
}

/// <summary>Something attached to a scene object. Lifecycle callbacks are virtual and optional.</summary>
public abstract class Component : EngineObject
{
    GameObject? _gameObject;
    bool _enabled = true;
    internal bool _awoken, _started, _enabledCalled;
    /// <summary>
    /// Made by the first coroutine or timed call. Stopping, cancelling and querying go through this
    /// field with a null check, so they never create a runner.
    /// </summary>
    internal CoroutineRunner? _coroutines;

    /// <summary>
    /// Attachment follows construction, so using this in a component's constructor throws; Awake or
    /// later is the place for it.
    /// </summary>
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform transform => gameObject.transform;
    /// <summary>
    /// A component has no name of its own: setting it renames the object. Unattached, it reads as
    /// empty and ignores the set, whereas tag throws.
    /// </summary>
    public override string name { get => _gameObject?.name ?? ""; set { if (_gameObject != null) _gameObject.name = value; } }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    internal void Attach(GameObject go) => _gameObject = go;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            // Stored before the engine is told, so code reacting to the change reads the new
            // value; setting the same value again notifies nobody.
            _enabled = value;
            Engine.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && _gameObject != null && _gameObject.activeInHierarchy && _awoken && !destroyed;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public bool CompareTag(string t) => gameObject.tag == t;

    // Lifecycle. The engine only calls the ones a type overrides.
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    // Timed steps.
    CoroutineRunner Runner => _coroutines ??= new CoroutineRunner(this);

    /// <summary>Starts a timed step; it ends with this component (destroyed or its object deactivated).</summary>
    public Coroutine StartCoroutine(System.Collections.IEnumerator routine) => Runner.Start(routine);
    public void StopCoroutine(Coroutine? c) { if (c != null) _coroutines?.Stop(c); }
    public void StopAllCoroutines() => _coroutines?.StopAll();

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(Action action, float delay) => Runner.Invoke(action, delay, -1f);
    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/>, then every <paramref name="rate"/> scaled seconds.</summary>
    public void InvokeRepeating(Action action, float delay, float rate) => Runner.Invoke(action, delay, MathF.Max(rate, 1e-4f));
    public void CancelInvoke() => _coroutines?.CancelInvokes();
    public bool IsInvoking() => _coroutines?.HasInvokes ?? false;
}
