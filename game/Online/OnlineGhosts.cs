using Kavrel;
using Platform;

namespace Plugins.Scripts;

/// <summary>
/// Shows the other players' cars as ghosts when the setting is on: each is drawn see-through
/// (<see cref="GhostCarSetter.GhostWholeCar"/>) and touches neither the player's car nor another ghost. The ghosts'
/// colliders move to <see cref="GhostLayer"/> and the player's to <see cref="OwnCarLayer"/>: the two layers ignore
/// each other, and every car's wheels look for the ground on layer 0 only, so no wheel stands on a ghost and no
/// ghost's wheel stands on the player's car. Everything else (the track, the rails) stays solid for both.
/// </summary>
public class OnlineGhosts : Behaviour
{
    public const int GhostLayer = 8;
    public const int OwnCarLayer = 9;
    /// <summary>Seconds between looks for cars that arrived since (a player's car is made when its owner's track is up).</summary>
    public float LookEvery = 0.2f;

    readonly HashSet<GameObject> _ghosted = new();
    Vehicle? _own;
    float _next;

    /// <summary>The cars made ghosts here.</summary>
    public IReadOnlyCollection<GameObject> Ghosted => _ghosted;

    protected override void Start()
    {
        if (!GhostCars.Enabled)
        {
            enabled = false;
            return;
        }
        Physics.IgnoreLayerCollision(GhostLayer, OwnCarLayer);
        Physics.IgnoreLayerCollision(GhostLayer, GhostLayer);
        Look();
    }

    protected override void Update()
    {
        _next -= Time.unscaledDeltaTime;
        if (_next > 0f) return;
        _next = LookEvery;
        Look();
    }

    void Look()
    {
        var own = GameManager.Instance?.PlayerVehicle;
        if (own != null && !own.destroyed && !ReferenceEquals(own, _own))
        {
            _own = own;
            SetColliderLayer(own.gameObject, OwnCarLayer);
        }
        foreach (var sync in NetworkSync.All)
        {
            if (sync.IsMine || sync.Vehicle is not { destroyed: false } v || ReferenceEquals(v, _own)) continue;
            if (_ghosted.Add(v.gameObject)) MakeGhost(v.gameObject);
        }
        _ghosted.RemoveWhere(g => g.destroyed);
    }

    /// <summary>Draws a car see-through and puts its colliders on the ghost layer.</summary>
    public static void MakeGhost(GameObject car)
    {
        GhostCarSetter.GhostWholeCar(car);
        SetColliderLayer(car, GhostLayer);
    }

    public static void SetColliderLayer(GameObject car, int layer)
    {
        foreach (var c in car.GetComponentsInChildren<Collider>(includeInactive: true)) c.gameObject.layer = layer;
    }
}
