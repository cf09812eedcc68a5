/*
 * Holds the fixed table of drivable cars and answers lookups by car index. Each entry is a spec
 * with the driving figures and the price, and it carries a shape object with the body's profile,
 * lamps, spoiler and own rim. The table is built once, when the catalogue class is initialised,
 * and all callers then receive the same objects. A caller takes a spec by index or walks the whole
 * list, then asks the spec for axle and wheel positions, which are worked out from its wheelbase,
 * track and wheel radius. Shape fields are writable, so changing one changes that car for everyone
 * who reads it afterwards.
 */
using System.Numerics;
using Platform;

namespace Plugins.Scripts.Content.Cars;

/// <summary>
/// Members are numbered from zero in the order written, so Slim is 0 and Band is 3. Add new styles
/// at the end, because inserting one earlier changes the number behind each later style.
/// </summary>
public enum HeadlightStyle { Slim, Round, PopUp, Band }
/// <summary>
/// Pair is 0 and therefore what an unset value reads as, which matches the default the shape gives
/// its tail lamps.
/// </summary>
public enum TaillightStyle { Pair, Bar, RoundQuad }
/// <summary>
/// None is 0, so a spoiler has to be asked for. In the table only the Tora Roadster goes without
/// one, and only the Oni Widebody has GtWing.
/// </summary>
public enum SpoilerStyle { None, Lip, Duck, Wing, GtWing }

/// <summary>
/// The shape of a car body. Car frame: origin on the ground midway between the axles, +Z forward, +Y up.
/// Heights are above the ground at rest; Z positions along the car.
/// </summary>
public sealed record CarShape
{
    /// <summary>
    /// Metres from each axle out to the end of the body. In every car of the table, wheelbase plus
    /// both overhangs equals BodyLength: for the Kaze Hatch 2.45 + 0.72 + 0.68 = 3.85. Nothing
    /// checks this, so change the overhangs, the wheelbase and the length together. The two ends
    /// need not lie equally far from the origin: the Kaze's nose is at Z 1.225 + 0.72 = 1.945 and
    /// its tail at -1.225 - 0.68 = -1.905.
    /// </summary>
    public float FrontOverhang = 0.8f, RearOverhang = 0.75f;
    /// <summary>Body half-width at its widest, as a share of the full width.</summary>
    public float SillHeight = 0.2f;
    /// <summary>
    /// The side profile's heights in metres, read from front to back. Every car in the table keeps
    /// them rising from NoseY through BonnetY, CowlY and BeltY to DeckY, with TailY level with the
    /// deck or below it. The Senka Coupe, for example, goes 0.55, 0.74, 0.84, 0.88, 0.92 and then
    /// drops to 0.86. Keep that order when tuning a car, as no code here enforces it.
    /// </summary>
    public float NoseY = 0.6f, BonnetY = 0.8f, CowlY = 0.9f, BeltY = 0.92f, DeckY = 0.95f, TailY = 0.85f;
    /// <summary>Windscreen base, roof front edge, roof rear edge, rear window base (Z).</summary>
    public float CowlZ = 0.6f, RoofFrontZ = -0.1f, RoofRearZ = -0.9f, DeckZ = -1.5f;
    /// <summary>
    /// Kept apart from the spec's BodyHeight, and never above it in the table. Most cars use the
    /// same number for both, but four sit a little lower, such as the Tora Roadster with 1.18
    /// against 1.22. When a car's height changes, revise both values.
    /// </summary>
    public float RoofY = 1.35f;
    /// <summary>Cabin width at the belt and at the roof, as a share of the body width.</summary>
    public float CabinBase = 0.9f, CabinTop = 0.72f;
    /// <summary>
    /// Every listed car sets both, between 0.02 and 0.16, with the front at least as large as the
    /// rear. The Stallion 70 is the one car where the two are equal.
    /// </summary>
    public float TaperFront = 0.1f, TaperRear = 0.06f;
    /// <summary>How far front and rear ends round off (m).</summary>
    public float EndBevel = 0.12f;
    /// <summary>Extra width of the wheel-arch flares each side (m); 0 = none.</summary>
    public float Flares;
    /// <summary>
    /// Every car in the table names its own headlights, so this default only reaches a shape
    /// created without them.
    /// </summary>
    public HeadlightStyle Headlights = HeadlightStyle.Slim;
    public TaillightStyle Taillights = TaillightStyle.Pair;
    public SpoilerStyle Spoiler = SpoilerStyle.None;
    /// <summary>Exhaust tips: 1, 2 (one each side) or 4 (two each side).</summary>
    public int Exhausts = 1;
    /// <summary>
    /// Stays false unless an entry sets it, which only the Raiden R and the Brute V8 do.
    /// </summary>
    public bool HoodScoop;
    /// <summary>No roof panel, only the windscreen (roadsters).</summary>
    public bool Open;
    /// <summary>The car's own rim (rim index 10): style and finish.</summary>
    public int OwnRimStyle;
    /// <summary>
    /// A light grey that applies only when an entry gives no colour; all the listed cars give one.
    /// The colour belongs to the car and not to the style number: the Raiden R and the Oni Widebody
    /// both use style 3 with different colours.
    /// </summary>
    public Color OwnRimColor = new(0.75f, 0.76f, 0.78f);
}

