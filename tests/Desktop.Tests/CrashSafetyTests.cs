using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Lockhouse.Engine;
using Lockhouse.Testing;
using Xunit.Abstractions;

namespace Lockhouse.Desktop.Tests;

/// <summary>
/// Kills the real program with SIGKILL while it writes preferences and photos,
/// and checks what it leaves in its data folder.
///
/// Each driving run is first played in this process, frame by frame, on a copy
/// of its start folder: headless runs at a fixed frame time are deterministic,
/// so this gives every state the folder goes through (after each frame) and the
/// frame in which each log line is written. A killed run must then leave, file
/// by file, the state after some frame f or after f + 1 (the frame the kill cut
/// short, each of its writes either done or not), with f no earlier than the
/// frame before the last log line the run had printed: a torn, lost or
/// unexpected write shows as a file that matches neither.
///
/// The runs follow each other: each starts from the folder the run before it
/// leaves when it plays to its end, so later runs work on top of earlier data
/// (saved slots, photos already on disk).
/// </summary>
public class CrashSafetyTests(ITestOutputHelper output)
{
    private const int Kills = 250;
    private const string SeedVariable = "LOCKHOUSE_CRASH_SEED";
    private const string DataToken = "<data>";
    private static readonly Regex PhotoName = new(@"^IMG_\d+\.png$", RegexOptions.CultureInvariant);

    /// <summary>A driving run: the first scene, the script that plays its writes, and the leftovers of the writes that some kills wait for.</summary>
    private sealed record Drive(string Name, string Scene, string Script, Func<Reference, string?> Coverage, string[] Tmps);

    private static readonly string[] PrefsTmp = ["prefs.json.tmp"];
    private static readonly string[] PrefsAndPhotoTmps = ["prefs.json.tmp", "IMG_*.png.tmp"];

    private static readonly Drive[] Drives =
    [
        new("mode buttons", "MainMenu", ModeScript(), r =>
            r.Count(s => s.Has("prefs.json", "int EnemyOn=1")) > 100 && r.Count(s => s.Has("prefs.json", "int EnemyOn=0")) > 100
                ? null : "the mode buttons did not switch the mode back and forth", PrefsTmp),
        new("revives", "House", ReviveScript(), r =>
            r.Any(s => s.Has("prefs.json", "int DeadCount=1")) && r.Any(s => s.Has("prefs.json", "int DeadCount=0"))
                ? null : "the player was not caught and revived twice", []),
        new("new game: photos and slots", "ExploreTitle", KitScript(loadSlot: null), r =>
            r.Photos() >= 20 && r.PrefsWrites >= 160 ? null : $"the camera and the save slots wrote too little ({r.Photos()} photos, {r.PrefsWrites} preference writes)",
            PrefsAndPhotoTmps),
        new("a loaded slot: photos and slots", "ExploreTitle", KitScript(loadSlot: 3), r =>
            r.Photos() >= 40 && r.PrefsWrites >= 160 && r.Any(s => s.Has("prefs.json", "int NmSav=2"))
                ? null : $"slot 3 was not loaded, or the camera and the save slots wrote too little ({r.Photos()} photos, {r.PrefsWrites} preference writes)",
            PrefsAndPhotoTmps),
        new("options", "MainMenu", OptionsScript(), r =>
            r.Count(s => s.Get("prefs.json")?.Contains("float MasterVolume=0.9", StringComparison.Ordinal) == true) > 20
            && r.Any(s => s.Has("prefs.json", "text Key.Use=K")) && r.Any(s => s.Has("prefs.json", "text Key.Use=F"))
                ? null : "the options screen did not change the volume and rebind a key back and forth", PrefsTmp),
    ];

    // Every round of a script logs a line: what the killed program had printed tells the test how far it had got.

    /// <summary>Switches between the two modes every two frames, by shortcut key and by tapping the buttons; ends in enemy mode.</summary>
    private static string ModeScript()
    {
        var s = new StringBuilder("wait 3\n");
        for (int i = 0; i < 300; i++)
        {
            s.Append("log mode round ").Append(i.ToString(CultureInfo.InvariantCulture)).Append('\n');
            s.Append(i % 2 == 0 ? "key press Digit1\nwait 2\nkey press Digit2\nwait 2\n" : "tap /Canvas/Buttons/Enemy Mode\nwait 2\ntap /Canvas/Buttons/Ghost Mode\nwait 2\n");
        }
        return s.Append("key press Digit1\nwait 2\n").ToString();
    }

