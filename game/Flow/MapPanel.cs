using Platform;

namespace Plugins.Scripts;

/// <summary>The track map: one picture per track index, the chosen one shown; the choice goes into the profile at once.</summary>
public class MapPanel : Behaviour
{
    public List<GameObject> AllLevelImages = new();

    /// <summary>Raised with the track index after every selection (the menu updates its captions and buttons).</summary>
    public event Action<int>? LevelSelected;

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
        LevelSelected?.Invoke(Index);
    }
}
