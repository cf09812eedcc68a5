using Platform;

namespace Plugins.Scripts;

/// <summary>
/// The decal screen's category tabs, with its undo and remove-all buttons. A tab's look when chosen and when not is
/// a colour of its background (the tabs are drawn, not pictures).
/// </summary>
public class DecalsCateborySelector : Behaviour
{
    public List<Image> CategoryButtons = new();
    public List<Color> SelectedSprites = new();
    public List<Color> UnSelectedSprites = new();
    public List<GameObject> DecalsPanels = new();
    /// <summary>The caption of each tab, coloured to match its background.</summary>
    public List<Text> CategoryCaptions = new();
    public int Selected { get; private set; }

    public void SelectCategory(int Index)
    {
        for (int i = 0; i < CategoryButtons.Count; i++)
        {
            bool on = i == Index;
            var list = on ? SelectedSprites : UnSelectedSprites;
            if (i < list.Count) CategoryButtons[i].color = list[i];
            if (i < CategoryCaptions.Count) CategoryCaptions[i].color = on ? UiStyle.textOnAccent : UiStyle.textDim;
        }
        foreach (var p in DecalsPanels) p.SetActive(false);
        if (Index >= 0 && Index < DecalsPanels.Count)
        {
            DecalsPanels[Index].SetActive(true);
            Selected = Index;
        }
    }

    public void RemoveAllDecals() => EventHandler.OnRemoveAllDecals?.Invoke();

    public void Undo() => EventHandler.OnUndo?.Invoke();
}
