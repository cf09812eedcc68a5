using Platform;
using Plugins.Scripts.Content.Cars;

namespace Plugins.Scripts;

/// <summary>
/// The track map: one picture per track index, the chosen one shown; the choice goes into the profile at once. Shows
/// the best score of the chosen track with the chosen car.
/// </summary>
public class MapPanel : Behaviour
{
    public List<GameObject> AllLevelImages = new();
    /// <summary>The chosen track's best score with the chosen car.</summary>
    public Text? BestScoreText;

    /// <summary>Raised with the track index after every selection (the menu updates its captions and buttons).</summary>
    public event Action<int>? LevelSelected;

    int _shownTrack = -1, _shownCar = -1;

    protected override void Start() => SelectLevel(DataHandler.Instance.inGameData.LevelIndex);

    public void SelectLevel(int Index)
    {
        if (AllLevelImages.Count == 0) return;
        if (Index < 0 || Index >= AllLevelImages.Count)
        {
            // A saved choice from a build with other tracks: fall back to the first instead of a scene that does not exist.
            Log.Warning($"MapPanel: no track {Index}; selecting track 0.");
            Index = 0;
        }
        for (int i = 0; i < AllLevelImages.Count; i++)
            AllLevelImages[i]?.SetActive(i == Index);
        DataHandler.Instance.inGameData.LevelIndex = Index;
        ShowBest();
        LevelSelected?.Invoke(Index);
    }

    // The car is chosen on another panel: follow it.
    protected override void Update()
    {
        var data = DataHandler.Instance.inGameData;
        if (data.CurrentCar != _shownCar || data.LevelIndex != _shownTrack) ShowBest();
    }

    void ShowBest()
    {
        var data = DataHandler.Instance.inGameData;
        _shownTrack = data.LevelIndex;
        _shownCar = data.CurrentCar;
        if (BestScoreText == null) return;
        BestScoreText.text = BestLine(BestScores.Get(_shownTrack, _shownCar), CarCatalog.Get(_shownCar).Name);
    }

    public static string BestLine(long best, string carName) =>
        best > 0 ? $"Best with the {carName} : {BestScores.Format(best)}" : $"No best yet with the {carName}";
}
