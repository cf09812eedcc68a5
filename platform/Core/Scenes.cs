using System.Numerics;

namespace Platform;

/// <summary>A loaded scene: its name and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> _roots = new();
    public string name { get; }
    public bool isLoaded { get; internal set; }
    /// <summary>True while its builder still runs; its objects are not awake yet.</summary>
    public bool isBuilding { get; internal set; }
    internal Scene(string name) { this.name = name; }
    public IReadOnlyList<GameObject> rootObjects => _roots;
    public GameObject[] GetRootGameObjects() => _roots.Where(g => !g.destroyed).ToArray();
    internal void AddRoot(GameObject g) { if (!_roots.Contains(g)) _roots.Add(g); }
    internal void RemoveRoot(GameObject g) => _roots.Remove(g);
    public override string ToString() => name;
}

/// <summary>Progress of a scene that is building over several frames.</summary>
public sealed class SceneLoadOperation
{
    public string sceneName { get; }
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public event Action<SceneLoadOperation>? completed;
    internal SceneLoadOperation(string name) { sceneName = name; }
    internal void Complete() { progress = 1; isDone = true; completed?.Invoke(this); }
}

/// <summary>Scenes by name. A builder creates the scene's objects; a long one yields progress (0..1) between chunks.</summary>
public static class SceneManager
{
    sealed class State
    {
        public readonly Dictionary<string, Func<IEnumerable<float>>> builders = new();
        public Action<Scene>? loaded, unloaded;
    }

    static State S => EngineContext.Current.Get<State>();
    internal static Dictionary<string, Func<IEnumerable<float>>> Builders => S.builders;

    /// <summary>Raised after a scene's objects woke.</summary>
    public static event Action<Scene>? sceneLoaded { add => S.loaded += value; remove => S.loaded -= value; }
    public static event Action<Scene>? sceneUnloaded { add => S.unloaded += value; remove => S.unloaded -= value; }

    public static void Register(string name, Action build) =>
        Builders[name] = () => Once(build);

    /// <summary>A builder that yields its progress, so a loading screen can be drawn between chunks.</summary>
    public static void RegisterStepwise(string name, Func<IEnumerable<float>> build) => Builders[name] = build;

    static IEnumerable<float> Once(Action a) { a(); yield break; }

    public static bool Exists(string name) => Builders.ContainsKey(name);

    public static Scene activeScene => Engine.ActiveScene;
    public static string activeSceneName => Engine.ActiveScene.name;

    /// <summary>Loads at the end of this frame: old objects destroyed (survivors kept), new ones built and woken.</summary>
    public static void LoadScene(string name) => Engine.RequestSceneLoad(name, async: false);

    /// <summary>Builds the scene over several frames; the old one stays until the new one is complete.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name) => Engine.RequestSceneLoad(name, async: true)!;

    internal static void RaiseLoaded(Scene s) => S.loaded?.Invoke(s);
    internal static void RaiseUnloaded(Scene s) => S.unloaded?.Invoke(s);
}

/// <summary>A named recipe for an object tree, instantiated on demand.</summary>
public sealed class Template
{
    public string name { get; }
    readonly Action<GameObject> _build;

    public Template(string name, Action<GameObject> build) { this.name = name; _build = build; }

    public GameObject Instantiate() => Instantiate(Vector3.Zero, Quaternion.Identity, null);

    /// <summary>Builds the tree, places its root, then wakes it: builders set fields before Awake runs.</summary>
    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        Engine.BeginDeferAwake();
        GameObject root;
        try
        {
            root = new GameObject(name, parent);
            _build(root);
            if (parent == null) root.transform.SetPositionAndRotation(position, rotation);
            else root.transform.SetLocalPositionAndRotation(position, rotation);
        }
        finally
        {
            Engine.EndDeferAwake();
        }
        return root;
    }
}

/// <summary>Templates registered by name.</summary>
public static class Templates
{
    sealed class State { public readonly Dictionary<string, Template> map = new(); }
    static Dictionary<string, Template> Map => EngineContext.Current.Get<State>().map;

    public static Template Register(string name, Action<GameObject> build)
    {
        var t = new Template(name, build);
        Map[name] = t;
        return t;
    }

    public static Template? Get(string name) => Map.GetValueOrDefault(name);
    public static bool Exists(string name) => Map.ContainsKey(name);

    public static GameObject Instantiate(string name) => Instantiate(name, Vector3.Zero, Quaternion.Identity);

    public static GameObject Instantiate(string name, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (!Map.TryGetValue(name, out var t)) throw new KeyNotFoundException($"no template named \"{name}\"");
        return t.Instantiate(position, rotation, parent);
    }
}

/// <summary>Application resources found by path ("Tires/Tire96Basic", "MobileUICanvas"): shared assets and templates.</summary>
public static class Resources
{
    sealed class State
    {
        public readonly Dictionary<string, Func<object>> factories = new();
        public readonly Dictionary<string, object> loaded = new();
    }

    static Dictionary<string, Func<object>> Factories => EngineContext.Current.Get<State>().factories;
    static Dictionary<string, object> Loaded => EngineContext.Current.Get<State>().loaded;

    /// <summary>Registers a shared asset made on first load.</summary>
    public static void Register(string path, Func<object> factory)
    {
        Factories[path] = factory;
        Loaded.Remove(path);
    }

    /// <summary>Registers a template under a resource path (also reachable through <see cref="Templates"/>).</summary>
    public static Template RegisterTemplate(string path, Action<GameObject> build)
    {
        var t = Templates.Register(path, build);
        Factories[path] = () => t;
        Loaded.Remove(path);
        return t;
    }

    /// <summary>The shared asset at this path, or null when there is none or it is of another kind.</summary>
    public static T? Load<T>(string path) where T : class
    {
        if (Loaded.TryGetValue(path, out var o)) return o as T;
        if (!Factories.TryGetValue(path, out var f))
        {
            if (Templates.Get(path) is T tpl) return tpl;
            return null;
        }
        o = f();
        Loaded[path] = o;
        return o as T;
    }

    public static bool Exists(string path) => Factories.ContainsKey(path) || Templates.Exists(path);
}
