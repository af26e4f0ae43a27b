/*
 * Plays a text script as player input, frame by frame. Parse checks every line up front and turns
 * it into a command, so bad syntax stops the script before play, while a tap target that is
 * missing shows only at run time and is logged. Each Poll releases what a press or tap left down,
 * runs commands until one has to wait, then copies the keys, mouse buttons and contacts the device
 * keeps between polls into the frame. Attach belongs before the first Poll, because virtual axes
 * and buttons, taps and timed waits work through the host.
 */
using System.Globalization;
using System.Numerics;

namespace Lockhouse.Engine;

/// <summary>A line of an input script that cannot be understood.</summary>
public sealed class InputScriptException(string file, int line, string message) : Exception($"{file}:{line}: {message}")
{
    public string File { get; } = file;
    /// <summary>
    /// Counted from 1; 0 when the script file itself could not be read.
    /// </summary>
    public int Line { get; } = line;
    /// <summary>
    /// The bare reason, without the file and line that Message puts in front.
    /// </summary>
    public string Problem { get; } = message;
}

/// <summary>
/// Input played from a timed script (the README's "Scripted input" describes
/// the format): keys, virtual axes and buttons, taps on interface elements by
/// object path, touches and drags at screen points, pointer looks, and waits
/// of frames or seconds. The same script at the same frame time gives the
/// same input every run. A host built with it attaches it before the first frame.
/// </summary>
public sealed class ScriptInputDevice : IHostInputDevice
{
    private enum Op { Wait, WaitSeconds, KeyDown, KeyUp, KeyPress, Axis, Button, Tap, TouchDown, TouchMove, TouchUp, Look, MouseMove, MouseDown, MouseUp, Log, Quit }

    /// <summary>
    /// Which fields count depends on Op: Number is seconds for WaitSeconds and the value for Axis,
    /// Point is a screen position or a look motion, and Finger doubles as the mouse button index (0
    /// to 2) for MouseDown and MouseUp. Line is kept for problems reported at run time.
    /// </summary>
    private sealed record Command(int Line, Op Op, string Text = "", Key Key = Key.None, int Finger = 0, Vector2 Point = default, float Number = 0f, int Frames = 1);

    private readonly List<Command> commands;
    private readonly bool[] keys = new bool[(int)Key.Count];
    private readonly bool[] mouse = new bool[3];
    private readonly List<TouchContact> contacts = new();
    /// <summary>
    /// Keys and fingers that go up at the start of the next Poll, so a press or tap lasts exactly
    /// one polled frame.
    /// </summary>
    private readonly List<Key> releaseKeys = new();
    private readonly List<int> releaseFingers = new();
    private readonly bool usesMouse;
    private GameHost? host;
    /// <summary>
    /// Index of the command to run next. It moves on before the command runs, so a return in the
    /// middle of Run resumes after that command.
    /// </summary>
    private int next;
    private long resumeFrame;
    /// <summary>
    /// Negative infinity means no time limit, so a wait in frames or after a drag passes the clock
    /// test and depends on resumeFrame alone.
    /// </summary>
    private double resumeTime = double.NegativeInfinity;
    private Vector2 mousePosition;
    private Vector2 look;
    /// <summary>
    /// The touch move in progress, or null; while it is set, no further command runs.
    /// </summary>
    private Command? drag;
    private Vector2 dragFrom;
    private int dragStep;

    private ScriptInputDevice(string file, List<Command> commands)
    {
        File = file;
        this.commands = commands;
        // Decided from the whole script, so a mouse is reported as present from the first frame,
        // even if the first mouse or look command comes late.
        foreach (var c in commands) usesMouse |= c.Op is Op.Look or Op.MouseMove or Op.MouseDown or Op.MouseUp;
    }

    public string File { get; }

    /// <summary>True once every command has run (and nothing is left to release).</summary>
    public bool Finished => next >= commands.Count && drag is null && releaseKeys.Count == 0 && releaseFingers.Count == 0 && !waiting;

    private bool waiting;

    /// <summary>Runtime problems met (an element to tap that was not there).</summary>
    public int ProblemCount { get; private set; }

    // The axes and buttons every host binds, which a script may set and press.
    private static readonly string[] KnownAxes = [.. new InputState(null).AxisNames];
    private static readonly string[] KnownButtons = [.. new InputState(null).ButtonNames];