/// <summary>One car of the list, by car index: its build, figures and store price.</summary>
public sealed record CarSpec(
    int Index,
    string Name,
    string Character,
    Color BodyColor,
    float Wheelbase,
    float TrackFront,
    float TrackRear,
    float WheelRadius,
    float TyreWidth,
    float BodyLength,
    float BodyWidth,
    float BodyHeight,
    float Mass,
    float PowerHp,
    int Price,
    bool PriceInGems,
    bool HasBodyKits,
    CarShape Shape)
{
    /// <summary>
    /// Worked out on each read, so a copy made with another wheelbase gets matching axles. The
    /// origin is midway between the axles, which puts the front one at plus half the wheelbase:
    /// 2.45 gives 1.225.
    /// </summary>
    public float FrontAxleZ => Wheelbase * 0.5f;
    /// <summary>
    /// The mirror of the front axle, so the distance between the two is exactly the wheelbase.
    /// </summary>
    public float RearAxleZ => -Wheelbase * 0.5f;

    /// <summary>Local position of a wheel's centre at rest: axle 0 front, 1 rear.</summary>
    public Vector3 WheelPosition(int axle, bool right)
    {
        // Only 0 means front. Any other number, including 2 or -1, is treated as the rear axle
        // without an error, here and in the choice of Z below.
        float track = axle == 0 ? TrackFront : TrackRear;
        // Right is +X. The centre is one wheel radius above the ground, so the tyre just touches Y
        // = 0. For the Kaze Hatch, front left is (-0.73, 0.30, 1.225) and rear right is (0.72,
        // 0.30, -1.225). Track is measured between wheel centres, so the tyres reach half a tyre
        // width further out; in every listed car, track plus tyre width stays below the body
        // width.
        return new Vector3(right ? track * 0.5f : -track * 0.5f, WheelRadius, axle == 0 ? FrontAxleZ : RearAxleZ);
    }

    /// <summary>Wheel object names, as the vehicle template has them.</summary>
    public static string WheelName(int axle, bool right) => $"{axle}{(right ? 'R' : 'L')}Wheel";
}

/// <summary>The car list, indexes 0 to 10: light and nimble first, heavy and powerful last.</summary>
public static class CarCatalog
{
    /// <summary>
    /// Written by hand and not tied to the table's length, so raise it when adding a car. Get
    /// clamps by the real array length and does not use this number.
    /// </summary>
    public const int Count = 11;

