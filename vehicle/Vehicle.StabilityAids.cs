namespace Kavrel;

public partial class Vehicle
{
    // Stability aids (ESP, anti-roll bars, hard contacts) come later; until then a car has none.
    public float getSteerDeltaAngle(bool front) => 0f;
    public float getCurrentSteering() => 0f;
    public void handleHardContacts() { }
    public void updateESP() { }
    public void updateAntiRollBar() { }
}
