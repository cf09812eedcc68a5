using System.Numerics;

namespace Platform;

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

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
            if (referenceResolution.X <= 0 || referenceResolution.Y <= 0) return 1f;
            float lw = MathF.Log2(Screen.width / referenceResolution.X);
            float lh = MathF.Log2(Screen.height / referenceResolution.Y);
            return MathF.Pow(2f, MathUtil.Lerp(lw, lh, MathUtil.Clamp01(matchWidthOrHeight)));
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
