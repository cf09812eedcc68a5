using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts.Cars;
using Plugins.Scripts.Content.Cars;

namespace Plugins.Scripts;

/// <summary>
/// What the other clients need to show a player's car as its player dressed it: paint, rim and kit, sent once as the
/// car's creation data. Decals are not sent: a car's decals are one 512x512 picture per painted part (tens to
/// hundreds of kilobytes for a car), far more than a room's messages carry, and every received picture would be
/// outside input to decode. A remote car shows clean paint, never this player's own decals.
/// </summary>
public readonly record struct CarLook(Color Paint, int Rim, int Kit)
{
    const byte Version = 1;
    public const int Size = 6;

    /// <summary>The look the local player chose for car <paramref name="carIndex"/>.</summary>
    public static CarLook Chosen(int carIndex)
    {
        var data = DataHandler.Instance.inGameData;
        return new CarLook(CarTextureApplier.SavedColor(data, carIndex), RimsHandler.FittedRim(carIndex), bodyKitApplier.FittedKit(carIndex));
    }

    public byte[] ToBytes() => new[]
    {
        Version, Byte(Paint.r), Byte(Paint.g), Byte(Paint.b),
        (byte)Math.Clamp(Rim, 0, 255), (byte)Math.Clamp(Kit, 0, 255),
    };

    static byte Byte(float v) => (byte)MathF.Round(MathUtil.Clamp01(float.IsFinite(v) ? v : 0f) * 255f);

    /// <summary>The look in creation data; false (and the stock look) for anything else.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out CarLook look)
    {
        look = new CarLook(Color.White, WheelMeshes.OwnRimIndex, 0);
        if (data.Length != Size || data[0] != Version) return false;
        look = new CarLook(Color.FromBytes(data[1], data[2], data[3]), data[4], data[5]);
        return true;
    }

    /// <summary>Puts the look on a freshly built model; a rim or kit the model does not have gives its own.</summary>
    public void Apply(CarModel model)
    {
        model.SetPaint(Paint);
        model.SetRim(Rim is >= 0 and <= WheelMeshes.OwnRimIndex ? Rim : WheelMeshes.OwnRimIndex);
        model.SetKit(Kit >= 0 && Kit < model.Kits.Count ? Kit : 0);
    }
}

/// <summary>
/// Every player's car on every client: the local player's car made at its spawn point and announced to the room,
/// the others' made as they arrive, each dressed as its own player chose and carrying <see cref="NetworkSync"/>.
/// </summary>
public static class OnlineCars
{
    /// <summary>The tag of another player's car (the chase camera follows "Car", the player's own).</summary>
    public const string RemoteCarTag = "RemoteCar";

    sealed class State
    {
        /// <summary>The track manager that made the local car: remote cars are made only on its track.</summary>
        public GameManager? track;
    }
    static State S => EngineContext.Current.Get<State>();


    /// <summary>The car index of a car template's name; -1 for any other object.</summary>
    public static int CarIndexOf(string template)
    {
        for (int i = 0; i < CarCatalog.Count; i++)
            if (template == CarTemplates.TemplateName(i)) return i;
        return -1;
    }

    /// <summary>Makes the local player's car at the spawn point and asks the room for its copies on the others.</summary>
    public static Vehicle? SpawnOwn(RoomClient client, string template, Transform spawn)
    {
        int car = CarIndexOf(template);
        if (car < 0 || !client.InRoom)
        {
            Log.Warning($"online: cannot make the car \"{template}\" ({(client.InRoom ? "not a car" : "not in a room")}).");
            return null;
        }
        // A car of an earlier drive in this room (a retry) goes first: one car per player.
        foreach (var o in client.Objects.ToArray())
            if (o.IsMine && CarIndexOf(o.Template) >= 0) client.Destroy(o);

        var go = Templates.Instantiate(template, spawn.position, spawn.rotation);
        go.AddComponent<UpgradesApplier>(u => u.CarIndex = car);
        var sync = go.AddComponent<NetworkSync>(s => s.Vehicle = go.GetComponent<Vehicle>());
        sync.Setup(client, client.LocalPlayer, mine: true);
        client.InstantiateOwn(template, go, spawn.position, spawn.rotation, CarLook.Chosen(car).ToBytes());

        var manager = GameManager.Instance;
        S.track = manager;
        if (manager != null && manager.GetComponent<OnlineRace>() == null) manager.gameObject.AddComponent<OnlineRace>();
        // Cars of players who were here first, received before this track was built.
        client.RespawnMissing();
        return sync.Vehicle;
    }

    /// <summary>The scene object of a received object: another player's car, dressed from its creation data.</summary>
    internal static GameObject? Make(NetworkObject o)
    {
        int car = CarIndexOf(o.Template);
        if (car < 0) return Templates.Exists(o.Template) ? Templates.Instantiate(o.Template, o.SpawnPosition, o.SpawnRotation) : null;
        // Our own car is made by SpawnOwn; a copy driven by nobody would stand in its way.
        if (o.IsMine) return null;
        // Not before the track is built: its scene load would take the car away.
        if (S.track is not { destroyed: false } manager) return null;
        CarLook.TryRead(o.SpawnData, out var look);
        var v = CarTemplates.Create(car, o.SpawnPosition, o.SpawnRotation, null, look.Apply);
        var go = v.gameObject;
        go.name = $"RemoteCar{o.OwnerActor}";
        go.tag = RemoteCarTag;
        var label = new GameObject(NetworkSync.NameTextName, go.transform);
        label.transform.localPosition = new Vector3(0f, 1.75f, 0f);
        label.AddComponent<NameTag>();
        // The nitro key is this player's, for this player's car only.
        if (go.GetComponent<Plugins.Scripts.Presentation.CarEffects.Effects>() is { } fx) fx.ReadsInput = false;
        go.AddComponent<NetworkSync>(s => s.Vehicle = v);
        manager._minimap?.AddVehicle(v);
        return go;
    }
}

/// <summary>
/// The room's cars on the local track: the others' cars wait on the grid while the local run does (before "GO" and
/// after the end), so a player revving on the grid does not roll forward on everyone else's screen.
/// </summary>
public class OnlineRace : Behaviour
{
    DriftRun? _run;

    protected override void Update()
    {
        _run ??= FindObjectOfType<DriftRun>();
        bool hold = _run != null && (!_run.Released || _run.Ended);
        foreach (var sync in NetworkSync.All)
        {
            if (sync.IsMine || sync.Vehicle?.getStandardInput() is not { } si) continue;
            if (si.mStartGridMode != hold) si.setStartGridMode(hold);
        }
    }
}
