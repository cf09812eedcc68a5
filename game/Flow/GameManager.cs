using Kavrel;
using Platform;
using Plugins.Scripts.Presentation.Controls;
using Plugins.Scripts.Presentation.Gauges;
using Plugins.Scripts.Presentation.Minimap;

namespace Plugins.Scripts;

/// <summary>
/// The track scene's manager: shows the player's car, hands it to the touch controls and the gauge, and owns the
/// pause and the ways out. The menu scene has one too, with <see cref="isMainMenu"/> set, that does nothing at start.
/// </summary>
public class GameManager : Behaviour
{
    sealed class State
    {
        public GameManager? instance;
        public Func<string, Transform, Vehicle?>? spawnOnlineCar;
        public Func<int>? localActorNumber, localPlayerCar;
        public Action? leaveRoom;
    }
    static State S => Platform.EngineContext.Current.Get<State>();

    public static GameManager? Instance { get => S.instance; set => S.instance = value; }

    /// <summary>Wired by the scene; raised by the countdown when the start is given.</summary>
    public readonly UiEvent<bool> OnCountDownEnd = new();
    /// <summary>One car object per car index, hidden until the manager shows the current one.</summary>
    public List<GameObject> AllCars = new();
    /// <summary>Network car templates, one per car index; the multiplayer service creates cars by template name.</summary>
    public List<Template> AllMultiplayerCars = new();
    /// <summary>Start positions, one per player slot.</summary>
    public List<Transform> SpawnPoints = new();
    public OrbitCamera? _camera;
    public MobileInput? _mobileInput;
    public GaugeUI? _gaugeUI;
    public MinimapTool? _minimap;
    public CountDownTimer? _timer;
    public LevelCompletePanel? _levelcompletePanel;
    public GameObject? PausePanel;
    public bool isMainMenu;
    /// <summary>The "quit the game?" question of this scene (shown by <see cref="AskToQuit"/>).</summary>
    public GameObject? QuitPopup;

    /// <summary>Creates the local player's online car (template name, spawn point); set by the online layer.</summary>
    public static Func<string, Transform, Vehicle?>? SpawnOnlineCar { get => S.spawnOnlineCar; set => S.spawnOnlineCar = value; }
    /// <summary>The local player's actor number in the room, counted from 1; set by the online layer.</summary>
    public static Func<int>? LocalActorNumber { get => S.localActorNumber; set => S.localActorNumber = value; }
    /// <summary>The local player's "Car" property; set by the online layer.</summary>
    public static Func<int>? LocalPlayerCar { get => S.localPlayerCar; set => S.localPlayerCar = value; }
    /// <summary>Leaves the online room for good; set by the online layer.</summary>
    public static Action? LeaveRoom { get => S.leaveRoom; set => S.leaveRoom = value; }

    public const string MainMenuScene = "MainMenu";
    public const string GamePlayScene = "GamePlay";

    /// <summary>The car the player drives in this scene, once shown.</summary>
    public Vehicle? PlayerVehicle { get; private set; }
    public bool IsPaused { get; private set; }


    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        Instance = this;
        if (isMainMenu) return;
        var data = DataHandler.Instance;
        if (data.IsMultiplayer && SpawnOnlineCar != null) StartOnline();
        else
        {
            if (data.IsMultiplayer) Log.Warning("GameManager: online play is not available here; driving alone.");
            ShowCar(data.inGameData.CurrentCar);
        }
    }

    /// <summary>Shows the car of this index (a stale index shows car 0) and wires it to the controls and the gauge.</summary>
    public Vehicle? ShowCar(int carIndex)
    {
        if (AllCars.Count == 0)
        {
            Log.Error("GameManager: the scene has no cars.");
            return null;
        }
        if (carIndex < 0 || carIndex >= AllCars.Count)
        {
            Log.Warning($"GameManager: no car {carIndex} in this scene; showing car 0.");
            carIndex = 0;
        }
        for (int i = 0; i < AllCars.Count; i++)
            if (i != carIndex && AllCars[i] != null) AllCars[i].SetActive(false);
        var car = AllCars[carIndex];
        car.SetActive(true);
        Wire(car.GetComponent<Vehicle>());
        return PlayerVehicle;
    }

    void StartOnline()
    {
        int car = LocalPlayerCar?.Invoke() ?? 0;
        if (car < 0 || car >= AllMultiplayerCars.Count)
        {
            Log.Warning($"GameManager: no network car {car}; using car 0.");
            car = 0;
        }
        int slot = (LocalActorNumber?.Invoke() ?? 1) - 1;
        if (SpawnPoints.Count == 0 || AllMultiplayerCars.Count == 0)
        {
            Log.Error("GameManager: the scene has no spawn points or network cars.");
            return;
        }
        var spawn = SpawnPoints[Math.Clamp(slot, 0, SpawnPoints.Count - 1)];
        Wire(SpawnOnlineCar!(AllMultiplayerCars[car].name, spawn));
    }

    void Wire(Vehicle? v)
    {
        PlayerVehicle = v;
        if (_mobileInput != null) _mobileInput.Vehicle = v;
        if (_gaugeUI != null) _gaugeUI.Vehicle = v;
        if (_minimap != null) _minimap.Player = v;
        if (v != null)
        {
            // Every telemetry window of the player's car, shown while the debug windows are (F1).
            var o = v.mTelemetry ??= new TelemetryOptions();
            o.ShowVehicle = o.ShowWheels = o.ShowAxles = o.ShowEngine = o.ShowTransmission = o.ShowInput = o.ShowAeroDynamics = true;
            o.Show = DebugGui.visible;
        }
    }

    protected override void Update()
    {
        if (isMainMenu || LoadingScreen.Covering) return;
        if (PlayerVehicle is { destroyed: false, mTelemetry: { } t }) t.Show = DebugGui.visible;
        // Desktop players pause and resume with Escape (or the pad's Start, bound to "Cancel"). A menu that is up
        // (the pause panel itself, the results, a message) answers Escape itself, and nothing pauses underneath it.
        if (Input.GetButtonDown("Cancel") && UiSystem.current is not { cancelUsed: true })
        {
            if (IsPaused) Resume();
            else if (UiSystem.current is not { menuOpen: true }) Pause();
        }
    }

    public void Pause()
    {
        IsPaused = true;
        Time.timeScale = 0f;
        PausePanel?.SetActive(true);
    }

    public void Resume()
    {
        IsPaused = false;
        Time.timeScale = 1f;
        PausePanel?.SetActive(false);
    }

    // Every way out restores normal time: a paused game must never leave the next scene (and the auto-save) frozen.

    public void RetryLevel() => Leave(SceneManager.activeSceneName);

    public void GoToGarage() => Leave(MainMenuScene);

    public void GoToGame() => Leave(GamePlayScene);

    public void Home()
    {
        if (DataHandler.Instance.IsMultiplayer) LeaveRoom?.Invoke();
        Leave(MainMenuScene);
    }

    /// <summary>Asks "quit the game?"; without a question in the scene it quits at once.</summary>
    public void AskToQuit()
    {
        if (QuitPopup != null) QuitPopup.SetActive(true);
        else QuitGame();
    }

    /// <summary>Saves the profile and closes the game, as closing the window does.</summary>
    public static void QuitGame()
    {
        DataHandler.Instance.saveData();
        Application.Quit();
    }

    void Leave(string scene)
    {
        Time.timeScale = 1f;
        LoadingScreen.Load(scene);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
