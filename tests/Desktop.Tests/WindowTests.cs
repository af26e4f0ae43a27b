/*
 * Runs the desktop program through WindowRun for a set number of frames and judges the finished
 * run from outside, by its exit code, its output and log, the pixels of its screenshot or the
 * samples of a WAV file. Luma, Count and Centre reduce a picture to a few numbers, and Level does
 * the same for sound, so the tests compare totals with wide limits instead of exact data. Tests
 * that need key presses or altered content write a script or a content folder under the temp
 * directory before the run and delete it in a finally block. The tests share no fields, so their
 * order does not matter.
 */
using Lockhouse.Engine;

namespace Lockhouse.Desktop.Tests;

public class WindowTests
{
    /// <summary>
    /// Weighs red, green and blue as the eye does, giving 0 for black and 255 for white. A pixel
    /// takes four bytes and the rows follow each other from the top, so in a picture 1280 wide the
    /// pixel (10, 2) starts at byte (2 * 1280 + 10) * 4 = 10280. Coordinates outside the picture
    /// are not checked.
    /// </summary>
    private static float Luma(Picture p, int x, int y)
    {
        int i = (y * p.Width + x) * 4;
        return 0.299f * p.Pixels[i] + 0.587f * p.Pixels[i + 1] + 0.114f * p.Pixels[i + 2];
    }

    /// <summary>
    /// Looks at one pixel in four, every second column of every second row, so callers must compare
    /// the counts with a quarter of the picture's area. Pixels with a luma from 30 to 64 land in
    /// neither count, which is why the two need not add up to the total.
    /// </summary>
    private static (int Lit, int Dark) Count(Picture p)
    {
        int lit = 0, dark = 0;
        for (int y = 0; y < p.Height; y += 2)
            for (int x = 0; x < p.Width; x += 2)
            {
                float l = Luma(p, x, y);
                if (l > 64) lit++;
                if (l < 30) dark++;
            }
        return (lit, dark);
    }

    [SkippableFact]
    public void The_test_house_opens_in_a_window_and_draws_a_dark_room_with_lit_places_and_the_interface()
    {
        var run = WindowRun.Start("RenderTest", 120, extra: "--bench");
        // The exit code is checked first and the program's output is the failure message, so a
        // crash is reported with its own words and not as a missing picture later on.
        Assert.True(run.ExitCode == 0, run.Output + run.Log);
        Assert.Empty(run.ErrorLines);
        var shot = run.Screenshot ?? throw new Xunit.Sdk.XunitException("no screenshot was written:\n" + run.Output);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        var (lit, dark) = Count(shot);
        // Matches the sampling in Count: 1280 * 720 / 4 = 230,400 samples. The limits below then
        // ask for more than 46,080 dark samples and between 2,304 and 76,800 lit ones, so a black
        // picture fails as surely as a flooded one.
        int total = shot.Width * shot.Height / 4;
        Assert.True(dark > total / 5, $"the house is not dark: {dark} of {total} pixels");
        Assert.True(lit > total / 100, $"nothing is lit: {lit} of {total} pixels");
        Assert.True(lit < total / 3, $"the house is too bright: {lit} of {total} pixels");
        // These names are part of what the --bench output must keep: renaming one in the program
        // breaks this test. The values are not judged, as they depend on the machine.
        foreach (var key in new[] { "frames_per_second: ", "frame_ms_p50: ", "frame_ms_p99: ", "alloc_bytes_per_frame: " })
            Assert.Contains(key, run.Output);
        // The interface is drawn on top: the hint, two labels and the shortcut keys of two buttons.
        var texts = System.Text.RegularExpressions.Regex.Match(run.Output, @"ui_texts: (\d+)");
        // A missing line and a count below five both fail here; Success is tested first because an
        // unmatched group holds no number to parse.
        Assert.True(texts.Success && int.Parse(texts.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) >= 5, run.Output);
        // The hint's letters are light on the dark wall near the top of the screen.
        int light = 0;
        // The box is 420 by 30 pixels, 12,600 in all, and is read without gaps because letter
        // strokes are narrow. Moving or recolouring the hint means changing this box or the luma
        // limit of 150.
        for (int y = 40; y < 70; y++)
            for (int x = 430; x < 850; x++)
                if (Luma(shot, x, y) > 150) light++;
        Assert.True(light > 300, $"the hint text is not on the screen ({light} light pixels)");
    }

