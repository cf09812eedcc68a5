/*
 * Raises the static delegates of EventHub directly and checks which listeners hear them. The
 * delegates outlive a single test, so they are cleared both before and after each one. RimListener
 * subscribes while enabled and unsubscribes when disabled, so its Calls list shows the order of
 * calls and its Last value shows whether a hidden object was skipped.
 */
using Platform;
using Plugins.Scripts;
using EventHub = Plugins.Scripts.EventHandler;

namespace Game.Tests.Events;

public class EventHandlerTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public EventHandlerTests() => EventHub.ClearAll();
    public void Dispose() { EventHub.ClearAll(); _host.Dispose(); }

    sealed class RimListener : Behaviour
    {
        /// <summary>
        /// Shared by all listeners so that it records the order between them; a test must clear it
        /// before it counts.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Id = "";
        public int Last = -1;
        protected override void OnEnable() => EventHub.OnRimBought += UpdateRim;
        protected override void OnDisable() => EventHub.OnRimBought -= UpdateRim;
        void UpdateRim(int index) { Last = index; Calls.Add(Id); }
    }

    [Fact]
    public void RaisingWithoutListenersDoesNothing()
    {
        EventHub.OnCarDecalBought?.Invoke(3);
        EventHub.OnDecalApplied?.Invoke();
        // A delegate with no subscribers is null, which is why each raise goes through ?. and not
        // a plain call.
        Assert.Null(EventHub.OnCarDecalBought);
    }

    [Fact]
    public void EnabledListenersRunInEnableOrderAndHiddenOnesDoNot()
    {
        RimListener.Calls.Clear();
        var b = new GameObject("b").AddComponent<RimListener>(l => l.Id = "b");
        var a = new GameObject("a").AddComponent<RimListener>(l => l.Id = "a");
        EventHub.OnRimBought?.Invoke(4);
        Assert.Equal(new[] { "b", "a" }, RimListener.Calls);

        // A hidden garage model ignores events until it is shown again.
        b.gameObject.SetActive(false);
        EventHub.OnRimBought?.Invoke(7);
        // b was disabled when 7 was raised, so it still holds the 4.
        Assert.Equal(4, b.Last);
        Assert.Equal(7, a.Last);
        b.gameObject.SetActive(true);
        EventHub.OnRimBought?.Invoke(2);
        Assert.Equal(2, b.Last);

        // A destroyed listener leaves its slot.
        EngineObject.Destroy(a.gameObject);
        // The step lets the destruction take effect, and with it the unsubscribing, before the
        // next raise.
        _host.Step();
        RimListener.Calls.Clear();
        EventHub.OnRimBought?.Invoke(1);
        Assert.Equal(new[] { "b" }, RimListener.Calls);
    }

    [Fact]
    public void ColourEventCarriesTheColour()
    {
        Color seen = default;
        EventHub.OnCarColorBoughtNEW += c => seen = c;
        EventHub.OnCarColorBoughtNEW?.Invoke(new Color(0.1f, 0.2f, 0.3f, 1f));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), seen);
    }
}
