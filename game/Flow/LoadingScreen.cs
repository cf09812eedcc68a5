using System.Globalization;
using System.Numerics;
using Platform;

namespace Plugins.Scripts;

/// <summary>
/// A full-screen loading view over the current scene while the next one builds in steps: title, picture and a
/// progress bar. It outlives the old scene and stays over the new one for its first frames, which upload every mesh
/// and texture and compile the drawing code for each new kind of surface (60-125 ms each under a software
/// rasteriser); it lifts once a frame runs at speed, so the first frame the player sees is an ordinary one.
/// Element names: "LoadingScreen", "LoadingTitle", "LoadingSubtitle", "LoadingPicture", "LoadingBar", "LoadingFill",
/// "LoadingPercent".
/// </summary>
public class LoadingScreen : Behaviour
{
    public Image? Fill;
    public Text? Percent;
    public Text? Title;
    public Text? Subtitle;
    public Image? Picture;

    /// <summary>What the loading view says about a scene: a title, a line under it and an optional picture.</summary>
    public sealed record Card(string Title, string Subtitle, Texture? Picture);

    /// <summary>Cards by scene name; scenes without one show their name.</summary>
    sealed class CardState { public readonly Dictionary<string, Card> cards = new(); }
    public static Dictionary<string, Card> Cards => EngineContext.Current.Get<CardState>().cards;

    sealed class State { public LoadingScreen? current; }
    static ref LoadingScreen? _current => ref EngineContext.Current.Get<State>().current;

    /// <summary>True while a scene is loading behind a loading view.</summary>
    public static bool Busy => _current is { alive: true, Operation: { isDone: false } };

    /// <summary>True while a loading view is up: while its scene loads, and over the scene's first frames.</summary>
    public static bool Covering => _current is { alive: true, Operation: not null };

    public SceneLoadOperation? Operation { get; private set; }
    float _shown;
    string _phase = "";
    int _framesOver;

    /// <summary>Frames the view stays over the new scene at least, and at most.</summary>
    public const int MinCoverFrames = 3, MaxCoverFrames = 30;
    /// <summary>The view lifts after a frame shorter than this, in seconds (once the minimum is covered).</summary>
    public const float LiftFrameSeconds = 1f / 30f;


    /// <summary>Shows a loading view and starts loading <paramref name="scene"/>; null (and logged) when there is no such scene.</summary>
    public static LoadingScreen? Load(string scene)
    {
        if (Busy) return _current;
        if (!SceneManager.Exists(scene))
        {
            Log.Error($"Scene \"{scene}\" is not registered; staying here.");
            return null;
        }
        var view = Build();
        view.Begin(scene);
        return view;
    }

    /// <summary>Starts loading behind this view (shown first); false when there is no such scene.</summary>
    public bool Begin(string scene)
    {
        if (!SceneManager.Exists(scene))
        {
            Log.Error($"Scene \"{scene}\" is not registered; staying here.");
            return false;
        }
        gameObject.SetActive(true);
        var card = Cards.GetValueOrDefault(scene) ?? new Card(scene, "", null);
        if (Title != null) Title.text = card.Title;
        if (Subtitle != null) Subtitle.text = card.Subtitle;
        if (Picture != null)
        {
            Picture.texture = card.Picture;
            Picture.gameObject.SetActive(card.Picture != null);
        }
        _shown = 0f;
        Show(0f);
        _current = this;
        // The frame log's phase, marked again over each covered frame: made once.
        _phase = "loading " + scene;
        _framesOver = 0;
        Survive();
        FrameStats.Mark(_phase);
        Operation = SceneManager.LoadSceneAsync(scene);
        return true;
    }

    // Out of the menu it was placed in, onto a canvas of its own that lasts into the next scene.
    void Survive()
    {
        if (transform.parent != null)
        {
            var canvas = Ui.Canvas("LoadingCanvas", sortingOrder: 1000);
            transform.SetParent(canvas.transform, false);
            RectTransform.Of(gameObject).Stretch();
        }
        GameObject.DontDestroyOnLoad(gameObject);
    }

    protected override void Update()
    {
        if (Operation == null) return;
        if (Operation.isDone)
        {
            Show(1f);
            _framesOver++;
            if (_framesOver >= MaxCoverFrames || (_framesOver >= MinCoverFrames && Time.unscaledDeltaTime < LiftFrameSeconds))
            {
                FrameStats.Mark(SceneManager.activeSceneName);
                Destroy(transform.root.gameObject);
                Operation = null;
                return;
            }
            FrameStats.Mark(_phase);
            return;
        }
        // Eased toward the builder's progress in real time, so the bar also moves while the game is paused.
        float target = Operation.progress;
        _shown = MathUtil.MoveTowards(_shown, target, Time.unscaledDeltaTime * 1.5f);
        if (_shown < target * 0.8f) _shown = target * 0.8f;
        Show(_shown);
    }