    /// <summary>
    /// In the house in enemy mode (as the mode buttons left it), standing still: whenever the
    /// watch-video offer is up it is taken, and the video closed once it has run (taps on what is
    /// not shown are skipped).
    /// </summary>
    private static string ReviveScript()
    {
        // The opening is skipped; the creature waits out of sight before its first round, so a catch
        // and a revive take a few minutes of game time.
        var s = new StringBuilder("wait 70\nkey down Enter\nwait 70\nkey up Enter\n");
        for (int i = 0; i < 600; i++)
        {
            s.Append("log house round ").Append(i.ToString(CultureInfo.InvariantCulture)).Append('\n');
            s.Append("wait 10\ntap /Panels/Watch Video/Frame/Watch\nwait 10\ntap /AdOverlay/Close\n");
        }
        return s.ToString();
    }

    /// <summary>
    /// From the exploration title into the level (a new game, or a saved slot), the camera up,
    /// the menu open on the save slots; then a save into the next slot every four frames, and a
    /// photo in every seventh round, while the player walks back and forth.
    /// </summary>
    private static string KitScript(int? loadSlot)
    {
        var s = new StringBuilder("wait 5\n");
        s.Append(loadSlot is { } n
            ? $"tap /Title Menu/Main/Load Game\nwait 3\ntap /Title Menu/Slots/Slot {n.ToString(CultureInfo.InvariantCulture)}\n"
            : "tap /Title Menu/Main/New Game\n");
        s.Append("wait 300\nkey press E\nwait 90\nkey press Escape\nwait 2\ntap /Level Menu/Main/Save Game\nwait 2\n");
        for (int i = 0; i < 150; i++)
        {
            s.Append("log kit round ").Append(i.ToString(CultureInfo.InvariantCulture)).Append('\n');
            if (i % 20 == 0) s.Append(i % 40 == 0 ? "axis Vertical_M 1\n" : "axis Vertical_M -1\n");
            s.Append(i % 7 == 0 ? "key press R\n" : "").Append("wait 2\ntap /Level Menu/Slots/Slot ").Append(((i % 10) + 1).ToString(CultureInfo.InvariantCulture)).Append("\nwait 2\n");
        }
        return s.ToString();
    }

    /// <summary>
    /// The main menu's options: every round steps the master volume down or up, flips invert-Y and
    /// the field of view, and every fifth round rebinds Use to K or back to F on the keys page (under its Hands tab).
    /// </summary>
    private static string OptionsScript()
    {
        const string Rows = "/Options Screen/Screen/Settings Page/Rows/";
        var s = new StringBuilder("wait 3\ntap /Canvas/Buttons/Options\nwait 2\n");
        for (int i = 0; i < 150; i++)
        {
            string step = i % 2 == 0 ? "Less" : "More";
            s.Append("log options round ").Append(i.ToString(CultureInfo.InvariantCulture)).Append('\n');
            s.Append("tap ").Append(Rows).Append("Master volume/").Append(step).Append("\nwait 2\n");
            s.Append("tap ").Append(Rows).Append("Invert mouse Y/More\nwait 2\n");
            s.Append("tap ").Append(Rows).Append("Field of view/").Append(step).Append("\nwait 2\n");
            if (i % 5 != 0) continue;
            s.Append("tap /Options Screen/Screen/Keys Tab\nwait 2\ntap /Options Screen/Screen/Keys Page/Groups/Hands\nwait 2\ntap /Options Screen/Screen/Keys Page/Rows/Use/Key\nwait 2\n");
            s.Append(i % 10 == 0 ? "key press K\n" : "key press F\n").Append("wait 2\ntap /Options Screen/Screen/Settings Tab\nwait 2\n");
        }
        return s.ToString();
    }

