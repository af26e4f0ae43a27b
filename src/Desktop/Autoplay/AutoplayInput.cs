using System.Globalization;
using System.Numerics;
using System.Text;
using Lockhouse.Engine;

namespace Lockhouse.Desktop.Autoplay;

/// <summary>
/// The autopilot's hands: keys held and pressed, a thumb on the look area (the
/// touch the window makes of mouse motion), taps on buttons. What it plays each
/// frame is written as input-script lines, so that `--script` plays the same
/// input again: at the same frame time the replay ends in the same state.
/// </summary>
public sealed class AutoplayInput : IHostInputDevice
{
    /// <summary>The look thumb's finger id (the window's mouse-look finger).</summary>
    public const int LookFinger = 10;
    private const int TapFinger = 900;

    private readonly bool[] keys = new bool[(int)Key.Count];
    private readonly List<Key> release = new();
    private readonly List<TouchContact> contacts = new();
    private readonly List<string> pending = new();
    private readonly StringBuilder script = new();
    private bool lookMoved;
    private int waits;
    private Vector2? look;
    private bool releaseTap;
    private GameHost? host;

    public void Attach(GameHost h) => host = h;

    public int ScreenWidth => host?.App.ScreenWidth ?? 1280;
    public int ScreenHeight => host?.App.ScreenHeight ?? 720;

    public bool IsHeld(Key k) => keys[(int)k];

    public void Hold(Key k, bool down)
    {
        if (keys[(int)k] == down) return;
        keys[(int)k] = down;
        pending.Add($"key {(down ? "down" : "up")} {k}");
    }

    /// <summary>Down in this frame, up in the next.</summary>
    public void Press(Key k)
    {
        keys[(int)k] = true;
        release.Add(k);
        pending.Add($"key press {k}");
    }

    /// <summary>Touches the element (by its object path) in this frame and lifts the finger in the next.</summary>
    public void Tap(string path, Vector2 at)
    {
        Remove(TapFinger);
        contacts.Add(new TouchContact(TapFinger, at));
        releaseTap = true;
        pending.Add("tap " + path);
    }

    public void Log(string text) => pending.Add("log " + text);

    /// <summary>True while the look thumb is down.</summary>
    public bool Looking => look is not null;

    /// <summary>
    /// Moves the look thumb by (dx, dy) pixels this frame (y up); the first frame
    /// only puts it down. A thumb that would leave the look area is lifted and
    /// put down again in the middle on a later frame, as a player's thumb is.
    /// </summary>
    public void Look(float dx, float dy)
    {
        var home = new Vector2(MathF.Round(ScreenWidth * 0.75f), MathF.Round(ScreenHeight * 0.5f));
        if (look is null)
        {
            look = home;
            contacts.Add(new TouchContact(LookFinger, home));
            pending.Add($"touch down {LookFinger} {F(home.X)} {F(home.Y)}");
            return;
        }
        if (dx == 0f && dy == 0f) return;
        var p = new Vector2(Exact(look.Value.X + dx), Exact(look.Value.Y + dy));
        float w = ScreenWidth, h = ScreenHeight;
        if (p.X < w * 0.55f || p.X > w * 0.98f || p.Y < h * 0.1f || p.Y > h * 0.9f)
        {
            LiftLook();
            return;
        }
        look = p;
        // In place: the game tells touches apart by their order.
        for (int i = 0; i < contacts.Count; i++)
            if (contacts[i].FingerId == LookFinger) contacts[i] = new TouchContact(LookFinger, p);
        lookMoved = true;
    }

    public void LiftLook()
    {
        if (look is null) return;
        look = null;
        // A move and a lift in one frame: only the lift reaches the game.
        lookMoved = false;
        Remove(LookFinger);
        pending.Add($"touch up {LookFinger}");
    }

    /// <summary>Lets go of everything (keys, the thumb).</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < keys.Length; i++)
            if (keys[i] && !release.Contains((Key)i)) Hold((Key)i, false);
        LiftLook();
    }

    public void Poll(InputFrame frame, long frameNumber)
    {
        Array.Copy(keys, frame.Keys, keys.Length);
        frame.MousePresent = false;
        frame.MouseDelta = null;
        frame.Contacts.Clear();
        frame.Contacts.AddRange(contacts);
        frame.ScreenWidth = ScreenWidth;
        frame.ScreenHeight = ScreenHeight;
    }

    /// <summary>Writes this frame's input to the script; call once per frame, before the host steps.</summary>
    public void EndFrame()
    {
        if (pending.Count > 0 || lookMoved)
        {
            if (waits > 0) script.Append("wait ").Append(waits.ToString(CultureInfo.InvariantCulture)).Append('\n');
            waits = 0;
            foreach (var c in pending) script.Append(c).Append('\n');
            pending.Clear();
        }
        // A thumb's move takes the rest of its frame in a script; every other frame ends with a wait.
        if (lookMoved) script.Append($"touch move {LookFinger} {F(look!.Value.X)} {F(look.Value.Y)}\n");
        else waits++;
        lookMoved = false;
    }

    /// <summary>Lifts what a press or tap put down last frame; call after the host stepped.</summary>
    public void AfterFrame()
    {
        foreach (var k in release) keys[(int)k] = false;
        release.Clear();
        if (releaseTap) Remove(TapFinger);
        releaseTap = false;
    }

    /// <summary>The script of everything played so far.</summary>
    public string Script(string header)
    {
        var s = new StringBuilder(header);
        s.Append(script);
        if (waits > 0) s.Append("wait ").Append(waits.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return s.ToString();
    }

    private void Remove(int finger)
    {
        for (int i = contacts.Count - 1; i >= 0; i--)
            if (contacts[i].FingerId == finger) contacts.RemoveAt(i);
    }

    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static float Exact(float v) => float.Parse(F(v), CultureInfo.InvariantCulture);
}
