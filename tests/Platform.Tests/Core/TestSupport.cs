/*
 * Gives the engine tests a headless host with its own temporary data folder, and a component that
 * logs its callbacks. Tests create the fixture, step its Host and dispose it at the end. The
 * journal isn't cleared by either type, so tests that compare it must do that themselves.
 */
using Platform;

namespace Platform.Tests.Core;

/// <summary>A fresh engine with its data folder in a temporary directory.</summary>
public sealed class EngineFixture : IDisposable
{
    /// <summary>
    /// The random name keeps tests that run in parallel out of each other's files.
    /// </summary>
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "drift-tests", Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost Host;

    public EngineFixture()
    {
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(DataDir);
    }

    public void Dispose()
    {
        // The host shuts down and storage lets go of the folder before it is deleted; an
        // IOException then leaves the folder behind instead of failing the test.
        Host.Dispose();
        Storage.SetDataFolder(null);
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

/// <summary>Writes every callback it receives into a shared journal.</summary>
public class Recorder : Behaviour
{
    // Per thread: test classes run in parallel.
    [ThreadStatic] static List<string>? _journal;
    /// <summary>
    /// Created on first use, because an initialiser on a thread-static field runs for one thread
    /// only.
    /// </summary>
    public static List<string> Journal => _journal ??= new();
    public string Id = "";
    void Add(string what) => Journal.Add($"{Id}:{what}");
    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    protected internal override void FixedUpdate() => Add("FixedUpdate");
    protected internal override void Update() => Add("Update");
    protected internal override void LateUpdate() => Add("LateUpdate");
    protected internal override void OnGUI() => Add("OnGUI");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
    protected internal override void OnApplicationQuit() => Add("OnApplicationQuit");
}
