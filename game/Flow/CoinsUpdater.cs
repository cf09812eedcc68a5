using System.Globalization;
using Platform;

namespace Plugins.Scripts;

/// <summary>A currency label: shows the profile's coins (or gems) and follows them ten times a second of game time.</summary>
public class CoinsUpdater : Behaviour
{
    public Text? CoinsText;
    /// <summary>Show gems instead of coins.</summary>
    public bool IsGem;

    protected override void Start() => InvokeRepeating(UpdateText, 0.1f, 0.1f);

    void UpdateText()
    {
        if (CoinsText == null) return;
        var d = DataHandler.Instance.inGameData;
        CoinsText.text = (IsGem ? d.Gems : d.Coins).ToString(CultureInfo.InvariantCulture);
    }
}