    /// <summary>
    /// Lookup goes by position in the array, not by the Index value, so each entry's first argument
    /// must equal its place: Get(5) returns the Raiden R because it stands sixth. Add cars at the
    /// end, since inserting one makes saved indexes point at a different car. The figures are
    /// passed by position, with ten floats in a row from wheelbase to power, so two swapped numbers
    /// still compile. Prices do not rise steadily, and the Kuro Wagon and Stallion 70 are priced in
    /// gems, so compare prices only together with PriceInGems.
    /// </summary>
    static readonly CarSpec[] _all =
    {
        new(0, "Kaze Hatch", "light and nimble: short wheelbase, eager to rotate, forgiving",
            new Color(0.95f, 0.78f, 0.1f), 2.45f, 1.46f, 1.44f, 0.30f, 0.19f, 3.85f, 1.70f, 1.40f, 980f, 130f, 0, false, true,
            new CarShape
            {
                FrontOverhang = 0.72f, RearOverhang = 0.68f, SillHeight = 0.2f,
                NoseY = 0.58f, BonnetY = 0.82f, CowlY = 0.9f, BeltY = 0.95f, DeckY = 1.0f, TailY = 0.98f,
                CowlZ = 0.55f, RoofFrontZ = -0.05f, RoofRearZ = -1.5f, DeckZ = -1.86f, RoofY = 1.40f,
                CabinBase = 0.92f, CabinTop = 0.78f, TaperFront = 0.12f, TaperRear = 0.05f, EndBevel = 0.14f,
                Headlights = HeadlightStyle.Round, Taillights = TaillightStyle.Pair, Spoiler = SpoilerStyle.Lip, Exhausts = 1,
                OwnRimStyle = 2, OwnRimColor = new Color(0.9f, 0.9f, 0.92f),
            }),
        new(1, "Senka Coupe", "light rear-drive coupé: balanced, easy to hold at an angle",
            new Color(0.85f, 0.12f, 0.12f), 2.52f, 1.47f, 1.46f, 0.31f, 0.2f, 4.35f, 1.70f, 1.30f, 1150f, 180f, 25000, false, true,
            new CarShape
            {
                FrontOverhang = 0.95f, RearOverhang = 0.88f, SillHeight = 0.19f,
                NoseY = 0.55f, BonnetY = 0.74f, CowlY = 0.84f, BeltY = 0.88f, DeckY = 0.92f, TailY = 0.86f,
                CowlZ = 0.35f, RoofFrontZ = -0.35f, RoofRearZ = -1.1f, DeckZ = -1.75f, RoofY = 1.30f,
                CabinBase = 0.9f, CabinTop = 0.74f, TaperFront = 0.1f, TaperRear = 0.06f, EndBevel = 0.12f,
                Headlights = HeadlightStyle.PopUp, Taillights = TaillightStyle.Bar, Spoiler = SpoilerStyle.Duck, Exhausts = 1,
                OwnRimStyle = 1, OwnRimColor = new Color(0.2f, 0.2f, 0.22f),
            }),
        new(2, "Tora Roadster", "tiny open two-seater: quick steering, little power, lots of fun",
            new Color(0.1f, 0.45f, 0.25f), 2.30f, 1.42f, 1.43f, 0.29f, 0.19f, 3.95f, 1.68f, 1.22f, 960f, 150f, 35000, false, false,
            new CarShape
            {
                FrontOverhang = 0.85f, RearOverhang = 0.8f, SillHeight = 0.18f,
                NoseY = 0.52f, BonnetY = 0.72f, CowlY = 0.8f, BeltY = 0.84f, DeckY = 0.86f, TailY = 0.82f,
                CowlZ = 0.15f, RoofFrontZ = -0.2f, RoofRearZ = -0.5f, DeckZ = -0.75f, RoofY = 1.18f,
                CabinBase = 0.88f, CabinTop = 0.78f, TaperFront = 0.14f, TaperRear = 0.08f, EndBevel = 0.16f,
                Headlights = HeadlightStyle.Round, Taillights = TaillightStyle.RoundQuad, Spoiler = SpoilerStyle.None, Exhausts = 2,
                Open = true, OwnRimStyle = 4, OwnRimColor = new Color(0.85f, 0.85f, 0.85f),
            }),
        new(3, "Vela Sport Sedan", "four-door with a strong mid-range: stable, predictable slides",
            new Color(0.15f, 0.3f, 0.75f), 2.75f, 1.55f, 1.56f, 0.32f, 0.22f, 4.65f, 1.80f, 1.42f, 1420f, 260f, 60000, false, false,
            new CarShape
            {
                FrontOverhang = 0.98f, RearOverhang = 0.92f, SillHeight = 0.2f,
                NoseY = 0.62f, BonnetY = 0.8f, CowlY = 0.9f, BeltY = 0.95f, DeckY = 0.98f, TailY = 0.92f,
                CowlZ = 0.55f, RoofFrontZ = -0.15f, RoofRearZ = -1.2f, DeckZ = -1.75f, RoofY = 1.42f,
                CabinBase = 0.9f, CabinTop = 0.76f, TaperFront = 0.08f, TaperRear = 0.05f, EndBevel = 0.12f,
                Headlights = HeadlightStyle.Slim, Taillights = TaillightStyle.Pair, Spoiler = SpoilerStyle.Lip, Exhausts = 2,
                OwnRimStyle = 0, OwnRimColor = new Color(0.7f, 0.71f, 0.74f),
            }),
        new(4, "Hoshi GT", "long-bonnet grand tourer: fast, smooth, wants long sweeping drifts",
            new Color(0.9f, 0.9f, 0.92f), 2.62f, 1.53f, 1.55f, 0.33f, 0.23f, 4.50f, 1.82f, 1.28f, 1380f, 320f, 90000, false, false,
            new CarShape
            {
                FrontOverhang = 0.9f, RearOverhang = 0.98f, SillHeight = 0.17f,
                NoseY = 0.5f, BonnetY = 0.72f, CowlY = 0.82f, BeltY = 0.86f, DeckY = 0.9f, TailY = 0.86f,
                CowlZ = 0.05f, RoofFrontZ = -0.6f, RoofRearZ = -1.05f, DeckZ = -2.05f, RoofY = 1.26f,
                CabinBase = 0.86f, CabinTop = 0.66f, TaperFront = 0.14f, TaperRear = 0.08f, EndBevel = 0.15f,
                Headlights = HeadlightStyle.Slim, Taillights = TaillightStyle.RoundQuad, Spoiler = SpoilerStyle.Duck, Exhausts = 2,
                OwnRimStyle = 5, OwnRimColor = new Color(0.3f, 0.3f, 0.32f),
            }),
        new(5, "Raiden R", "boxy turbo coupé: light on its feet, snaps into a slide on boost",
            new Color(0.95f, 0.45f, 0.05f), 2.45f, 1.48f, 1.47f, 0.31f, 0.21f, 4.25f, 1.70f, 1.30f, 1200f, 280f, 75000, false, true,
            new CarShape
            {
                FrontOverhang = 0.92f, RearOverhang = 0.88f, SillHeight = 0.19f,
                NoseY = 0.6f, BonnetY = 0.76f, CowlY = 0.86f, BeltY = 0.9f, DeckY = 0.95f, TailY = 0.93f,
                CowlZ = 0.38f, RoofFrontZ = -0.28f, RoofRearZ = -1.15f, DeckZ = -1.6f, RoofY = 1.30f,
                CabinBase = 0.92f, CabinTop = 0.8f, TaperFront = 0.04f, TaperRear = 0.03f, EndBevel = 0.07f,
                Headlights = HeadlightStyle.PopUp, Taillights = TaillightStyle.Bar, Spoiler = SpoilerStyle.Wing, Exhausts = 1, HoodScoop = true,
                OwnRimStyle = 3, OwnRimColor = new Color(0.85f, 0.7f, 0.3f),
            }),
        new(6, "Kuro Wagon", "long-roof estate: roomy, long wheelbase, lazy but steady slides",
            new Color(0.12f, 0.12f, 0.14f), 2.80f, 1.52f, 1.52f, 0.32f, 0.22f, 4.75f, 1.78f, 1.45f, 1450f, 240f, 2500, true, true,
            new CarShape
            {
                FrontOverhang = 0.95f, RearOverhang = 1.0f, SillHeight = 0.2f,
                NoseY = 0.6f, BonnetY = 0.8f, CowlY = 0.9f, BeltY = 0.96f, DeckY = 1.0f, TailY = 1.0f,
                CowlZ = 0.6f, RoofFrontZ = -0.05f, RoofRearZ = -2.0f, DeckZ = -2.32f, RoofY = 1.45f,
                CabinBase = 0.9f, CabinTop = 0.8f, TaperFront = 0.08f, TaperRear = 0.03f, EndBevel = 0.1f,
                Headlights = HeadlightStyle.Band, Taillights = TaillightStyle.Pair, Spoiler = SpoilerStyle.Lip, Exhausts = 2,
                OwnRimStyle = 6, OwnRimColor = new Color(0.78f, 0.78f, 0.8f),
            }),
        new(7, "Brute V8", "modern muscle: heavy, huge torque, smokes the rears on demand",
            new Color(0.55f, 0.05f, 0.1f), 2.85f, 1.60f, 1.62f, 0.35f, 0.26f, 4.85f, 1.92f, 1.38f, 1720f, 460f, 150000, false, false,
            new CarShape
            {
                FrontOverhang = 1.0f, RearOverhang = 1.0f, SillHeight = 0.2f,
                NoseY = 0.68f, BonnetY = 0.88f, CowlY = 0.96f, BeltY = 1.0f, DeckY = 1.02f, TailY = 0.98f,
                CowlZ = 0.25f, RoofFrontZ = -0.45f, RoofRearZ = -1.1f, DeckZ = -1.85f, RoofY = 1.38f,
                CabinBase = 0.86f, CabinTop = 0.68f, TaperFront = 0.05f, TaperRear = 0.04f, EndBevel = 0.09f,
                Headlights = HeadlightStyle.Band, Taillights = TaillightStyle.Bar, Spoiler = SpoilerStyle.Duck, Exhausts = 4, HoodScoop = true,
                OwnRimStyle = 7, OwnRimColor = new Color(0.15f, 0.15f, 0.16f),
            }),
        new(8, "Stallion 70", "classic fastback muscle: long, heavy, lively tail under big power",
            new Color(0.2f, 0.55f, 0.85f), 2.80f, 1.56f, 1.58f, 0.34f, 0.24f, 4.80f, 1.84f, 1.32f, 1620f, 420f, 5000, true, false,
            new CarShape
            {
                FrontOverhang = 1.05f, RearOverhang = 0.95f, SillHeight = 0.21f,
                NoseY = 0.7f, BonnetY = 0.84f, CowlY = 0.9f, BeltY = 0.92f, DeckY = 0.94f, TailY = 0.92f,
                CowlZ = 0.15f, RoofFrontZ = -0.45f, RoofRearZ = -0.95f, DeckZ = -1.95f, RoofY = 1.32f,
                CabinBase = 0.88f, CabinTop = 0.7f, TaperFront = 0.02f, TaperRear = 0.02f, EndBevel = 0.06f,
                Headlights = HeadlightStyle.Round, Taillights = TaillightStyle.Bar, Spoiler = SpoilerStyle.Duck, Exhausts = 2,
                OwnRimStyle = 8, OwnRimColor = new Color(0.8f, 0.8f, 0.82f),
            }),
        new(9, "Atlas Super", "mid-engine supercar: low, wide, fierce grip and fierce power",
            new Color(0.55f, 0.85f, 0.1f), 2.65f, 1.66f, 1.68f, 0.34f, 0.27f, 4.55f, 1.98f, 1.14f, 1450f, 620f, 250000, false, true,
            new CarShape
            {
                FrontOverhang = 1.0f, RearOverhang = 0.9f, SillHeight = 0.14f,
                NoseY = 0.42f, BonnetY = 0.6f, CowlY = 0.72f, BeltY = 0.8f, DeckY = 0.92f, TailY = 0.9f,
                CowlZ = 0.7f, RoofFrontZ = 0.05f, RoofRearZ = -0.5f, DeckZ = -1.5f, RoofY = 1.12f,
                CabinBase = 0.8f, CabinTop = 0.62f, TaperFront = 0.16f, TaperRear = 0.06f, EndBevel = 0.14f,
                Headlights = HeadlightStyle.Slim, Taillights = TaillightStyle.Bar, Spoiler = SpoilerStyle.Wing, Exhausts = 2,
                OwnRimStyle = 9, OwnRimColor = new Color(0.12f, 0.12f, 0.13f),
            }),
        new(10, "Oni Widebody", "purpose-built drift car: wide track, steep lock, big wing, big power",
            new Color(0.6f, 0.1f, 0.75f), 2.58f, 1.66f, 1.68f, 0.33f, 0.27f, 4.45f, 1.96f, 1.26f, 1280f, 520f, 200000, false, true,
            new CarShape
            {
                FrontOverhang = 0.98f, RearOverhang = 0.89f, SillHeight = 0.13f,
                NoseY = 0.5f, BonnetY = 0.7f, CowlY = 0.8f, BeltY = 0.84f, DeckY = 0.9f, TailY = 0.86f,
                CowlZ = 0.35f, RoofFrontZ = -0.35f, RoofRearZ = -1.1f, DeckZ = -1.7f, RoofY = 1.24f,
                CabinBase = 0.82f, CabinTop = 0.66f, TaperFront = 0.1f, TaperRear = 0.06f, EndBevel = 0.1f, Flares = 0.06f,
                Headlights = HeadlightStyle.PopUp, Taillights = TaillightStyle.Bar, Spoiler = SpoilerStyle.GtWing, Exhausts = 1,
                OwnRimStyle = 3, OwnRimColor = new Color(0.95f, 0.75f, 0.15f),
            }),
    };

    /// <summary>
    /// Hands out the table itself as a read-only view, without copying. Unlike Get, indexing it
    /// does not clamp: All[11] throws, while Get(11) returns the last car and Get(-3) the first.
    /// </summary>
    public static IReadOnlyList<CarSpec> All => _all;

    /// <summary>The car at <paramref name="index"/>, clamped into the list (a stale saved index still shows a car).</summary>
    public static CarSpec Get(int index) => _all[Math.Clamp(index, 0, _all.Length - 1)];
}
