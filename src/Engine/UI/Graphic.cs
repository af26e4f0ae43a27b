using System.Numerics;

namespace Lockhouse.Engine;

/// <summary>
/// Something drawn on a canvas: a colour, a drawing alpha that multiplies the
/// colour's own alpha (set at once or cross-faded over time), and whether it
/// catches touches. Graphics draw in hierarchy order, later siblings on top.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.White;

    /// <summary>Catches touches and the pointer (so the controls on it or above it receive them).</summary>
    public bool raycastTarget = true;

    private float alpha = 1f;
    private RectTransform? rect;
    internal float fadeFrom, fadeTo, fadeElapsed, fadeDuration;
    internal bool fadeUnscaled;
    internal int fadeSlot = -1;

    /// <summary>The drawing alpha, 0..1, apart from the colour's alpha.</summary>
    public float Alpha => alpha;

    /// <summary>True while a cross-fade runs.</summary>
    public bool IsFading => fadeSlot >= 0;

    /// <summary>The colour to draw with: the colour with its alpha multiplied by the drawing alpha.</summary>
    public Color DrawColor => color with { A = color.A * alpha };

    /// <summary>The rectangle of this object (added when the object has none).</summary>
    public RectTransform RectTransform
    {
        get
        {
            if (rect is null || rect.IsDestroyed)
                rect = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
            return rect;
        }
    }

    public Canvas? Canvas => RectTransform.Canvas;

    /// <summary>Sets the drawing alpha at once (a running cross-fade stops).</summary>
    public void SetAlpha(float value)
    {
        StopFade();
        alpha = Clamp01(value);
    }

    /// <summary>
    /// Fades the drawing alpha from where it is now to <paramref name="target"/>
    /// over <paramref name="duration"/> seconds of game time (of real time with
    /// <paramref name="ignoreTimeScale"/>): a time scale of 0 holds it. A new
    /// call starts over from the current alpha. On a hidden object, or with no
    /// duration, the alpha is set at once.
    /// </summary>
    public void CrossFadeAlpha(float target, float duration, bool ignoreTimeScale)
    {
        target = Clamp01(target);
        if (!(duration > 0f) || !IsAttached || !SceneObject.ActiveInHierarchy)
        {
            SetAlpha(target);
            return;
        }
        fadeFrom = alpha;
        fadeTo = target;
        fadeElapsed = 0f;
        fadeDuration = duration;
        fadeUnscaled = ignoreTimeScale;
        Scene.GetSystem<UiSystem>().AddFade(this);
    }

    /// <summary>Advances a cross-fade; true when it has finished.</summary>
    internal bool StepFade(float dt)
    {
        fadeElapsed += dt;
        if (fadeElapsed >= fadeDuration)
        {
            alpha = fadeTo;
            return true;
        }
        alpha = fadeFrom + (fadeTo - fadeFrom) * (fadeElapsed / fadeDuration);
        return false;
    }

    private void StopFade()
    {
        if (fadeSlot >= 0 && IsAttached) Scene.TryGetSystem<UiSystem>()?.RemoveFade(this);
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    /// <summary>
    /// True when the screen point lies in this graphic's rectangle, the
    /// graphic is shown and enabled, and the point is not a touch that a
    /// control other than this graphic's own has taken.
    /// </summary>
    public virtual bool HitTest(Vector2 screenPoint)
    {
        if (!IsActiveAndEnabled) return false;
        var r = RectTransform.Compute(out var canvas, out _);
        if (canvas is null || !canvas.IsActiveAndEnabled || !r.Contains(screenPoint)) return false;
        var ui = Scene.TryGetSystem<UiSystem>();
        return ui is null || !ui.ClaimedByOther(screenPoint, this);
    }

    protected internal override void OnDisable()
    {
        // Hiding the object stops its fade where it is; disabling the graphic alone lets it run on.
        if (!SceneObject.ActiveInHierarchy) StopFade();
    }

    protected internal override void OnComponentDestroyed() => StopFade();
}

public enum ImageFillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A picture (a sprite, or a plain rectangle of its colour) that can be partly filled.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;

    /// <summary>How much is drawn, 0..1 (1 = all of it).</summary>
    public float fillAmount = 1f;
    public ImageFillMethod fillMethod = ImageFillMethod.Horizontal;

    /// <summary>Draws the sprite at its own proportions, centred in the rectangle.</summary>
    public bool preserveAspect;

    /// <summary>The rectangle the sprite is drawn into, with <see cref="preserveAspect"/> applied (laid-out rectangle).</summary>
    public Rect DrawRect
    {
        get
        {
            var r = RectTransform.LayoutRect;
            if (!preserveAspect || sprite is null || sprite.width <= 0 || sprite.height <= 0 || r.Width <= 0f || r.Height <= 0f) return r;
            float aspect = sprite.width / (float)sprite.height;
            if (r.Width / r.Height > aspect)
            {
                float w = r.Height * aspect;
                return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
            }
            float h = r.Width / aspect;
            return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
        }
    }

    /// <summary>The part shown by a horizontal (from the left) or vertical (from the bottom) fill; the whole rectangle for a radial fill.</summary>
    public Rect FilledRect
    {
        get
        {
            var r = DrawRect;
            float f = Math.Clamp(fillAmount, 0f, 1f);
            return fillMethod switch
            {
                ImageFillMethod.Horizontal => r with { Width = r.Width * f },
                ImageFillMethod.Vertical => r with { Height = r.Height * f },
                _ => r,
            };
        }
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A line or block of text drawn in its rectangle.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public int fontSize = 24;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool bold;
}