    [Fact]
    public async Task Killed_at_random_moments_the_game_leaves_every_preference_file_and_photo_as_it_was_before_or_after_the_write()
    {
        int seed = Environment.GetEnvironmentVariable(SeedVariable) is { Length: > 0 } v
            ? int.Parse(v, CultureInfo.InvariantCulture)
            : Random.Shared.Next(1, int.MaxValue);
        var root = Path.Combine(Path.GetTempPath(), "lockhouse-crash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var clock = Stopwatch.StartNew();
        bool keep = false;
        try
        {
            // The references, one after the other: each run starts where the one before it ends. Each drive
            // then runs once to its end in the real program, which must go exactly as its reference went;
            // the kills of a drive start as soon as it is ready, while the later drives are still recorded.
            var photos = new PhotoCheck();
            var prepared = Drives.Select(_ => new TaskCompletionSource<(Reference Ref, GameRun Full)>(TaskCreationOptions.RunContinuationsAsynchronously)).ToArray();
            var recording = Task.Factory.StartNew(() => Prepare(root, photos, prepared), TaskCreationOptions.LongRunning);

            var failures = new ConcurrentBag<(int Kill, string Message)>();
            var outcomes = new ConcurrentBag<Outcome>();
            int workers = Math.Clamp(Environment.ProcessorCount - 1, 2, 14);
            var order = Enumerable.Range(0, Kills).OrderBy(k => k % Drives.Length).ThenBy(k => k).ToList();
            Parallel.ForEach(Partitioner.Create(order, EnumerablePartitionerOptions.NoBuffering), new ParallelOptions { MaxDegreeOfParallelism = workers },
                k => KillOnce(seed, k, root, photos, prepared[k % Drives.Length].Task, outcomes, failures));
            await recording;
            foreach (var p in prepared) await p.Task;

            var done = outcomes.ToList();
            output.WriteLine($"seed {seed}: {done.Count} kills in {clock.Elapsed.TotalSeconds:F1} s on {workers} workers; " +
                $"{done.Count(o => o.Tmps.Count > 0)} left a .tmp ({done.Count(o => o.Tmps.Any(t => t.StartsWith("IMG_", StringComparison.Ordinal)))} of a photo), {done.Count(o => o.Split)} landed between two writes of one frame, " +
                $"{done.Count(o => o.Tmps.Count > 0 || o.Split)} mid-write in all, {done.Count(o => o.Frame == 0)} before the first frame ended");
            foreach (var g in done.GroupBy(o => o.Drive).OrderBy(g => g.Key))
            {
                var (r, full) = await prepared[g.Key].Task;
                var frames = g.Select(o => o.Frame).Order().ToList();
                output.WriteLine($"  {r.Drive.Name} ({r.Frames} frames, {full.Milliseconds:F0} ms a run): {g.Count()} kills, {g.Count(o => o.Tmps.Count > 0)} with a .tmp, " +
                    $"{g.Count(o => o.Split)} split; last frame known done: min {frames[0]}, quartiles {frames[frames.Count / 4]} {frames[frames.Count / 2]} {frames[3 * frames.Count / 4]}, max {frames[^1]}");
            }
            if (!failures.IsEmpty)
            {
                keep = true;
                var list = failures.OrderBy(f => f.Kill).Select(f => f.Message).ToList();
                Assert.Fail($"{list.Count} of {Kills} kills left a bad data folder (replay with {SeedVariable}={seed}):\n" + string.Join("\n", list.Take(10)));
            }
        }
        finally
        {
            if (!keep)
            {
                try { Directory.Delete(root, true); }
                catch (IOException) { }
            }
        }
    }

    /// <summary>Records the references one after the other and starts each drive's full run in the real program.</summary>
    private static void Prepare(string root, PhotoCheck photos, TaskCompletionSource<(Reference, GameRun)>[] prepared)
    {
        int d = 0;
        try
        {
            var start = Path.Combine(root, "start-0");
            Directory.CreateDirectory(start);
            for (; d < Drives.Length; d++)
            {
                var script = Path.Combine(root, $"drive-{d.ToString(CultureInfo.InvariantCulture)}.script");
                File.WriteAllText(script, Drives[d].Script);
                var end = Path.Combine(root, $"start-{(d + 1).ToString(CultureInfo.InvariantCulture)}");
                CopyFolder(start, end);
                var r = Reference.Record(Drives[d], script, start, end, photos);
                if (r.Drive.Coverage(r) is { } missing) throw new InvalidOperationException($"{r.Drive.Name}: {missing}; the script no longer drives its writes");
                var done = prepared[d];
                var full = Path.Combine(root, $"full-{d.ToString(CultureInfo.InvariantCulture)}");
                new Thread(() =>
                {
                    try { done.SetResult((r, PlayToTheEnd(r, full, photos))); }
                    catch (Exception ex) { done.SetException(ex); }
                }) { IsBackground = true }.Start();
                start = end;
            }
        }
        catch (Exception ex)
        {
            for (; d < Drives.Length; d++) prepared[d].TrySetException(ex);
        }
    }

    /// <summary>One kill: a run of the drive killed as planned, what it left checked, and the next start if it left a .tmp.</summary>
    private static void KillOnce(int seed, int k, string root, PhotoCheck photos, Task<(Reference Ref, GameRun Full)> prepared,
        ConcurrentBag<Outcome> outcomes, ConcurrentBag<(int, string)> failures)
    {
        // A drive that could not be prepared fails the test on its own.
        try { prepared.Wait(); }
        catch (AggregateException) { return; }
        var (r, full) = prepared.Result;
        var rng = new Random(unchecked(seed * 7919 + k));
        var dir = Path.Combine(root, $"kill-{k.ToString(CultureInfo.InvariantCulture)}");
        string where = $"seed {seed}, kill {k} ({r.Drive.Name})";
        try
        {
            GameRun run;
            int attempt = 0;
            do
            {
                if (Directory.Exists(dir)) Directory.Delete(dir, true);
                CopyFolder(r.StartFolder, dir);
                var plan = PlanKill(rng, r, full);
                where = $"seed {seed}, kill {k} ({r.Drive.Name}, {plan})";
                run = GameRun.Start(r, dir, plan);
            } while (!run.Killed && run.Exited && ++attempt < 5);
            if (!run.Killed) throw new CrashCheckFailure(run.Exited ? "the run always ended before the kill" : "the run did not end within two minutes");
            var outcome = CheckKilled(r, run, dir, photos);
            outcomes.Add(outcome);
            if (outcome.Tmps.Count > 0) CheckNextStart(r, dir, outcome.Tmps);
            Directory.Delete(dir, true);
        }
        catch (CrashCheckFailure f)
        {
            failures.Add((k, $"{where}: {f.Message} (the folder is kept at {dir})"));
        }
    }

    /// <summary>
    /// A kill at a random point of the run's progress (a log line, then a random part of the time
    /// between two lines), so that a slow, busy machine does not crowd the kills into the start;
    /// one in twenty falls in the start itself, and one in four (in drives that write often) lands
    /// in the first write after the line that leaves a .tmp of the drive's kinds.
    /// </summary>
    private static KillPlan PlanKill(Random rng, Reference r, GameRun full)
    {
        if (rng.Next(20) == 0) return new KillPlan(0, (int)(rng.NextDouble() * full.FirstLineMs));
        double perLine = (full.Milliseconds - full.FirstLineMs) / r.Lines.Count;
        int line = 1 + rng.Next(r.Lines.Count - 1);
        // Late in a run no write may be left to catch; those kills stay in the first nine tenths.
        if (r.Drive.Tmps.Length > 0 && rng.Next(4) == 0) return new KillPlan(line * 9 / 10, 0, r.Drive.Tmps[rng.Next(r.Drive.Tmps.Length)]);
        return new KillPlan(line, (int)(rng.NextDouble() * 2 * perLine));
    }

    /// <summary>Plays a drive in the real program without a kill.</summary>
    private static GameRun PlayToTheEnd(Reference r, string dir, PhotoCheck photos)
    {
        CopyFolder(r.StartFolder, dir);
        var run = GameRun.Start(r, dir, kill: null);
        Assert.True(run.Exited, $"{r.Drive.Name}: the run did not end by itself");
        Assert.True(run.Divergence(r) is null, $"{r.Drive.Name}: the program did not play as the reference: {run.Divergence(r)}");
        var (state, problems, tmps) = DataState.Read(dir, photos);
        Assert.Empty(problems);
        Assert.Empty(tmps);
        var wrong = state.Differences(r.States[^1]);
        Assert.True(wrong.Count == 0, $"{r.Drive.Name}: the program ended with {string.Join("; ", wrong)}");
        return run;
    }

    /// <summary>What a kill hit: the last frame the run was known to have finished, and what it left.</summary>
    private sealed record Outcome(int Drive, int Frame, bool Split, IReadOnlyList<string> Tmps);

    private sealed class CrashCheckFailure(string message) : Exception(message);

    /// <summary>The folder a killed run left must hold, file by file, the state after frame f or after f + 1, f at least the run's last known frame.</summary>
    private static Outcome CheckKilled(Reference r, GameRun run, string dir, PhotoCheck photos)
    {
        if (run.Divergence(r) is { } diverged) throw new CrashCheckFailure($"the run did not play as the reference: {diverged}");
        int lowest = run.LowestFrame(r);
        var (state, problems, tmps) = DataState.Read(dir, photos);
        if (problems.Count > 0) throw new CrashCheckFailure(string.Join("; ", problems));

        (int Frame, List<string> Wrong)? closest = null;
        var tried = new HashSet<(int, int)>();
        for (int f = lowest; f < r.States.Count; f++)
        {
            int next = Math.Min(f + 1, r.States.Count - 1);
            if (!tried.Add((r.StateIndex[f], r.StateIndex[next]))) continue;
            var before = r.States[f];
            var after = r.States[next];
            var wrong = state.Differences(before, after);
            // A .tmp is the write of this frame that was cut short: its file changes between before and after, and holds the old contents.
            foreach (var t in tmps)
            {
                var target = t[..^".tmp".Length];
                bool due = target == PreferenceStore.FileName ? r.PrefsWritten(f + 1) : before.Get(target) is null && after.Get(target) is not null;
                if (!due) wrong.Add($"{t}: no write of {target} was due in that frame");
                else if (state.Get(target) != before.Get(target)) wrong.Add($"{t}: {target} already holds its new contents");
            }
            if (wrong.Count == 0)
            {
                bool split = state.Differences(before).Count > 0 && state.Differences(after).Count > 0;
                return new Outcome(r.DriveIndex, lowest, split, tmps);
            }
            if (closest is null || wrong.Count < closest.Value.Wrong.Count) closest = (f, wrong);
        }
        var c = closest!.Value;
        throw new CrashCheckFailure($"the run had got past frame {lowest}, but no later frame's state matches; closest is frame {c.Frame}: {string.Join("; ", c.Wrong)}");
    }

    /// <summary>The next start removes a leftover .tmp and leaves every other file as it is.</summary>
    private static void CheckNextStart(Reference r, string dir, IReadOnlyList<string> tmps)
    {
        var before = FileHashes(dir);
        var run = GameRun.Start(r, dir, kill: null, startOnly: true);
        if (!run.Exited || run.ExitCode != 0) throw new CrashCheckFailure($"the next start failed (exit code {run.ExitCode}): {string.Join(" | ", run.Lines.TakeLast(5))}");
        foreach (var line in run.Lines)
            if (line.StartsWith(DebugLog.ErrorPrefix, StringComparison.Ordinal)) throw new CrashCheckFailure($"the next start reported: {line}");
        var after = FileHashes(dir);
        foreach (var (name, hash) in before)
        {
            bool tmp = tmps.Contains(name);
            if (tmp && after.ContainsKey(name)) throw new CrashCheckFailure($"{name}: the next start did not remove it");
            if (tmp && !run.Lines.Contains($"removed {name}, a write that was cut short")) throw new CrashCheckFailure($"{name}: the next start removed it without saying so");
            if (!tmp && (!after.TryGetValue(name, out var now) || now != hash)) throw new CrashCheckFailure($"{name}: the next start {(after.ContainsKey(name) ? "changed" : "removed")} it");
        }
        foreach (var name in after.Keys)
            if (!before.ContainsKey(name)) throw new CrashCheckFailure($"{name}: the next start created it");
    }

    private static Dictionary<string, string> FileHashes(string dir)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in Directory.EnumerateFiles(dir))
        {
            var name = Path.GetFileName(f);
            if (DataState.IsLog(name)) continue;
            d[name] = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)));
        }
        return d;
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.EnumerateFiles(from))
            File.Copy(f, Path.Combine(to, Path.GetFileName(f)), overwrite: true);
    }

    /// <summary>
    /// What a data folder holds that matters: each preference file and photo by its
    /// contents. The debug log is left out; anything else is a problem.
    /// </summary>
    private sealed class DataState
    {
        private readonly SortedDictionary<string, string> files;

        private DataState(SortedDictionary<string, string> files) => this.files = files;

        public IEnumerable<string> Names => files.Keys;

        public string? Get(string name) => files.TryGetValue(name, out var v) ? v : null;

        public bool Has(string name, string line) => Get(name) is { } v && v.Split('\n').Contains(line);

        public bool SameAs(DataState other) => files.Count == other.files.Count && files.All(p => other.Get(p.Key) == p.Value);

        public static bool IsLog(string name) => name is "lockhouse.log" or "lockhouse.log.prev";

        /// <summary>Reads a folder: its state, what is wrong in it, and the leftovers of interrupted writes.</summary>
        public static (DataState State, List<string> Problems, List<string> Tmps) Read(string dir, PhotoCheck photos, Dictionary<string, (long Length, DateTime Time, string Digest)>? known = null)
        {
            var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
            var problems = new List<string>();
            var tmps = new List<string>();
            foreach (var sub in Directory.EnumerateDirectories(dir)) problems.Add($"{Path.GetFileName(sub)}/: a folder that nothing should make");
            foreach (var path in Directory.EnumerateFiles(dir))
            {
                var name = Path.GetFileName(path);
                if (IsLog(name)) continue;
                if (name.EndsWith(".tmp", StringComparison.Ordinal) && IsKept(name[..^".tmp".Length]))
                {
                    tmps.Add(name);
                    continue;
                }
                if (!IsKept(name))
                {
                    problems.Add(name.StartsWith("prefs.corrupt", StringComparison.Ordinal)
                        ? $"{name}: the preference file was moved aside as unreadable"
                        : $"{name}: a file that should not be there");
                    continue;
                }
                if (name == PreferenceStore.FileName)
                {
                    if (PrefsDigest(path, problems) is { } prefs) files[name] = prefs;
                    continue;
                }
                // A photo is never rewritten once it is in place, so the reference reads each one once.
                var info = new FileInfo(path);
                if (known is not null && known.TryGetValue(name, out var c) && c.Length == info.Length && c.Time == info.LastWriteTimeUtc)
                {
                    files[name] = c.Digest;
                    continue;
                }
                if (photos.Digest(name, File.ReadAllBytes(path), problems) is not { } digest) continue;
                files[name] = digest;
                known?.Add(name, (info.Length, info.LastWriteTimeUtc, digest));
            }
            return (new DataState(files), problems, tmps);
        }

        private static bool IsKept(string name) => name == PreferenceStore.FileName || PhotoName.IsMatch(name);

        /// <summary>The preferences as sorted "kind key=value" lines; the wall-clock time of a save is only checked to be a time.</summary>
        private static string? PrefsDigest(string path, List<string> problems)
        {
            if (!PreferenceStore.TryReadFile(path, out var contents, out var error))
            {
                problems.Add($"{PreferenceStore.FileName}: not readable ({error}): {Excerpt(File.ReadAllText(path))}");
                return null;
            }
            var lines = new List<string>();
            foreach (var (key, value) in contents.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                switch (value)
                {
                    case int i:
                        lines.Add($"int {key}={i.ToString(CultureInfo.InvariantCulture)}");
                        break;
                    case float f:
                        lines.Add($"float {key}={f.ToString("R", CultureInfo.InvariantCulture)}");
                        break;
                    case string s when key.StartsWith("TimeSave", StringComparison.Ordinal):
                        if (!DateTime.TryParse(s, CultureInfo.CurrentCulture, DateTimeStyles.None, out _))
                            problems.Add($"{PreferenceStore.FileName}: {key} holds '{s}', which is not a time");
                        lines.Add($"text {key}=(a time)");
                        break;
                    default:
                        lines.Add($"text {key}={value}");
                        break;
                }
            }
            return string.Join('\n', lines);
        }

        private static string Excerpt(string s) => s.Length <= 120 ? s.ReplaceLineEndings(" ") : s[..120].ReplaceLineEndings(" ") + "…";

        /// <summary>Each file of this state that holds neither what <paramref name="a"/> nor what <paramref name="b"/> holds, said plainly.</summary>
        public List<string> Differences(DataState a, DataState? b = null)
        {
            b ??= a;
            var wrong = new List<string>();
            foreach (var name in files.Keys.Union(a.Names).Union(b.Names).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal))
            {
                var mine = Get(name);
                var x = a.Get(name);
                var y = b.Get(name);
                if (mine == x || mine == y) continue;
                if (mine is null) wrong.Add($"{name}: missing, expected {Show(x, y)}");
                else if (x is null && y is null) wrong.Add($"{name}: there, but no write had made it yet");
                else if (name == PreferenceStore.FileName) wrong.Add($"{name}: {PrefsChange(mine, x, y)}");
                else wrong.Add($"{name}: holds {mine}, expected {Show(x, y)}");
            }
            return wrong;
        }

        private static string Show(string? x, string? y) => x == y ? x ?? "no file" : $"{x ?? "no file"} or {y ?? "no file"}";

        private static string PrefsChange(string mine, string? x, string? y)
        {
            var m = mine.Split('\n').ToHashSet(StringComparer.Ordinal);
            var e = (x ?? "").Split('\n').Where(l => l.Length > 0).ToHashSet(StringComparer.Ordinal);
            var parts = new List<string>();
            var extra = m.Except(e).Take(6).ToList();
            var lost = e.Except(m).Take(6).ToList();
            if (extra.Count > 0) parts.Add("holds " + string.Join(", ", extra));
            if (lost.Count > 0) parts.Add("lacks " + string.Join(", ", lost));
            return string.Join(" and ", parts) + (x == y || y is null ? "" : " (compared with the state before the frame)");
        }
    }

    /// <summary>Decodes each distinct photo once (the headless camera takes the same black picture every time).</summary>
    private sealed class PhotoCheck
    {
        private readonly ConcurrentDictionary<string, string?> decoded = new(StringComparer.Ordinal);

        public string? Digest(string name, byte[] bytes, List<string> problems)
        {
            var hash = Convert.ToHexString(SHA256.HashData(bytes));
            var error = decoded.GetOrAdd(hash, _ =>
            {
                try
                {
                    Picture.DecodePng(bytes);
                    return null;
                }
                catch (InvalidDataException ex) { return ex.Message; }
            });
            if (error is null) return $"png {bytes.Length} bytes {hash[..16]}";
            problems.Add($"{name}: a photo that cannot be read ({error}, {bytes.Length} bytes)");
            return null;
        }
    }

    /// <summary>A drive played in this process: the folder's state after every frame, and the frame of every log line.</summary>
    private sealed class Reference
    {
        public required int DriveIndex { get; init; }
        public required Drive Drive { get; init; }
        public required string ScriptFile { get; init; }
        public required string StartFolder { get; init; }

        /// <summary>States[0] is the start folder, States[f] the folder after frame f; the last one after the program shut down.</summary>
        public List<DataState> States { get; } = new();

        /// <summary>For each entry of <see cref="States"/>, the number of the first equal state, so equal pairs are tried once.</summary>
        public List<int> StateIndex { get; } = new();

        public List<(string Line, int Frame)> Lines { get; } = new();

        private readonly List<bool> written = new();

        /// <summary>True when the preferences were written during frame <paramref name="f"/> (the frame after the last one: the shutdown).</summary>
        public bool PrefsWritten(int f) => f >= 0 && f < written.Count && written[f];

        public int PrefsWrites => written.Count(w => w);

        public int Frames => States.Count - 2;

        public int Count(Func<DataState, bool> what)
        {
            int n = 0;
            for (int i = 0; i < States.Count; i++)
                if (StateIndex[i] == i && what(States[i])) n++;
            return n;
        }

        public bool Any(Func<DataState, bool> what) => States.Any(what);

        public int Photos() => States[^1].Names.Count(n => PhotoName.IsMatch(n));

        public static Reference Record(Drive drive, string script, string start, string dir, PhotoCheck photos)
        {
            var r = new Reference { DriveIndex = Array.IndexOf(Drives, drive), Drive = drive, ScriptFile = script, StartFolder = start };
            var known = new Dictionary<string, (long, DateTime, string)>(StringComparer.Ordinal);
            int frame = 0;
            void Snapshot()
            {
                var (state, problems, tmps) = DataState.Read(dir, photos, known);
                if (problems.Count > 0 || tmps.Count > 0)
                    throw new InvalidOperationException($"{drive.Name}, frame {frame}: the reference run itself left {string.Join("; ", problems.Concat(tmps))}");
                int same = r.States.Count > 0 && state.SameAs(r.States[^1]) ? r.StateIndex[^1] : r.States.Count;
                r.States.Add(same == r.States.Count ? state : r.States[same]);
                r.StateIndex.Add(same);
            }
            Snapshot();
            r.written.Add(false);
            var device = ScriptInputDevice.Load(script);
            var log = new DebugLog(filePath: Path.Combine(dir, "lockhouse.log"), capture: true);
            log.LineWritten += line =>
            {
                foreach (var part in line.Split('\n')) r.Lines.Add((Normalize(part, dir), frame));
            };
            var host = new GameHostBuilder(TestWorld.RepoContent()).WithData(dir).WithComponents(GameAssemblies.Registry()).WithLog(log).WithInput(device).Build();
            try
            {
                if (!SceneStart.Load(host, drive.Scene)) throw new InvalidOperationException($"{drive.Name}: {drive.Scene} did not load:\n{string.Join("\n", log.Lines)}");
                while (true)
                {
                    frame++;
                    int writes = host.Prefs.WriteCount;
                    host.Step(HeadlessRunner.DefaultDt);
                    r.written.Add(host.Prefs.WriteCount != writes);
                    Snapshot();
                    if (host.QuitRequested || device.Finished) break;
                }
                if (host.ExceptionCount > 0) throw new InvalidOperationException($"{drive.Name}: a component threw:\n{string.Join("\n", log.Lines.Where(l => l.StartsWith(DebugLog.ErrorPrefix, StringComparison.Ordinal)))}");
                frame++;
            }
            finally
            {
                int writes = host.Prefs.WriteCount;
                host.Dispose();
                r.written.Add(host.Prefs.WriteCount != writes);
                log.Dispose();
            }
            Snapshot();
            return r;
        }
    }

    private static string Normalize(string line, string dir) => line.Replace(dir, DataToken, StringComparison.Ordinal).TrimEnd('\r');

    /// <summary>
    /// When to kill a run: once it has printed <paramref name="Lines"/> whole lines (0: during the
    /// start, before the first frame has printed anything), then <paramref name="Milliseconds"/> later.
    /// </summary>
    /// <remarks>With <paramref name="Tmp"/> the kill waits instead for the first file of that pattern to show up after the line: a write under way.</remarks>
    private sealed record KillPlan(int Lines, int Milliseconds, string? Tmp = null)
    {
        public override string ToString() =>
            Tmp is not null ? $"at the first {Tmp} after log line {Lines}" : Lines == 0 ? $"{Milliseconds} ms after the start" : $"{Milliseconds} ms after log line {Lines}";
    }

    /// <summary>One start of the real program on a data folder, killed as planned or left to end.</summary>
    private sealed class GameRun
    {
        public required bool Exited { get; init; }
        public required bool Killed { get; init; }
        public required int ExitCode { get; init; }

        /// <summary>From the start to the first line printed, and to the end.</summary>
        public required double FirstLineMs { get; init; }
        public required double Milliseconds { get; init; }

        /// <summary>The whole lines the program printed (its debug log), with the data folder written as &lt;data&gt;.</summary>
        public required List<string> Lines { get; init; }

        public static GameRun Start(Reference r, string dir, KillPlan? kill, bool startOnly = false)
        {
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
            var psi = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(typeof(CommandLine).Assembly.Location);
            foreach (var a in new[] { "--headless", "--data-dir", dir, "--content", TestWorld.RepoContent() }) psi.ArgumentList.Add(a);
            // A start alone is the game as a player starts it, on the main menu; no frame runs, so nothing is written.
            string[] more = startOnly ? ["--frames", "0"] : ["--scene", r.Drive.Scene, "--script", r.ScriptFile];
            foreach (var a in more) psi.ArgumentList.Add(a);
            var watch = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            var stdout = new MemoryStream();
            int newlines = 0;
            double firstLine = -1;
            // Threads of their own: the kills keep the thread pool's threads busy waiting.
            var pump = new Thread(() =>
            {
                var buffer = new byte[8192];
                var from = p.StandardOutput.BaseStream;
                int n;
                while ((n = from.Read(buffer, 0, buffer.Length)) > 0)
                {
                    int count = 0;
                    for (int i = 0; i < n; i++) if (buffer[i] == (byte)'\n') count++;
                    lock (stdout) stdout.Write(buffer, 0, n);
                    if (count > 0 && firstLine < 0) Volatile.Write(ref firstLine, watch.Elapsed.TotalMilliseconds);
                    Interlocked.Add(ref newlines, count);
                }
            }) { IsBackground = true };
            pump.Start();
            var errors = new Thread(() => p.StandardError.ReadToEnd()) { IsBackground = true };
            errors.Start();
            bool killed = false;
            if (kill is not null)
            {
                while (Volatile.Read(ref newlines) < kill.Lines && !p.HasExited) Thread.Sleep(1);
                if (kill.Tmp is not null)
                {
                    while (!Directory.EnumerateFiles(dir, kill.Tmp).Any() && !p.HasExited) Thread.Yield();
                    if (!p.HasExited)
                    {
                        p.Kill();
                        killed = true;
                    }
                }
                else if (!p.WaitForExit(kill.Milliseconds))
                {
                    p.Kill();
                    killed = true;
                }
            }
            bool exited = p.WaitForExit(120_000);
            if (!exited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            pump.Join();
            errors.Join();
            // The program may have ended by itself just before the kill: then it was not killed.
            killed &= p.ExitCode == 128 + 9;
            var text = Encoding.UTF8.GetString(stdout.ToArray());
            int end = text.LastIndexOf('\n');
            var lines = end < 0 ? new List<string>() : text[..end].Split('\n').Select(l => Normalize(l, dir)).ToList();
            return new GameRun
            {
                Exited = exited && !killed, Killed = killed, ExitCode = p.ExitCode,
                FirstLineMs = firstLine, Milliseconds = watch.Elapsed.TotalMilliseconds, Lines = lines,
            };
        }

        /// <summary>Where the printed lines leave those of the reference, or null when they follow it (all of it, for a run that ended).</summary>
        public string? Divergence(Reference r)
        {
            for (int i = 0; i < Lines.Count; i++)
            {
                if (i >= r.Lines.Count) return $"line {i + 1} '{Lines[i]}' is past the reference's end";
                if (Lines[i] != r.Lines[i].Line) return $"line {i + 1} is '{Lines[i]}' where the reference has '{r.Lines[i].Line}'";
            }
            if (Exited && Lines.Count != r.Lines.Count) return $"it printed {Lines.Count} lines, the reference {r.Lines.Count}";
            return null;
        }

        /// <summary>The last frame known to have ended: the one before the frame that wrote the last line printed.</summary>
        public int LowestFrame(Reference r) => Lines.Count == 0 ? 0 : Math.Max(0, r.Lines[Lines.Count - 1].Frame - 1);
    }
}