    void Show(float p)
    {
        if (Fill != null) Fill.fillAmount = p;
        if (Percent != null) Percent.text = ((int)(p * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_current, this)) _current = null;
    }

    /// <summary>Builds the view on its own top-most canvas, hidden until <see cref="Begin"/>.</summary>
    public static LoadingScreen Build(Transform? parent = null)
    {
        GameObject root;
        if (parent == null)
        {
            var canvas = Ui.Canvas("LoadingCanvas", sortingOrder: 1000);
            root = canvas.gameObject;
        }
        else root = Ui.Rect(parent, "LoadingCanvasRoot").Stretch().gameObject;

        var screen = Ui.Image(root.transform, "LoadingScreen", new Color(0.045f, 0.05f, 0.065f, 1f));
        screen.rectTransform.Stretch();
        // While it shows, no key reaches the screens under it (Escape neither asks to quit nor pauses).
        screen.gameObject.AddComponent<NavigationScope>();
        for (int i = 0; i < 3; i++)
        {
            var s = Ui.Image(screen, "LoadingStripe" + i, UiStyle.accent.WithAlpha(0.14f - i * 0.04f), 12f);
            s.raycastTarget = false;
            s.rectTransform.Place(new Vector2(0.78f, 0.5f), new Vector2(i * 150f, 0), new Vector2(70f - i * 14f, 2200f));
            s.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 28f * MathF.PI / 180f);
        }

        var kicker = Ui.Label(screen, "LoadingKicker", "LOADING", UiStyle.smallFontSize, TextAnchor.MiddleLeft, bold: true);
        kicker.color = UiStyle.accent;
        kicker.rectTransform.Place(Ui.BottomLeft, new Vector2(120, -330), new Vector2(600, 40));
        var title = Ui.Label(screen, "LoadingTitle", "", 84f, TextAnchor.MiddleLeft, bold: true);
        title.wrap = false;
        title.rectTransform.Place(Ui.BottomLeft, new Vector2(116, -235), new Vector2(1100, 110));
        title.rectTransform.InPortrait(Ui.BottomLeft, new Vector2(72, -235), new Vector2(960, 110));
        var sub = Ui.Label(screen, "LoadingSubtitle", "", UiStyle.fontSize, TextAnchor.UpperLeft);
        sub.color = UiStyle.textDim;
        sub.rectTransform.Place(Ui.BottomLeft, new Vector2(120, -150), new Vector2(1000, 80));
        sub.rectTransform.InPortrait(Ui.BottomLeft, new Vector2(76, -150), new Vector2(940, 80));
        kicker.rectTransform.InPortrait(Ui.BottomLeft, new Vector2(76, -330));

        var pictureFrame = Ui.Panel(screen, "LoadingPictureFrame");
        pictureFrame.raycastTarget = false;
        pictureFrame.rectTransform.Place(Ui.Right, new Vector2(-140, -60), new Vector2(520, 520));
        pictureFrame.rectTransform.InPortrait(Ui.Center, new Vector2(0, -200));
        var picture = Ui.Image(pictureFrame, "LoadingPicture", Color.White);
        picture.preserveAspect = true;
        picture.raycastTarget = false;
        picture.rectTransform.Stretch(24, 24, 24, 24);

        var bar = Ui.Image(screen, "LoadingBar", UiStyle.track, 8f);
        bar.raycastTarget = false;
        bar.rectTransform.Place(Ui.Bottom, new Vector2(0, -70), new Vector2(1680, 16));
        bar.rectTransform.InPortrait(Ui.Bottom, new Vector2(0, -70), new Vector2(940, 16));
        var fill = Ui.Image(bar, "LoadingFill", UiStyle.accent, 8f);
        fill.raycastTarget = false;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        fill.rectTransform.Stretch();
        var pct = Ui.Label(screen, "LoadingPercent", "0%", UiStyle.fontSize, TextAnchor.MiddleRight, bold: true);
        pct.rectTransform.Place(Ui.BottomRight, new Vector2(-120, -100), new Vector2(200, 44));
        pct.rectTransform.InPortrait(Ui.BottomRight, new Vector2(-76, -100));

        var view = root.AddComponent<LoadingScreen>(l =>
        {
            l.Fill = fill; l.Percent = pct; l.Title = title; l.Subtitle = sub; l.Picture = picture;
        });
        // A bare view made for a load is hidden only until Begin; one placed in a menu stays hidden until asked.
        root.SetActive(false);
        return view;
    }
}