    [SkippableFact]
    public void The_picture_is_not_mirrored()
    {
        // Red box at +X, blue sphere at -X, green cylinder above, seen from a camera looking along +Z.
        var run = WindowRun.Start("RenderTestAxes", 30);
        Assert.True(run.ExitCode == 0, run.Output + run.Log);
        var p = run.Screenshot!;
        // Channels are 0 red, 1 green and 2 blue, and the tuple is in the order red, blue, green.
        // A left-right flip would swap the sides of red and blue, and an upside-down picture would
        // put green in the lower half, so the three checks tell the two mistakes apart.
        var (red, blue, green) = (Centre(p, 0), Centre(p, 2), Centre(p, 1));
        Assert.True(red.X > p.Width / 2, $"red is at {red}");
        Assert.True(blue.X < p.Width / 2, $"blue is at {blue}");
        Assert.True(green.Y < p.Height / 2, $"green is at {green} (rows count from the top)");
    }

    [SkippableFact]
    public void F3_shows_the_frame_statistics_in_the_corner()
    {
        // The random name keeps test runs on the same machine from writing over each other's
        // script.
        var script = Path.Combine(Path.GetTempPath(), "lockhouse-f3-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            // The key is pressed after a short wait, and the waits add up to 32 while the run
            // lasts 40 frames. Anyone who lengthens the script should lengthen the run with it, or
            // the screenshot may be taken before the key has had its effect.
            File.WriteAllText(script, "wait 2\nkey press F3\nwait 30\n");
            var run = WindowRun.Start("RenderTestAxes", 40, null, "--script", script);
            Assert.True(run.ExitCode == 0, run.Output + run.Log);
            var p = run.Screenshot!;
            int light = 0;
            // Searches a box of 186 by 88 pixels in the top left corner. Text of another colour or
            // in another corner would not be counted.
            for (int y = 12; y < 100; y++)
                for (int x = 14; x < 200; x++)
                    if (Luma(p, x, y) > 150) light++;
            Assert.True(light > 150, $"no statistics text in the corner ({light} light pixels)");
        }
        finally
        {
            // File.Delete does not complain when the file is absent, so this also works if writing
            // the script failed.
            File.Delete(script);
        }
    }

    [SkippableFact]
    public void F2_draws_colliders_triggers_the_capsule_and_the_navigation_mesh()
    {
        var script = Path.Combine(Path.GetTempPath(), "lockhouse-f2-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            File.WriteAllText(script, "wait 2\nkey press F2\nwait 30\n");
            var run = WindowRun.Start("RenderTestPhysics", 40, null, "--script", script);
            Assert.True(run.ExitCode == 0, run.Output + run.Log);
            Assert.Empty(run.ErrorLines);
            var p = run.Screenshot!;
            int green = 0, orange = 0, cyan = 0, blue = 0;
            // Reads the whole picture without skipping, since a line one pixel wide could fall
            // between the samples that Count takes.
            for (int y = 0; y < p.Height; y++)
                for (int x = 0; x < p.Width; x++)
                {
                    int i = (y * p.Width + x) * 4;
                    int r = p.Pixels[i], g = p.Pixels[i + 1], b = p.Pixels[i + 2];
                    // The four colour ranges do not overlap, so a pixel adds to one count at most.
                    // Green and cyan are parted by blue (below 150 against above 200), cyan and
                    // blue by green (above 180 against below 170), and orange stands apart by its
                    // red above 220. A changed debug colour needs its range here changed too,
                    // without touching a neighbour's.
                    if (g > 180 && r < 140 && b < 150) green++;
                    if (r > 220 && g > 130 && g < 200 && b < 90) orange++;
                    if (b > 200 && g > 180 && r < 120) cyan++;
                    if (b > 170 && r < 120 && g < 170) blue++;
                }
            Assert.True(green > 200, $"collider lines: {green}");
            Assert.True(orange > 100, $"trigger lines: {orange}");
            Assert.True(cyan > 50, $"capsule lines: {cyan}");
            Assert.True(blue > 100, $"navigation mesh: {blue}");
        }
        finally
        {
            File.Delete(script);
        }
    }