    public static ScriptInputDevice Load(string file)
    {
        string text;
        try { text = System.IO.File.ReadAllText(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InputScriptException(file, 0, $"cannot read the script: {ex.Message}");
        }
        return Parse(text, file);
    }

    /// <summary>Reads a script; the first line that cannot be understood throws with its line number.</summary>
    public static ScriptInputDevice Parse(string text, string file = "script")
    {
        var list = new List<Command>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            // A hash starts a comment anywhere in the line, so neither a tap path nor a log text
            // can contain one.
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            // A null separator splits on white space, which also drops the carriage return of
            // Windows line ends.
            var w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (w.Length == 0) continue;
            list.Add(ParseLine(w, i + 1, file, line.Trim()));
        }
        return new ScriptInputDevice(file, list);
    }

    private static Command ParseLine(string[] w, int n, string file, string line)
    {
        // Builds the exception without throwing it, so the callers' own throw can stand in switch
        // expressions and ends the code path there.
        InputScriptException Bad(string why) => new(file, n, $"{why} in '{line}'");
        void Count(int min, int max, string usage)
        {
            // The limits include the command word itself: "wait 10" has length 2.
            if (w.Length < min || w.Length > max) throw Bad($"expected '{usage}'");
        }
        float Num(string s)
        {
            // The invariant culture makes "0.5" read the same on every system; NaN and infinity
            // are refused so they never reach positions or times.
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f)) throw Bad($"'{s}' is not a number");
            return f;
        }
        int Int(string s, int min)
        {
            if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min) throw Bad($"'{s}' is not a whole number of at least {min}");
            return v;
        }
        Key KeyOf(string s)
        {
            // Enum.TryParse also accepts plain numbers, so "5" would pass as whichever key has
            // that value; the int test refuses it.
            if (!Enum.TryParse<Key>(s, ignoreCase: true, out var k) || k is Key.None or Key.Count || int.TryParse(s, out _)) throw Bad($"'{s}' is not a key");
            return k;
        }
        int ButtonOf(string s) => s.ToLowerInvariant() switch
        {
            "left" => 0,
            "right" => 1,
            "middle" => 2,
            _ => throw Bad($"'{s}' is not a mouse button (left, right or middle)"),
        };
        switch (w[0].ToLowerInvariant())
        {
            case "wait":
                Count(2, 2, "wait FRAMES or wait SECONDSs");
                // The suffix picks the unit: "wait 30" is 30 frames, "wait 0.5s" is half a second.
                // Only a lower-case s counts.
                if (w[1].EndsWith('s'))
                {
                    float s = Num(w[1][..^1]);
                    if (s < 0f) throw Bad("a wait cannot be negative");
                    return new Command(n, Op.WaitSeconds, Number: s);
                }
                return new Command(n, Op.Wait, Frames: Int(w[1], 0));
            case "key":
                Count(3, 3, "key down|up|press KEY");
                var k = KeyOf(w[2]);
                return w[1].ToLowerInvariant() switch
                {
                    "down" => new Command(n, Op.KeyDown, Key: k),
                    "up" => new Command(n, Op.KeyUp, Key: k),
                    "press" => new Command(n, Op.KeyPress, Key: k),
                    _ => throw Bad("expected 'key down|up|press KEY'"),
                };
            case "axis":
                Count(3, 3, "axis NAME VALUE");
                float v = Num(w[2]);
                if (v is < -1f or > 1f) throw Bad("an axis value is from -1 to 1");
                // Tested before the known names, so a pointer axis gets the advice to use look
                // whether or not it is in the list.
                if (w[1].StartsWith("Mouse", StringComparison.Ordinal)) throw Bad($"'{w[1]}' follows the pointer; move it with 'look DX DY'");
                // Names must match in case, unlike the command words and key names.
                if (!KnownAxes.Contains(w[1], StringComparer.Ordinal))
                    throw Bad($"unknown axis '{w[1]}' (the axes are {string.Join(", ", KnownAxes)})");
                return new Command(n, Op.Axis, Text: w[1], Number: v);
            case "button":
                Count(2, 2, "button NAME");
                if (!KnownButtons.Contains(w[1], StringComparer.Ordinal))
                    throw Bad($"unknown button '{w[1]}' (the buttons are {string.Join(", ", KnownButtons)})");
                return new Command(n, Op.Button, Text: w[1]);
            case "tap":
                if (w.Length < 2) throw Bad("expected 'tap /Path/To/Element'");
                // Joins the words again so that a path may contain spaces; a run of several spaces
                // comes out as one.
                return new Command(n, Op.Tap, Text: string.Join(' ', w, 1, w.Length - 1));
            case "touch":
                if (w.Length < 3) throw Bad("expected 'touch down|move|up FINGER ...'");
                int finger = Int(w[2], 0);
                switch (w[1].ToLowerInvariant())
                {
                    case "down":
                        Count(5, 5, "touch down FINGER X Y");
                        return new Command(n, Op.TouchDown, Finger: finger, Point: new Vector2(Num(w[3]), Num(w[4])));
                    case "move":
                        Count(5, 6, "touch move FINGER X Y [FRAMES]");
                        // At least one frame, which StepDrag relies on when it divides by Frames.
                        return new Command(n, Op.TouchMove, Finger: finger, Point: new Vector2(Num(w[3]), Num(w[4])), Frames: w.Length == 6 ? Int(w[5], 1) : 1);
                    case "up":
                        Count(3, 3, "touch up FINGER");
                        return new Command(n, Op.TouchUp, Finger: finger);
                    default:
                        throw Bad("expected 'touch down|move|up FINGER ...'");
                }
            case "drag":
                Count(4, 5, "drag FINGER X Y [FRAMES]");
                // Another way to write "touch move": it needs the finger to be down already and
                // does not lift it at the end.
                return new Command(n, Op.TouchMove, Finger: Int(w[1], 0), Point: new Vector2(Num(w[2]), Num(w[3])), Frames: w.Length == 5 ? Int(w[4], 1) : 1);
            case "look":
                Count(3, 3, "look DX DY");
                return new Command(n, Op.Look, Point: new Vector2(Num(w[1]), Num(w[2])));
            case "mouse":
                if (w.Length >= 2 && w[1].Equals("move", StringComparison.OrdinalIgnoreCase))
                {
                    Count(4, 4, "mouse move X Y");
                    return new Command(n, Op.MouseMove, Point: new Vector2(Num(w[2]), Num(w[3])));
                }
                Count(3, 3, "mouse down|up left|right|middle");
                return w[1].ToLowerInvariant() switch
                {
                    "down" => new Command(n, Op.MouseDown, Finger: ButtonOf(w[2])),
                    "up" => new Command(n, Op.MouseUp, Finger: ButtonOf(w[2])),
                    _ => throw Bad("expected 'mouse move X Y' or 'mouse down|up BUTTON'"),
                };
            case "log":
                if (w.Length < 2) throw Bad("expected 'log TEXT'");
                return new Command(n, Op.Log, Text: string.Join(' ', w, 1, w.Length - 1));
            case "quit":
                Count(1, 1, "quit");
                return new Command(n, Op.Quit);
            default:
                throw Bad($"unknown command '{w[0]}' (wait, key, axis, button, tap, touch, drag, look, mouse, log, quit)");
        }
    }

    /// <summary>Connects the script to the host it drives (for virtual axes, taps and the clock).</summary>
    public void Attach(GameHost host) => this.host = host;

    public void Poll(InputFrame frame, long frameNumber)
    {
        // What a press or tap left down last frame goes up now.
        foreach (var k in releaseKeys) keys[(int)k] = false;
        releaseKeys.Clear();
        foreach (var f in releaseFingers) RemoveContact(f);
        releaseFingers.Clear();
        // Look motion belongs to one frame, whereas keys, mouse buttons and contacts stay until
        // something releases them.
        look = Vector2.Zero;
        // Must come after the releases and before the copies, so the frame shows this poll's
        // commands. Only the end state is copied: a key put down and up without a wait between is
        // never seen down.
        Run(frameNumber);
        Array.Copy(keys, frame.Keys, keys.Length);
        Array.Copy(mouse, frame.MouseButtons, mouse.Length);
        frame.MousePresent = usesMouse;
        frame.MousePosition = mousePosition;
        // Null, not zero, tells the reader that the script drives no mouse.
        frame.MouseDelta = usesMouse ? look : null;
        frame.LookMotion = look;
        frame.Contacts.Clear();
        frame.Contacts.AddRange(contacts);
        if (host is not null)
        {
            frame.ScreenWidth = host.App.ScreenWidth;
            frame.ScreenHeight = host.App.ScreenHeight;
        }
    }

    private void Run(long frame)
    {
        if (drag is not null)
        {
            StepDrag();
            if (drag is not null) return;
            // The end point is shown for one whole frame before the next command runs; otherwise a
            // "touch up" right after would remove the contact before the frame saw it arrive.
            resumeFrame = frame + 1;
            waiting = true;
            return;
        }
        if (waiting)
        {
            double now = host?.Clock.UnscaledTimeAsDouble ?? 0;
            // Both limits must be reached. The small tolerance keeps rounding in the summed clock
            // from costing an extra frame.
            if (frame < resumeFrame || now + 1e-6 < resumeTime) return;
            waiting = false;
            resumeTime = double.NegativeInfinity;
        }
        while (next < commands.Count)
        {
            var c = commands[next++];
            switch (c.Op)
            {
                case Op.Wait:
                    // "wait 0" leaves only the switch, so the next command still runs in this
                    // frame.
                    if (c.Frames == 0) break;
                    // Run in frame 10, "wait 3" lets the next command run in frame 13.
                    resumeFrame = frame + c.Frames;
                    waiting = true;
                    return;
                case Op.WaitSeconds:
                    // Even "wait 0s" gives up the rest of this frame.
                    resumeFrame = frame + 1;
                    resumeTime = (host?.Clock.UnscaledTimeAsDouble ?? 0) + c.Number;
                    waiting = true;
                    return;
                case Op.KeyDown: keys[(int)c.Key] = true; break;
                case Op.KeyUp: keys[(int)c.Key] = false; break;
                case Op.KeyPress:
                    keys[(int)c.Key] = true;
                    // The release next frame also ends an earlier "key down" of the same key.
                    releaseKeys.Add(c.Key);
                    break;
                case Op.Axis: host?.Input.SetVirtualAxis(c.Text, c.Number); break;
                case Op.Button: host?.Input.PressVirtualButton(c.Text); break;
                case Op.Tap: Tap(c); break;
                case Op.TouchDown:
                    // Keeps one contact per finger: a second "touch down" replaces the first.
                    RemoveContact(c.Finger);
                    contacts.Add(new TouchContact(c.Finger, c.Point));
                    break;
                case Op.TouchUp: RemoveContact(c.Finger); break;
                case Op.TouchMove:
                    int at = IndexOfFinger(c.Finger);
                    if (at < 0)
                    {
                        // The move is skipped and the script goes on in the same frame.
                        Problem(c, $"finger {c.Finger} is not down");
                        break;
                    }
                    drag = c;
                    dragFrom = contacts[at].Position;
                    dragStep = 0;
                    // The first step belongs to this frame, so a move of one frame arrives at
                    // once.
                    StepDrag();
                    if (drag is not null) return;
                    resumeFrame = frame + 1;
                    waiting = true;
                    return;
                // Several looks in one frame add up.
                case Op.Look: look += c.Point; break;
                case Op.MouseMove: mousePosition = c.Point; break;
                case Op.MouseDown: mouse[c.Finger] = true; break;
                case Op.MouseUp: mouse[c.Finger] = false; break;
                case Op.Log: host?.Log.Write(c.Text); break;
                case Op.Quit: host?.App.Quit(); break;
            }
        }
    }

    private void StepDrag()
    {
        var c = drag!;
        dragStep++;
        // Measured from the starting point, so errors do not build up: from x 100 to 200 in 4
        // frames gives 125, 150, 175, 200.
        var p = Vector2.Lerp(dragFrom, c.Point, Math.Min(1f, dragStep / (float)c.Frames));
        int at = IndexOfFinger(c.Finger);
        if (at >= 0) contacts[at] = new TouchContact(c.Finger, p);
        // Also ends when the contact is gone, so the script cannot hang on a lost finger.
        if (dragStep >= c.Frames || at < 0) drag = null;
    }

    private void Tap(Command c)
    {
        var scene = host?.ActiveScene;
        var o = scene?.FindByPath(c.Text);
        var rt = o?.GetComponent<RectTransform>();
        if (o is null || rt is null || !o.ActiveInHierarchy)
        {
            Problem(c, o is null ? $"there is no object '{c.Text}' to tap" : rt is null ? $"'{c.Text}' is not an interface element" : $"'{c.Text}' is hidden");
            return;
        }
        // A finger id of its own, above any the script names, so taps never clash with held touches.
        int finger = 1000 + c.Line;
        RemoveContact(finger);
        // The centre is taken now, so the tap lands where the element is in this frame.
        contacts.Add(new TouchContact(finger, rt.ScreenRect.Center));
        releaseFingers.Add(finger);
    }

    private int IndexOfFinger(int finger)
    {
        for (int i = 0; i < contacts.Count; i++)
            if (contacts[i].FingerId == finger) return i;
        return -1;
    }

    private void RemoveContact(int finger)
    {
        // Backwards, so that a removal does not shift entries still to be checked.
        for (int i = contacts.Count - 1; i >= 0; i--)
            if (contacts[i].FingerId == finger) contacts.RemoveAt(i);
    }

    private void Problem(Command c, string message)
    {
        // Counted even without a host, when there is no log to write to.
        ProblemCount++;
        host?.Log.Error($"{File}:{c.Line}: {message}");
    }
}
