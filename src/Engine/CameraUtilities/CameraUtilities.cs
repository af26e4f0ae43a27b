using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Lockhouse.Engine;

/// <summary>
/// Turns a first-person character (yaw) and its camera (pitch) with the
/// pointer's movement, with optional smoothing and a pitch limit, and keeps
/// the system cursor locked while the game has the pointer (Escape frees it,
/// a click on the view takes it back).
/// </summary>
public sealed class MouseLook
{
    public float XSensitivity = 2f;
    public float YSensitivity = 2f;
    public bool clampVerticalRotation = true;
    public float MinimumX = -90f;
    public float MaximumX = 90f;
    public bool smooth;
    public float smoothTime = 5f;
    public bool lockCursor = true;

    private Quaternion characterBase = Quaternion.Identity;
    private Quaternion cameraBase = Quaternion.Identity;
    private float yaw;
    private float pitch;
    private bool cursorLocked = true;
    private bool pressOnControl;

    /// <summary>The pitch of the camera now, degrees (positive looks down).</summary>
    public float Pitch => pitch;

    /// <summary>Takes the starting turn of the character and the starting tilt of the camera.</summary>
    public void Init(Transform character, Transform camera)
    {
        characterBase = character.LocalRotation;
        var e = MathUtil.ToEuler(camera.LocalRotation);
        pitch = MathUtil.Wrap180(e.X);
        cameraBase = MathUtil.Euler(0f, e.Y, e.Z);
        yaw = 0f;
    }

    /// <summary>One frame of looking: "Mouse X" turns the character, "Mouse Y" tilts the camera.</summary>
    public void LookRotation(Transform character, Transform camera, InputState input)
    {
        yaw += input.GetAxis("Mouse X") * XSensitivity;
        pitch -= input.GetAxis("Mouse Y") * YSensitivity;
        if (clampVerticalRotation) pitch = Math.Clamp(pitch, MathF.Min(MinimumX, MaximumX), MathF.Max(MinimumX, MaximumX));
        var charTarget = characterBase * MathUtil.Euler(0f, yaw, 0f);
        var camTarget = cameraBase * MathUtil.Euler(pitch, 0f, 0f);
        if (smooth)
        {
            float k = smoothTime * character.Host.Clock.DeltaTime;
            character.LocalRotation = MathUtil.Slerp(character.LocalRotation, charTarget, k);
            camera.LocalRotation = MathUtil.Slerp(camera.LocalRotation, camTarget, k);
        }
        else
        {
            character.LocalRotation = charTarget;
            camera.LocalRotation = camTarget;
        }
    }

    /// <summary>Keeps the cursor lock up to date: locked and hidden while the game has the pointer.</summary>
    public void UpdateCursorLock(AppServices app)
    {
        if (!lockCursor)
        {
            if (app.CursorLocked || !app.CursorVisible) app.SetCursor(visible: true, locked: false);
            return;
        }
        var input = app.Host.Input;
        // Where the press began counts: a button that swaps itself for another on its click (crouch and
        // stand up) has nothing laid out under the pointer yet when the button comes up.
        if (input.GetMouseButtonDown(MouseButton.Left)) pressOnControl = OverControl(app.Host, input.MousePosition);
        if (input.GetKeyUp(Key.Escape)) cursorLocked = false;
        else if (input.GetMouseButtonUp(MouseButton.Left) && !pressOnControl && !OverControl(app.Host, input.MousePosition)) cursorLocked = true;
        if (app.CursorLocked != cursorLocked || app.CursorVisible == cursorLocked)
            app.SetCursor(visible: !cursorLocked, locked: cursorLocked);
    }

    // A click on a button, slider or stick works that control; like the window, only a click on the view itself takes the cursor.
    private static bool OverControl(GameHost host, Vector2 point) =>
        host.ActiveScene?.TryGetSystem<UiSystem>()?.Raycast(point)?.SceneObject.GetComponentInParent<UiControl>() is not null;
}

/// <summary>
/// A walking head bob: a curve over one step cycle moves the camera sideways
/// and up and down around where it started; the cycle advances with the
/// speed, one cycle per <c>bobBaseInterval</c> units of speed × time.
/// </summary>
public sealed class CurveControlledBob
{
    public float HorizontalBobRange = 0.1f;
    public float VerticalBobRange = 0.1f;

    /// <summary>The bob over one cycle (its last key's time is the cycle's length).</summary>
    public AnimationCurve Bobcurve = AnimationCurve.Smooth((0f, 0f), (0.5f, 1f), (1f, 0f), (1.5f, -1f), (2f, 0f));

    /// <summary>Vertical cycles per horizontal cycle.</summary>
    public float VerticaltoHorizontalRatio = 1f;

    private Vector3 origin;
    private float interval = 1f;
    private float cycleX;
    private float cycleY;

    public void Setup(Transform camera, float bobBaseInterval)
    {
        origin = camera.LocalPosition;
        interval = bobBaseInterval;
        cycleX = 0f;
        cycleY = 0f;
    }

    /// <summary>Advances the cycle by <paramref name="speed"/> over <paramref name="deltaTime"/> and returns the camera's local position.</summary>
    public Vector3 DoHeadBob(float speed, float deltaTime)
    {
        float period = Bobcurve.EndTime > 0f ? Bobcurve.EndTime : 1f;
        if (interval > 0f && float.IsFinite(speed) && float.IsFinite(deltaTime))
        {
            float step = speed * deltaTime / interval;
            cycleX = Wrap(cycleX + step, period);
            cycleY = Wrap(cycleY + step * VerticaltoHorizontalRatio, period);
        }
        return new Vector3(
            origin.X + Bobcurve.Evaluate(cycleX) * HorizontalBobRange,
            origin.Y + Bobcurve.Evaluate(cycleY) * VerticalBobRange,
            origin.Z);
    }

