using System.Numerics;
using Platform;

namespace Plugins.Scripts;

/// <summary>
/// The decal screen: decals are bought once per car for coins; choosing a bought one hands it to the tap painter,
/// and the rotation and size sliders turn and scale the stamp.
/// </summary>
public class DecalsHandler : Behaviour
{
    /// <summary>Every slot, list position = decal index.</summary>
    public List<DecalsSlot> AlldecalsSlots = new();
    /// <summary>The decal pictures, by decal index.</summary>
    public List<Texture2D?> AllDecals = new();
    public DecalTool? _PaintDecalScript;
    public PaintFromCode? _PaintFromCode;
    /// <summary>Coins per decal, per car.</summary>
    public int DecalPrice = 2000;
    public List<int> _foundList = new();
    /// <summary>Draws decal i's picture where <see cref="AllDecals"/> has none yet (they are made when first shown).</summary>
    public Func<int, Texture2D?>? PictureOf;

    static DATA Data => DataHandler.Instance.inGameData;

    protected override void OnEnable()
    {
        FillPictures();
        foreach (var slot in AlldecalsSlots) slot.Initialize();
    }

    void FillPictures()
    {
        if (PictureOf == null) return;
        for (int i = 0; i < AllDecals.Count; i++) AllDecals[i] ??= PictureOf(i);
        foreach (var slot in AlldecalsSlots)
        {
            int at = slot.transform.GetSiblingIndex(), index = slot.DecalIndex;
            if (index < 0 || index >= AllDecals.Count) continue;
            if (at < slot.AllDecals.Count) slot.AllDecals[at] ??= AllDecals[index];
            if (slot.DecalImage != null) slot.DecalImage.texture ??= AllDecals[index];
        }
    }

    protected override void OnDisable()
    {
        foreach (var slot in AlldecalsSlots) slot.DeInitialize();
        _PaintFromCode?.EnablePainting(false);
    }

    /// <summary>Buys decal <paramref name="index"/> for the current car if it is not bought yet, then chooses it.</summary>
    public void TryToSelectDecal(int index)
    {
        int car = Data.CurrentCar;
        _foundList = Data.CarsDecalsUnlocked.GetValue(car);
        if (!_foundList.Contains(index))
        {
            if (Data.Coins < DecalPrice)
            {
                AlertPopup.Show("Not Enough Coins");
                return;
            }
            Data.Coins -= DecalPrice;
            Data.CarsDecalsUnlocked.Update(car, index);
        }
        SelectTheDecal(index);
    }

    public void SelectTheDecal(int Index)
    {
        foreach (var slot in AlldecalsSlots) slot.UnSelect();
        if (Index >= 0 && Index < AlldecalsSlots.Count) AlldecalsSlots[Index].Select();
        SetupNewDecal(Index);
    }

    /// <summary>Loads the decal into the tool and turns painting on.</summary>
    public void SetupNewDecal(int Index)
    {
        if (_PaintDecalScript != null && Index >= 0 && Index < AllDecals.Count) _PaintDecalScript.decal = AllDecals[Index];
        _PaintFromCode?.EnablePainting(true);
    }

    public void ONRotationValuesChanged(float _value)
    {
        Log.Info("RotationChanged");
        if (_PaintDecalScript != null) _PaintDecalScript.angle = _value;
    }

    public void OnScaleValueChanged(float _value)
    {
        if (_PaintDecalScript != null) _PaintDecalScript.scale = new Vector3(_value, _value, _value);
    }
}