    /// <summary>The mean position of the pixels where one channel clearly dominates.</summary>
    private static (float X, float Y) Centre(Picture p, int channel)
    {
        // Sums are kept as doubles because hundreds of thousands of coordinates may be added, more
        // than a float can hold exactly.
        double sx = 0, sy = 0;
        int n = 0;
        for (int y = 0; y < p.Height; y += 2)
            for (int x = 0; x < p.Width; x += 2)
            {
                int i = (y * p.Width + x) * 4;
                // The remainder wraps round to the two other channels: for channel 2 they are 0
                // and 1. The fourth byte, at i + 3, is never read.
                int c = p.Pixels[i + channel], o1 = p.Pixels[i + (channel + 1) % 3], o2 = p.Pixels[i + (channel + 2) % 3];
                // The channel must be more than twice each of the others, so (200, 90, 80) counts
                // as red but (200, 110, 80) does not, as 2 * 110 is 220. The floor of 60 keeps
                // near-black pixels out, where a tiny difference would already look like a strong
                // colour.
                if (c > 60 && c > 2 * o1 && c > 2 * o2) { sx += x; sy += y; n++; }
            }
        // Must come before the division: with no matching pixel the mean would be 0 / 0. As one
        // pixel in four is sampled, 100 samples stand for about 400 pixels on the screen.
        Assert.True(n > 100, $"channel {channel} is hardly on the screen ({n} pixels)");
        return ((float)(sx / n), (float)(sy / n));
    }

    [SkippableFact]
    public void A_broken_shader_and_a_missing_font_are_named_and_the_game_goes_on()
    {
        var content = Path.Combine(Path.GetTempPath(), "lockhouse-broken-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Works on a copy so that the repository's own content stays whole while the shader is
            // spoilt and the font removed.
            CopyDirectory(Lockhouse.Testing.TestWorld.RepoContent(), content);
            File.WriteAllText(Path.Combine(content, "shaders", "vintage.fs"), "#version 330\nvoid main() { this is not glsl }\n");
            File.Delete(Path.Combine(content, "fonts", "DejaVuSans.ttf"));
            var run = WindowRun.Start("RenderTest", 20, content);
            Assert.True(run.ExitCode == 0, run.Output + run.Log);
            // Both words must be in the same error line: the file tells where the mistake is, the
            // effect name tells what stopped working. Error lines are expected in this run, so the
            // list is not required to be empty.
            Assert.Contains(run.ErrorLines, l => l.Contains("vintage.fs", StringComparison.Ordinal) && l.Contains("Custom/Vintage", StringComparison.Ordinal));
            Assert.Contains(run.ErrorLines, l => l.Contains("DejaVuSans.ttf", StringComparison.Ordinal) && l.Contains("built-in font", StringComparison.Ordinal));
            // Having both lit and dark samples shows that the scene still reached the screen; a
            // picture of one flat colour would leave one of the counts at zero.
            var (lit, dark) = Count(run.Screenshot!);
            Assert.True(lit > 0 && dark > 0, "the picture did not pass through the broken effect");
        }
        finally
        {
            // Unlike File.Delete, Directory.Delete throws when its target is missing, which would
            // hide the real failure if the copy never began.
            if (Directory.Exists(content)) Directory.Delete(content, true);
        }
    }