    private static float Wrap(float t, float period)
    {
        t %= period;
        return t < 0f ? t + period : t;
    }
}

/// <summary>
/// A dip of the camera after a landing: a routine that moves the offset
/// down to <see cref="BobAmount"/> over <see cref="BobDuration"/> seconds and
/// back up over the same time; the camera subtracts <see cref="Offset"/>.
/// </summary>
public sealed class LerpControlledBob
{
    /// <summary>Ticks per second of game time of the routine without a clock.</summary>
    public const int StepsPerSecond = 60;

    public float BobDuration = 0.2f;
    public float BobAmount = 0.1f;

    private float offset;

    public float Offset() => offset;

    /// <summary>The dip, in steps of 1/60 s of game time (exact at 60 frames per second and above).</summary>
    public IEnumerator DoBobCycle()
    {
        int n = Math.Max(1, (int)MathF.Ceiling(MathF.Max(0f, BobDuration) * StepsPerSecond));
        float step = MathF.Max(0f, BobDuration) / n;
        // A wait holds only its duration, so one serves every step.
        var wait = Wait.Seconds(step);
        for (int k = 1; k <= n; k++)
        {
            yield return wait;
            offset = BobAmount * k / n;
        }
        for (int k = n - 1; k >= 0; k--)
        {
            yield return wait;
            offset = BobAmount * k / n;
        }
        offset = 0f;
    }

    /// <summary>The dip, following the clock's game time frame by frame.</summary>
    public IEnumerator DoBobCycle(GameClock clock)
    {
        float d = MathF.Max(1e-4f, BobDuration);
        for (float t = 0f; t < d; t += clock.DeltaTime)
        {
            offset = BobAmount * (t / d);
            yield return null;
        }
        for (float t = 0f; t < d; t += clock.DeltaTime)
        {
            offset = BobAmount * (1f - t / d);
            yield return null;
        }
        offset = 0f;
    }
}

/// <summary>
/// A widening of the camera's field of view (when running starts) and its
/// return: routines that follow <see cref="IncreaseCurve"/> up by
/// <see cref="FOVIncrease"/> degrees over <see cref="TimeToIncrease"/> seconds,
/// and back down over <see cref="TimeToDecrease"/>.
/// </summary>
public sealed class FOVKick
{
    private static readonly ConcurrentDictionary<Type, (Func<object, float>, Action<object, float>)?> accessors = new();

    public float FOVIncrease = 3f;
    public float TimeToIncrease = 1f;
    public float TimeToDecrease = 1f;
    public AnimationCurve IncreaseCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    private object? target;
    private Func<object, float>? get;
    private Action<object, float>? set;
    private GameClock? clock;
    private float originalFov;
    private float t;

    /// <summary>The field of view when set up.</summary>
    public float OriginalFov => originalFov;

    /// <summary>
    /// Takes the camera whose field of view is kicked: a component that has a
    /// float member "fieldOfView", or a transform whose object carries one.
    /// </summary>
    public void Setup(Component camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        clock = camera.Host.Clock;
        Component? holder = camera is Transform tr ? null : camera;
        if (holder is null || Accessors(holder.GetType()) is null)
        {
            holder = null;
            foreach (var c in camera.SceneObject.Components)
                if (Accessors(c.GetType()) is not null) { holder = c; break; }
        }
        if (holder is null)
        {
            camera.Host.Log.Error($"FOVKick: {camera.SceneObject.Path} has no camera with a field of view");
            return;
        }
        (get, set) = Accessors(holder.GetType())!.Value;
        target = holder;
        originalFov = get(holder);
        t = 0f;
    }

    private float Fov
    {
        get => target is null ? 0f : get!(target);
        set { if (target is not null) set!(target, value); }
    }

    public IEnumerator FOVKickUp()
    {
        if (target is null || clock is null) yield break;
        float up = MathF.Max(1e-4f, TimeToIncrease);
        while (t < up)
        {
            Fov = originalFov + IncreaseCurve.Evaluate(t / up) * FOVIncrease;
            yield return null;
            t += clock.DeltaTime;
        }
        t = up;
        Fov = originalFov + IncreaseCurve.Evaluate(1f) * FOVIncrease;
    }

    public IEnumerator FOVKickDown()
    {
        if (target is null || clock is null) yield break;
        float up = MathF.Max(1e-4f, TimeToIncrease);
        float down = MathF.Max(1e-4f, TimeToDecrease);
        while (t > 0f)
        {
            Fov = originalFov + IncreaseCurve.Evaluate(t / up) * FOVIncrease;
            yield return null;
            t -= clock.DeltaTime * (up / down);
        }
        t = 0f;
        Fov = originalFov;
    }

    private static (Func<object, float>, Action<object, float>)? Accessors(Type type) => accessors.GetOrAdd(type, static ty =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        MemberInfo? m = ty.GetField("fieldOfView", flags) is { FieldType: var ft } f && ft == typeof(float) ? f
            : ty.GetProperty("fieldOfView", flags) is { PropertyType: var pt, CanWrite: true } p && pt == typeof(float) ? p : null;
        if (m is null) return null;
        var obj = Expression.Parameter(typeof(object));
        var val = Expression.Parameter(typeof(float));
        var typed = Expression.Convert(obj, ty);
        Expression access = m is FieldInfo fi ? Expression.Field(typed, fi) : Expression.Property(typed, (PropertyInfo)m);
        return (Expression.Lambda<Func<object, float>>(access, obj).Compile(),
                Expression.Lambda<Action<object, float>>(Expression.Assign(access, val), obj, val).Compile());
    });
}
