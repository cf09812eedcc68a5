using Platform;
using Plugins.Scripts.Presentation.Cameras;

namespace Plugins.Scripts;

/// <summary>
/// What the customise screen's tabs get from the garage: the menu's canvas, the turning stand, the car model now on
/// it and the show-room camera. A plain holder: the garage scene fills it once when it builds the screen.
/// </summary>
public sealed class GarageContext
{
    public Canvas Canvas;
    public Transform Stand;
    /// <summary>The car model on the stand now (the chooser builds models as they are first shown).</summary>
    public Func<GameObject?> ShownModel;
    public CameraMover? Camera;

    public GarageContext(Canvas canvas, Transform stand, Func<GameObject?> shownModel, CameraMover? camera)
    {
        Canvas = canvas;
        Stand = stand;
        ShownModel = shownModel;
        Camera = camera;
    }

    /// <summary>The car being customised: the profile's current car.</summary>
    public static int CurrentCar => DataHandler.Instance.inGameData.CurrentCar;
}
