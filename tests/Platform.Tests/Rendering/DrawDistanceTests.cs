/*
 * Checks at what distance renderers stop being drawn, from the linear fog and from their own
 * detail distance, on each quality level. Fog and quality are static settings, so a test sets them
 * first, then asks FogCullDistance for the camera's limit and passes that to DrawnAt with a
 * renderer. Nothing is rendered; the answers are compared with distances worked out from the fog's
 * start and end.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests.Rendering;

public sealed class DrawDistanceTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    static Camera Camera(bool fog = true) => new GameObject("Cam").AddComponent<Camera>(c => c.allowFog = fog);

    /// <summary>
    /// With the defaults neither limit applies: a detail distance of 0 means no limit, not "never
    /// drawn".
    /// </summary>
    static MeshRenderer Renderer(bool cullInFog = false, float detail = 0) =>
        new GameObject("R").AddComponent<MeshRenderer>(r => { r.cullInFog = cullInFog; r.detailDistance = detail; });

    /// <summary>
    /// Also switches fog on, so a test that wants it off must do so after this call.
    /// </summary>
    static void Fog(float start, float end, FogMode mode = FogMode.Linear)
    {
        RenderSettings.fog = true;
        RenderSettings.fogMode = mode;
        RenderSettings.fogStartDistance = start;
        RenderSettings.fogEndDistance = end;
    }

    // Fog from 100 to 500 m: scenery goes at 500 (high), 440 (medium), 380 (low); detail at 40 m goes at 64, 40, 24.
    public static TheoryData<QualityLevel, float, bool, bool> Cases => new()
    {
        { QualityLevel.High, 499f, true, false },
        { QualityLevel.High, 60f, true, true },
        { QualityLevel.Medium, 430f, true, false },
        { QualityLevel.Medium, 450f, false, false },
        { QualityLevel.Medium, 39f, true, true },
        { QualityLevel.Low, 370f, true, false },
        { QualityLevel.Low, 390f, false, false },
        { QualityLevel.Low, 25f, true, false },
    };

    [Theory, MemberData(nameof(Cases))]
    public void scenery_goes_deep_in_the_fog_and_detail_at_its_distance_nearer_on_lower_levels(QualityLevel level, float distance, bool sceneryDrawn, bool detailDrawn)
    {
        RenderQuality.level = level;
        Fog(100, 500);
        // The limit lies part of the way through the fog: 440 on medium is 100 + 0.85 * 400, and
        // 380 on low is 100 + 0.7 * 400.
        float cull = RenderQuality.FogCullDistance(Camera());
        // DrawnAt takes the squared distance but the plain limit. At 450 m on medium, 202,500 is
        // over 440 * 440 = 193,600, so the scenery goes.
        Assert.Equal(sceneryDrawn, RenderQuality.DrawnAt(Renderer(cullInFog: true), distance * distance, cull));
        Assert.Equal(detailDrawn, RenderQuality.DrawnAt(Renderer(detail: 40f), distance * distance, cull));
        // The ground and the far hills are what the horizon is made of: always drawn.
        Assert.True(RenderQuality.DrawnAt(Renderer(), 5000f * 5000f, cull));
    }

    [Fact]
    public void each_level_keeps_less_than_the_one_above()
    {
        Fog(120, 650);
        var cam = Camera();
        float[] cull = new float[3], detail = new float[3];
        for (int l = 0; l < 3; l++)
        {
            // Both values read below follow the current level, so it is set first. The numbers run
            // from low at 0 to high at 2.
            RenderQuality.level = (QualityLevel)l;
            cull[l] = RenderQuality.FogCullDistance(cam);
            detail[l] = RenderQuality.detailDistanceScale;
        }
        Assert.True(cull[0] < cull[1] && cull[1] < cull[2], string.Join(", ", cull));
        Assert.True(detail[0] < detail[1] && detail[1] < detail[2]);
        // Nothing past the fog's end is ever drawn less: high keeps everything the fog does not hide.
        Assert.Equal(650f, cull[2]);
        // Even the lowest level cuts inside the fog, not in the clear air before it starts.
        Assert.True(cull[0] > 120f);
    }

    [Theory]
    [InlineData(false, FogMode.Linear, true)]
    [InlineData(true, FogMode.Exponential, false)]
    [InlineData(true, FogMode.Linear, false)]
    public void without_linear_fog_for_the_camera_nothing_is_fog_culled(bool fogOn, FogMode mode, bool cameraSeesNoFog)
    {
        Fog(100, 500, mode);
        RenderSettings.fog = fogOn;
        var cam = Camera(fog: !cameraSeesNoFog);
        // The first row has fog off and a camera that ignores it, the second changes only the
        // mode, and the third meets all three conditions and must be culled.
        bool expectCull = fogOn && mode == FogMode.Linear && !cameraSeesNoFog;
        // Positive infinity stands for no fog limit, so a distance comparison needs no special
        // case.
        Assert.Equal(expectCull, !float.IsPositiveInfinity(RenderQuality.FogCullDistance(cam)));
    }
}
