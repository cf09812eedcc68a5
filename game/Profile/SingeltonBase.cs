using Platform;

namespace Plugins.Scripts;

/// <summary>
/// A component of which one lives for the whole run: it survives scene loads, and a second copy (say, from
/// a reload of the first scene) removes its own object when it wakes.
/// </summary>
public class SingeltonBase<T> : Behaviour where T : Component, new()
{
    sealed class State { public T? instance; }
    static ref T? _instance => ref EngineContext.Current.Get<State>().instance;

    // A fresh engine (tests, a restart) has none of the old objects.

    /// <summary>The registered component; found among the loaded objects or created when there is none.</summary>
    public static T Instance
    {
        get
        {
            if (_instance == null || !_instance.alive)
            {
                _instance = FindObjectOfType<T>();
                if (_instance == null || !_instance.alive)
                {
                    // The engine has no hidden or unsaved objects; a plain object named after the kind serves.
                    var holder = new GameObject(typeof(T).Name);
                    _instance = holder.AddComponent<T>();
                }
            }
            return _instance;
        }
    }

    /// <summary>True for the copy that is (or became) the registered one; false for a duplicate on its way out.</summary>
    protected bool IsRegisteredInstance => ReferenceEquals(_instance, this);

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        if (_instance != null && !ReferenceEquals(_instance, this) && _instance.alive)
        {
            Destroy(gameObject);
            return;
        }
        _instance = this as T;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
