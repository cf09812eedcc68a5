using System.Numerics;

namespace Platform;

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>How a canvas that scales with the screen picks its scale when the window's aspect differs from the reference's.</summary>
public enum ScreenMatchMode
{
    /// <summary>A blend of the width and height ratios (<see cref="Canvas.matchWidthOrHeight"/>): parts of the reference may fall off.</summary>
    MatchWidthOrHeight,
    /// <summary>The smaller ratio: the canvas is at least the reference in both directions, so a layout made for it always fits.</summary>
    Expand,
}

/// <summary>
/// Root of a UI tree drawn over the 3D view. With <see cref="CanvasScaleMode.ScaleWithScreenSize"/> the
/// layout is authored at <see cref="referenceResolution"/> and scaled to the window, matching its width
/// (0), its height (1) or a blend.
/// </summary>
public sealed class Canvas : UiBehaviour
{
    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = UiStyle.referenceResolution;
    /// <summary>0 matches the width, 1 the height.</summary>
    public float matchWidthOrHeight = UiStyle.matchWidthOrHeight;
    public ScreenMatchMode screenMatchMode = UiStyle.screenMatchMode;
    /// <summary>In a window taller than wide the reference is turned on its side (1920x1080 becomes 1080x1920).</summary>
    public bool portraitReference = UiStyle.portraitReference;
    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float constantScaleFactor = 1f;
    /// <summary>Higher draws on top and takes the pointer first.</summary>
    public int sortingOrder;
    internal int _serial;

    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>Window pixels per canvas unit.</summary>
    public float scaleFactor
    {
        get
        {
            if (scaleMode == CanvasScaleMode.ConstantPixelSize) return constantScaleFactor > 0 ? constantScaleFactor : 1f;
            var r = reference;
            if (r.X <= 0 || r.Y <= 0) return 1f;
            if (screenMatchMode == ScreenMatchMode.Expand) return MathF.Min(Screen.width / r.X, Screen.height / r.Y);
            float lw = MathF.Log2(Screen.width / r.X);
            float lh = MathF.Log2(Screen.height / r.Y);
            return MathF.Pow(2f, MathUtil.Lerp(lw, lh, MathUtil.Clamp01(matchWidthOrHeight)));
        }
    }

    /// <summary>Whether the window is taller than wide (layouts may stack their panels then).</summary>
    public static bool portrait => Screen.height > Screen.width;

    /// <summary>The reference resolution in force for the window's orientation.</summary>
    public Vector2 reference
    {
        get
        {
            var r = referenceResolution;
            bool turn = portraitReference && portrait && r.X > r.Y;
            return turn ? new Vector2(r.Y, r.X) : r;
        }
    }

    /// <summary>The window's size in canvas units.</summary>
    public Vector2 canvasSize => new Vector2(Screen.width, Screen.height) / scaleFactor;

    protected internal override void OnEnable() => UiSystem.Ensure().Register(this);
    protected internal override void OnDisable() => UiSystem.current?.Unregister(this);
}

/// <summary>Fades a subtree and can make it ignore the pointer.</summary>
public sealed class CanvasGroup : UiBehaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>Clips its subtree to its rectangle, for drawing and for the pointer (scroll views).</summary>
public sealed class RectMask : UiBehaviour { }
