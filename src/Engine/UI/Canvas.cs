using System.Numerics;

namespace Lockhouse.Engine;

/// <summary>
/// The root of a screen-space user interface. Its elements are laid out for
/// a reference resolution and scaled with the window: <see cref="matchWidthOrHeight"/>
/// 0 follows the width, 1 the height, values between blend the two.
/// Canvases with a higher <see cref="sortOrder"/> draw on top.
/// </summary>
public sealed class Canvas : Behaviour, ISceneValidation
{
    public Vector2 referenceResolution = new(1280f, 720f);
    public float matchWidthOrHeight = 0.5f;
    public int sortOrder;

    private int scaledW = -1, scaledH = -1;
    private float scale = 1f;

    /// <summary>Screen pixels per interface unit for the current screen.</summary>
    public float ScaleFactor => ScaleFor(Host.App.ScreenWidth, Host.App.ScreenHeight);

    /// <summary>The whole screen.</summary>
    public Rect ScreenRect => new(0f, 0f, Host.App.ScreenWidth, Host.App.ScreenHeight);

    public float ScaleFor(int width, int height)
    {
        if (width == scaledW && height == scaledH) return scale;
        scaledW = width;
        scaledH = height;
        if (width <= 0 || height <= 0 || referenceResolution.X <= 0f || referenceResolution.Y <= 0f)
        {
            scale = 1f;
            return scale;
        }
        float lw = MathF.Log2(width / referenceResolution.X);
        float lh = MathF.Log2(height / referenceResolution.Y);
        float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        scale = MathF.Pow(2f, lw + (lh - lw) * m);
        return scale;
    }

    protected internal override void OnEnable()
    {
        scaledW = -1;
        Scene.GetSystem<UiSystem>().AddCanvas(this);
    }

    protected internal override void OnDisable() => Scene.TryGetSystem<UiSystem>()?.RemoveCanvas(this);

    public void Validate(SceneValidationContext ctx)
    {
        if (!(referenceResolution.X > 0f && referenceResolution.Y > 0f)) ctx.Error(nameof(referenceResolution), "both sides must be above 0");
        if (matchWidthOrHeight is < 0f or > 1f) ctx.Error(nameof(matchWidthOrHeight), "must be from 0 (width) to 1 (height)");
    }
}

/// <summary>
/// The screen rectangle of a user-interface object, placed in its parent's
/// rectangle: the anchors pick a region of the parent (0..1 on each axis), the
/// size adds to that region, and the pivot point of the rectangle sits at the
/// anchored position from the anchors' pivot point. Sizes and positions are
/// in interface units, scaled by the canvas.
/// </summary>
public sealed class RectTransform : Behaviour
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>The rectangle as laid out for the last drawn frame (what the renderer draws).</summary>
    public Rect LayoutRect { get; internal set; }

    /// <summary>The rectangle in screen pixels now.</summary>
    public Rect ScreenRect => Compute(out _, out _);

    /// <summary>The canvas above this object, or null when it is under none.</summary>
    public Canvas? Canvas
    {
        get
        {
            Compute(out var c, out _);
            return c;
        }
    }

    /// <summary>True when the screen point lies in the rectangle.</summary>
    public bool Contains(Vector2 screenPoint) => Compute(out var c, out _) is var r && c is not null && r.Contains(screenPoint);

    /// <summary>Sets the width in interface units, keeping the anchors (the same as changing sizeDelta.X when both x anchors are equal).</summary>
    public void SetWidth(float width)
    {
        var parent = ParentSize(out float s);
        sizeDelta.X = width - parent.X * (anchorMax.X - anchorMin.X) / s;
    }

    private Vector2 ParentSize(out float scale)
    {
        var p = Transform.Parent;
        if (p is null) { scale = 1f; return Vector2.Zero; }
        var rt = p.SceneObject.GetComponent<RectTransform>();
        var canvasHere = p.SceneObject.GetComponent<Canvas>();
        Rect r;
        Canvas? c;
        if (canvasHere is not null) { c = canvasHere; r = canvasHere.ScreenRect; scale = c.ScaleFactor; }
        else if (rt is not null) r = rt.Compute(out c, out scale);
        else { scale = 1f; return Vector2.Zero; }
        if (scale <= 0f) scale = 1f;
        return r.Size;
    }

    /// <summary>Places this rectangle in a parent rectangle at a canvas scale.</summary>
    internal Rect Place(Rect parent, float scale)
    {
        var aMin = parent.Min + parent.Size * anchorMin;
        var aMax = parent.Min + parent.Size * anchorMax;
        var size = aMax - aMin + sizeDelta * scale;
        var at = aMin + (aMax - aMin) * pivot + anchoredPosition * scale;
        var min = at - size * pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    internal Rect Compute(out Canvas? canvas, out float scale)
    {
        var own = SceneObject.GetComponent<Canvas>();
        if (own is not null)
        {
            canvas = own;
            scale = own.ScaleFactor;
            return own.ScreenRect;
        }
        for (var p = Transform.Parent; p is not null; p = p.Parent)
        {
            var o = p.SceneObject;
            var c = o.GetComponent<Canvas>();
            if (c is not null)
            {
                canvas = c;
                scale = c.ScaleFactor;
                return Place(c.ScreenRect, scale);
            }
            var rt = o.GetComponent<RectTransform>();
            if (rt is not null) return Place(rt.Compute(out canvas, out scale), scale);
        }
        canvas = null;
        scale = 1f;
        return default;
    }
}