    [SkippableFact]
    public void A_window_run_with_audio_capture_writes_the_sound_of_its_frames_with_or_without_a_sound_card()
    {
        var wav = Path.Combine(Path.GetTempPath(), "lockhouse-window-capture-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            var run = WindowRun.Start("RenderTestAxes", 90, null, "--audio-capture", wav);
            Assert.True(run.ExitCode == 0, run.Output + run.Log);
            // 90 frames at the tests' fixed 1/60 s.
            Assert.Equal(1.5, WavFile.Decode(File.ReadAllBytes(wav)).length, 2);
            Assert.Contains("audio capture: 1.50 s written to", run.Log);
        }
        finally
        {
            File.Delete(wav);
        }
    }

    [SkippableFact]
    public void Through_a_sound_server_the_window_plays_the_house_at_the_level_the_capture_records()
    {
        using var sound = TestSoundServer.Start();
        var recorded = Path.Combine(sound.Directory, "heard.wav");
        var captured = Path.Combine(sound.Directory, "captured.wav");
        // Recording starts before the window and stops before the file is read, so the recording
        // has silence in front of the program's first sound. Level is told to skip it.
        sound.Record(recorded);
        var run = WindowRun.StartWithEnvironment(sound.Environment, "House", 240, "{\"version\": 1, \"int\": {\"EnemyOn\": 1}}", "--audio-capture", captured);
        sound.StopRecording();
        Assert.True(run.ExitCode == 0, run.Output + run.Log);
        Assert.DoesNotContain("no sound device", run.Log);
        var heard = WavFile.Decode(File.ReadAllBytes(recorded));
        var mix = WavFile.Decode(File.ReadAllBytes(captured));
        // The house's first seconds are its steady night sounds: the card played at
        // real speed and the capture at the frames' time, so their levels are compared.
        // A loaded machine can feed the card late, so the card's gaps are left out.
        double card = Level(heard.Samples, true), capture = Level(mix.Samples, false);
        // Checked before the ratio, so that silence gets its own message. The next line allows 2
        // dB either way, a ratio of about 0.79 to 1.26; a silent capture would make the ratio
        // infinite and fail too.
        Assert.True(card > 0.005, $"the sound server heard (nearly) nothing: {card}");
        Assert.True(Math.Abs(20 * Math.Log10(card / capture)) < 2, $"the card played at {20 * Math.Log10(card):0.0} dBFS, the capture has {20 * Math.Log10(capture):0.0} dBFS");
    }

    /// <summary>
    /// Root mean square over the 10 ms blocks that hold sound, from the second after the first
    /// sound to half a second before the end. A machine too busy to feed the sound card in time
    /// leaves gaps of silence in what the card played; the house's night sounds have none.
    /// </summary>
    private static double Level(float[] s, bool fromFirstSound)
    {
        // Positions count single samples of interleaved stereo at 44,100 Hz, so 2 * 44100 is one
        // second, 44100 half a second and 2 * 441 ten milliseconds. A 4 s sound has 352,800
        // samples; without leading silence it is measured from 88,200 to 308,700, which makes 250
        // blocks.
        int a = 0;
        if (fromFirstSound) while (a < s.Length && MathF.Abs(s[a]) < 1e-3f) a++;
        a += 2 * 44100;
        int b = s.Length - 44100, block = 2 * 441;
        double sum = 0;
        int n = 0;
        for (int i = a; i + block <= b; i += block)
        {
            double p = 0;
            for (int k = i; k < i + block; k++) p += s[k] * (double)s[k];
            // A mean square of 1e-8 is a level of -80 dBFS. Such blocks are left out of both the
            // sum and the count, so gaps do not pull the average down.
            if (p / block < 1e-8) continue;
            sum += p / block;
            n++;
        }
        // Averages the blocks' powers and takes the root last. Input that is silent or too short
        // leaves no block and gives 0.
        return n > 0 ? Math.Sqrt(sum / n) : 0;
    }

