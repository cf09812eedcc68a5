using Platform;
using Plugins.Scripts.Presentation.Cameras;

namespace Plugins.Scripts;

/// <summary>Brings the garage car into the close-up garage view and back (the camber and flange screen's switcher).</summary>
public interface IGarageActivator
{
    void ActivateGarage();
    void DeActivateGarage();
}

/// <summary>The upgrade screen's refresh.</summary>
public interface IUpgradeScreen
{
    void UpdateData();
}

/// <summary>The menu's panel switcher; each operation is bound to a menu button.</summary>
public class UIMANAGER : Behaviour
{
    public GameObject? DecalsPanel;
    public GameObject? UpgradesPanel;
    public GameObject? SettingsPanel;
    public GameObject? StorePanel;
    public CameraMover? _cameraMover;
    public IGarageActivator? _garageActivator;
    public IUpgradeScreen? _garageUpgradeHandler;

    public void OpenStorePanel() => StorePanel?.SetActive(true);
    public void CloseStorePanel() => StorePanel?.SetActive(false);

    public void OpenDecalsPanel()
    {
        DecalsPanel?.SetActive(true);
        _garageActivator?.ActivateGarage();
    }

    public void OpenUpgradesPanel()
    {
        UpgradesPanel?.SetActive(true);
        _garageActivator?.ActivateGarage();
        _garageUpgradeHandler?.UpdateData();
    }

    public void CloseUpgradesPanel()
    {
        UpgradesPanel?.SetActive(false);
        _garageActivator?.DeActivateGarage();
    }

    public void OpenSettingsPanel() => SettingsPanel?.SetActive(true);
    public void CloseSettingsPanel() => SettingsPanel?.SetActive(false);

    public void GoingMultiplayer() => DataHandler.Instance.IsMultiplayer = true;
    public void GoingSingelPlayer() => DataHandler.Instance.IsMultiplayer = false;

    public void PlayClickSound() => AudioManager.Click();
}