    [SkippableFact]
    public void A_display_without_OpenGL_stops_the_program_with_its_reason_and_exit_code_1()
    {
        // The window library opens the display, then fails to make an OpenGL window; raylib
        // would go on into its OpenGL set-up and crash the process.
        using var server = TestDisplay.StartOwn("-extension", "GLX");
        var run = WindowRun.StartOnDisplay(server.Display, "RenderTest", 5);
        Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}:\n{run.Output}");
        Assert.Contains(run.ErrorLines, l => l.Contains("could not open a window", StringComparison.Ordinal) && l.Contains("GLX", StringComparison.Ordinal));
        Assert.Null(run.Screenshot);
    }

    private static void CopyDirectory(string from, string to)
    {
        // Folders are made before files because File.Copy does not create them. The target itself
        // is made separately, for a source without subfolders. File.Copy refuses to overwrite, so
        // the target must not hold the same files already.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }

    [SkippableFact]
    public void Of_two_buttons_shown_with_one_key_the_one_the_press_will_not_reach_is_drawn_dimmed()
    {
        // Two light buttons with the key of "Interact" (the one drawn last takes the press) and one with another key.
        const string scene = """
            objects:
              - name: Canvas
                components: [{ type: Canvas, referenceResolution: [1280, 720] }]
                children:
                  - { name: Below, components: [{ type: RectTransform, anchoredPosition: [-300, 0], sizeDelta: [200, 120] }, { type: Image, color: [0.8, 0.8, 0.8, 1] }, { type: Button, action: Interact }] }
                  - { name: Top, components: [{ type: RectTransform, anchoredPosition: [300, 0], sizeDelta: [200, 120] }, { type: Image, color: [0.8, 0.8, 0.8, 1] }, { type: Button, action: Interact }] }
                  - { name: Alone, components: [{ type: RectTransform, anchoredPosition: [0, -220], sizeDelta: [200, 120] }, { type: Image, color: [0.8, 0.8, 0.8, 1] }, { type: Button, action: Use }] }
            """;
        var content = Path.Combine(Path.GetTempPath(), "lockhouse-dim-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(content, "scenes"));
            File.WriteAllText(Path.Combine(content, "project.yaml"), Lockhouse.Testing.TestWorld.ProjectYaml);
            File.WriteAllText(Path.Combine(content, "build.yaml"), "scenes: [Keys]\n");
            File.WriteAllText(Path.Combine(content, "scenes", "Keys.yaml"), scene);
            var run = WindowRun.Start("Keys", 10, content);
            Assert.True(run.ExitCode == 0, run.Output + run.Log);
            var p = run.Screenshot!;
            // The middle of each button (rows count from the top; the canvas is at its reference size).
            float Middle(int cx, int cy)
            {
                float sum = 0f;
                for (int y = cy - 20; y < cy + 20; y++)
                    for (int x = cx - 40; x < cx + 40; x++) sum += Luma(p, x, y);
                // 40 rows of 80 columns make 3,200 pixels; changing the loops means changing this
                // number.
                return sum / 3200f;
            }
            // Offsets are measured from the middle of the canvas, (640, 360), with y pointing up:
            // -300 across gives column 340, and -220 up gives row 580. The image colour 0.8 is
            // about 204 of 255, so an undimmed button clears 150 easily.
            var (below, top, alone) = (Middle(340, 360), Middle(940, 360), Middle(640, 580));
            Assert.True(top > 150f && alone > 150f, $"the buttons that take their key are not drawn in full: {top}, {alone}");
            Assert.True(below < top * 0.6f, $"the button that gives way is not dimmed: {below} beside {top}");
        }
        finally
        {
            if (Directory.Exists(content)) Directory.Delete(content, true);
        }
    }
}
