/*
 * Runs the CaptueCamera component in a small scene built from text and checks photographing,
 * browsing, zooming and crouching. Rig prepares a data folder, creates the world and steps it
 * once, so photos and preferences must be written in prepareData to be seen at start. E raises or
 * lowers the camera, R takes a picture, and Enter acts on the icon the border is on, either the
 * flash or the photo browser. A picture is encoded over several frames before its file and the
 * CountScreen preference appear, so tests step CaptueCamera.EncodeFrames or call Shoot before
 * looking at the disk. Photos are named by number, and CountScreen holds the next number to try.
 */
using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.SaveKit;

public class PhotoCameraTests
{
    /// <summary>
    /// Used for both the up and the down animation. It lasts 0.3 seconds, about 18 frames, which
    /// the waiting times in the tests depend on.
    /// </summary>
    private const string Clip = """
        length: 0.3
        loop: false
        tracks: [{ path: Model, property: position, keys: [[0, [0, -0.5, 0]], [0.3, [0, 0, 0]]] }]
        """;

    private const string Beep = """
        length: 0.05
        layers: [{ wave: square, frequency: 1000 }]
        """;

    /// <summary>
    /// With two dollar signs only double braces are filled in, so the single braces stay YAML. The
    /// argument sets how many photos the browser can hold: 3 gives "sprites: [~, ~, ~]", three null
    /// entries.
    /// </summary>
    private static string Scene(int sprites) => $$"""
        objects:
          - name: Player
            components: [{ type: CharacterCapsule, id: capsule, height: 1.8, radius: 0.3 }]
          - name: Eye
            tag: MainCamera
            components: [{ type: Camera, id: lens }]
            children:
              - name: Rig
                components:
                  - { type: LegacyAnimation, id: anim, playAutomatically: false, clips: [animations/up, animations/down] }
                  - { type: AudioSource, id: audio }
                  - type: CaptueCamera
                    CamAnimation: anim
                    _Camera: lens
                    animClipUp: animations/up
                    animClipDown: animations/down
                    CameraObject: model
                    canvasObject: finder
                    canvasPhotoObject: browser
                    SpotLight: flash
                    NameAnimUpCam: up
                    SpeedField: 40
                    ImageLineWT: zoomBar
                    ImageShowPhoto: photo
                    IconFlash: iconFlash
                    IconPhoto: iconPhoto
                    ImageBorder: border
                    sprites: [{{string.Join(", ", Enumerable.Repeat("~", sprites))}}]
                    _AudioSource: audio
                    _AudioSourceZoom: zoom
                    clipCameraUpDown: sounds/beep
                    clipClipShot: sounds/shot
                    clipCamBut: sounds/beep
                    clipCamZoom: sounds/beep
                    _CharacterController: capsule
                children:
                  - { name: Model, id: model, active: false }
                  - { name: Zoom, id: zoom, components: [{ type: AudioSource }] }
                  - { name: Flash, id: flash, active: false, components: [{ type: Light, lightType: Spot }] }
          - name: Finder
            id: finder
            active: false
            components: [{ type: Canvas }]
            children:
              - { name: Zoom Bar, id: zoomBar, components: [{ type: RectTransform, sizeDelta: [0, 6] }, { type: Image }] }
              - { name: Flash Icon, id: iconFlash, components: [{ type: RectTransform, anchoredPosition: [-100, 50] }, { type: Image, color: [1, 1, 1, 0.3] }] }
              - { name: Photo Icon, id: iconPhoto, components: [{ type: RectTransform, anchoredPosition: [-100, -50] }, { type: Image }] }
              - { name: Border, id: border, components: [{ type: RectTransform, anchoredPosition: [-100, -50] }, { type: Image }] }
          - name: Browser
            id: browser
            active: false
            components: [{ type: Canvas }]
            children:
              - { name: Photo, id: photo, components: [{ type: Image }] }
        """;

    /// <summary>
    /// Owns the world and its input, and must be disposed by the test.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestInput Input = TestInput.WithMouse(640f, 360f);
        public readonly TestWorld W;

        public Rig(int sprites = 8, Action<string>? prepareData = null)
        {
            var data = Path.Combine(Path.GetTempPath(), "lockhouse-kit-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(data);
            // Has to run before the world is created, since the camera looks through the stored
            // photos while starting up. The folder is created first so that the callback can write
            // straight into it.
            prepareData?.Invoke(data);
            var files = new Dictionary<string, string>
            {
                ["scenes/Cam.yaml"] = Scene(sprites),
                ["animations/up.yaml"] = Clip,
                ["animations/down.yaml"] = Clip,
                ["sounds/beep.yaml"] = Beep,
                ["sounds/shot.yaml"] = Beep,
            };
            W = TestWorld.Create(files, "Cam", KitWorld.Components, Input, dataDir: data);
            W.Step();
        }

        public CaptueCamera Camera => W.Get<CaptueCamera>("/Eye/Rig");
        public Camera Lens => W.Get<Camera>("/Eye");
        public SceneObject Finder => W.Find("/Finder");
        public SceneObject Browser => W.Find("/Browser");
        public string DataDir => W.Host.App.PersistentDataPath;
        /// <summary>
        /// Reads 0 while nothing has been stored, so a test that must tell a missing key from a
        /// zero asks HasKey instead.
        /// </summary>
        public int Count => W.Host.Prefs.GetInt("CountScreen");
        public Sprite? ShownPhoto => W.Get<Image>("/Browser/Photo").sprite;
        public Sprite?[] Sprites => Camera.sprites;

        /// <summary>
        /// Runs two frames, one with the key held and one with it released, so that pressing the
        /// same key again registers as a new press. Tests that count frames have to include both.
        /// </summary>
        public void Press(Key k)
        {
            Input.Held.Add(k);
            W.Step();
            Input.Held.Remove(k);
            W.Step();
        }

        /// <summary>R, then the frames the encoder is given before the file is written.</summary>
        public void Shoot()
        {
            Press(Key.R);
            W.Step(CaptueCamera.EncodeFrames);
            Assert.Equal(0, Camera.PhotosPending);
        }

        /// <summary>
        /// Waits 0.5 seconds, longer than the 0.3 second animation, because the finder only appears
        /// once the camera is fully up. E toggles, so calling this with the camera already up would
        /// lower it.
        /// </summary>
        public void Raise()
        {
            Press(Key.E);
            W.Run(0.5f);
            Assert.True(Finder.ActiveSelf);
        }

        public void Dispose() => W.Dispose();
    }

    private static string Photo(string dir, int n) => Path.Combine(dir, $"IMG_{n}.png");

    /// <summary>
    /// Makes a one-shade picture: in each group of four bytes the last is 255 and the other three
    /// hold the shade. Its 32x18 size tells it apart from a 1280x720 capture of the screen.
    /// </summary>
    private static void WritePhoto(string dir, int n, byte shade)
    {
        var p = new Picture(32, 18);
        for (int i = 0; i < p.Pixels.Length; i++) p.Pixels[i] = (i & 3) == 3 ? (byte)255 : shade;
        File.WriteAllBytes(Photo(dir, n), p.EncodePng(withAlpha: false));
    }

    [Fact]
    public void The_first_photo_is_IMG_0_an_RGB_picture_of_the_screen_and_CountScreen_becomes_1()
    {
        using var rig = new Rig();
        rig.Raise();
        Assert.False(rig.W.Find("/Eye/Rig/Model").ActiveSelf);
        // Press is used instead of Shoot so that the state between the shot and the written file
        // can be checked.
        rig.Press(Key.R);
        var file = Photo(rig.DataDir, 0);
        // The PNG is encoded off the game thread; the file and the count come a few frames later, together.
        Assert.Equal(1, rig.Camera.PhotosPending);
        Assert.False(File.Exists(file));
        Assert.Equal(0, rig.Count);
        rig.W.Step(CaptueCamera.EncodeFrames);

        Assert.True(File.Exists(file));
        var bytes = File.ReadAllBytes(file);
        var picture = Picture.DecodePng(bytes);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        // The offsets follow from the PNG layout: 8 signature bytes, 4 for the chunk length, 4 for
        // its type, then 4 each for width and height, which puts the bit depth at 24 and the
        // colour type at 25.
        Assert.Equal(2, bytes[25]);                       // IHDR colour type 2: RGB without alpha
        Assert.Equal(8, bytes[24]);                       // 8 bits a channel
        Assert.Equal(1, rig.Count);
        Assert.Contains(rig.W.Lines, l => l.EndsWith(file, StringComparison.Ordinal));
        Assert.True(rig.Finder.ActiveSelf);
        Assert.True(rig.Camera.HasPhoto(0));
        // No temporary file may be left next to the finished photo.
        Assert.Empty(Directory.EnumerateFiles(rig.DataDir, "*.tmp"));
        // The border starts on the photo icon, so Enter opens the browser without moving the
        // choice first.
        rig.Press(Key.Enter);
        Assert.Equal(new Vector2(0.5f, 0.5f), rig.ShownPhoto!.pivot);
        Assert.Equal(1280, rig.ShownPhoto.width);
    }

    [Fact]
    public void R_takes_no_photo_while_the_camera_is_down_or_still_coming_up()
    {
        using var rig = new Rig();
        rig.Press(Key.R);
        // E is held for a single frame and R follows at once, so the second try falls in the first
        // few frames of the 0.3 second raise.
        rig.Input.Held.Add(Key.E);
        rig.W.Step();
        rig.Input.Held.Clear();
        rig.Press(Key.R);
        // Lets the raise finish and gives a wrongly accepted shot time to reach the disk before
        // its absence is checked.
        rig.W.Run(0.5f);
        Assert.False(File.Exists(Photo(rig.DataDir, 0)));
        Assert.False(rig.W.Host.Prefs.HasKey("CountScreen"));
    }

    [Fact]
    public void With_the_flash_on_the_light_shows_from_the_press_until_the_picture_is_taken()
    {
        using var rig = new Rig();
        rig.Raise();
        var flashIcon = rig.W.Get<Image>("/Finder/Flash Icon");
        var border = rig.W.Get<Image>("/Finder/Border").RectTransform;

        // Up moves the border from the photo icon at y -50 to the flash icon at y 50, so the
        // following Enter switches the flash and does not open the browser. The icon's alpha shows
        // the state: 1 for on, 0.3 for off.
        rig.Press(Key.Up);
        Assert.Equal(new Vector2(-100f, 50f), border.anchoredPosition);
        rig.Press(Key.Enter);
        Assert.Equal(1f, flashIcon.color.A);

        var light = rig.W.Find("/Eye/Rig/Flash");
        bool litWhileDrawn = false;
        // The light is off again by the time Shoot returns, so it is sampled while frames are
        // drawn. The |= keeps a true from any one frame, which is why the flag is cleared before
        // the second shot.
        rig.W.Host.Render = _ => litWhileDrawn |= light.ActiveSelf;
        rig.Shoot();
        Assert.True(litWhileDrawn);
        Assert.False(light.ActiveSelf);
        Assert.True(File.Exists(Photo(rig.DataDir, 0)));

        rig.Press(Key.Enter);
        Assert.Equal(0.3f, flashIcon.color.A, 3);
        litWhileDrawn = false;
        rig.Shoot();
        Assert.False(litWhileDrawn);
        Assert.Equal(2, rig.Count);
    }

    [Fact]
    public void The_browser_pages_through_the_photos_and_stops_at_both_ends()
    {
        // Three photos are stored with a count of 3, so the browser has indexes 0 to 2, and paging
        // past either end must stay where it is without wrapping.
        using var rig = new Rig(prepareData: dir =>
        {
            for (int i = 0; i < 3; i++) WritePhoto(dir, i, (byte)(40 * i));
            var prefs = new PreferenceStore(dir);
            prefs.SetInt("CountScreen", 3);
            prefs.Flush();
        });
        for (int i = 0; i < 3; i++) Assert.Contains($"photo IMG_{i}.png: 32x18", rig.W.Lines);

        rig.Press(Key.Enter);
        Assert.True(rig.Browser.ActiveSelf);
        Assert.False(rig.Finder.ActiveSelf);
        Assert.Same(rig.Sprites[0], rig.ShownPhoto);
        rig.Press(Key.Left);
        Assert.Same(rig.Sprites[0], rig.ShownPhoto);
        rig.Press(Key.Right);
        rig.Press(Key.Right);
        Assert.Same(rig.Sprites[2], rig.ShownPhoto);
        rig.Press(Key.Right);
        Assert.Same(rig.Sprites[2], rig.ShownPhoto);
        Assert.Equal(2, rig.Camera.NumI);
        rig.Press(Key.Left);
        Assert.Same(rig.Sprites[1], rig.ShownPhoto);
        Assert.Equal((32, 18), (rig.ShownPhoto!.width, rig.ShownPhoto.height));
        // Only the photo on show is held decoded.
        Assert.Single(rig.Sprites, x => x is not null);

        // E does nothing while browsing; Down closes the browser and moves the choice to the flash.
        rig.Press(Key.E);
        // Had E been accepted, the raise or lower animation would be running now.
        Assert.False(rig.W.Get<LegacyAnimation>("/Eye/Rig").IsPlaying);
        rig.Press(Key.Down);
        Assert.False(rig.Browser.ActiveSelf);
        Assert.True(rig.Finder.ActiveSelf);
        Assert.Equal(new Vector2(-100f, 50f), rig.W.Get<Image>("/Finder/Border").RectTransform.anchoredPosition);
    }

    [Fact]
    public void At_start_missing_and_damaged_photos_are_skipped_with_one_line_each_and_no_more_than_the_sprites_hold_are_read()
    {
        // The count says 6 but there are only 4 entries, so numbers 0 to 3 are looked at. Of
        // these, 1 is missing and 2 is damaged. Number 4 exists and 5 does not, yet neither may be
        // mentioned in the log.
        using var rig = new Rig(sprites: 4, prepareData: dir =>
        {
            WritePhoto(dir, 0, 10);
            // The first four bytes are those of a PNG and the rest of the signature is wrong, so
            // the file fails at the signature check.
            File.WriteAllBytes(Photo(dir, 2), [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3, 4, 5, 6]);
            WritePhoto(dir, 3, 30);
            WritePhoto(dir, 4, 40);
            var prefs = new PreferenceStore(dir);
            prefs.SetInt("CountScreen", 6);
            prefs.Flush();
        });
        Assert.Equal([true, false, false, true], Enumerable.Range(0, 4).Select(rig.Camera.HasPhoto));
        // Reading the headers decodes nothing.
        Assert.All(rig.Sprites, x => Assert.Null(x));
        Assert.Single(rig.W.Lines, l => l.Contains("IMG_1.png skipped: missing", StringComparison.Ordinal));
        Assert.Single(rig.W.Lines, l => l.Contains("IMG_2.png skipped: the PNG signature is damaged", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.W.Lines, l => l.Contains("IMG_4", StringComparison.Ordinal) || l.Contains("IMG_5", StringComparison.Ordinal));
        Assert.Empty(rig.W.Errors);

        // A new photo fills the first free entry.
        rig.Raise();
        rig.Shoot();
        // Entries 0 and 3 are taken, so 1 is the lowest free one.
        Assert.True(rig.Camera.HasPhoto(1));
    }

    [Fact]
    public void A_photo_whose_data_turns_out_damaged_when_shown_is_skipped_and_the_browser_moves_on()
    {
        using var rig = new Rig(prepareData: dir =>
        {
            WritePhoto(dir, 0, 10);
            // Whole chunks with the right checksums over image data that does not inflate: only decoding finds it out.
            var bad = File.ReadAllBytes(Photo(dir, 0));
            // The IDAT chunk starts at 33, after the 8 signature bytes and the 25 bytes of IHDR.
            // Its length is at 33, its type at 37, its data from 41, and its checksum right after
            // the data.
            int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bad.AsSpan(33));
            for (int i = 41; i < 41 + length; i++) bad[i] = 0xFF;
            // A PNG checksum covers the chunk type and the data but not the length field, hence
            // length + 4 bytes from offset 37. Without this the file would be refused at start and
            // never reach decoding.
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bad.AsSpan(41 + length), Picture.Crc32(bad.AsSpan(37, length + 4)));
            File.WriteAllBytes(Photo(dir, 1), bad);
            WritePhoto(dir, 2, 30);
            var prefs = new PreferenceStore(dir);
            prefs.SetInt("CountScreen", 3);
            prefs.Flush();
        });
        // The damaged photo counts as present until it is shown. Paging right from 0 then fails on
        // 1, drops that entry and lands on 2 with a single key press.
        Assert.True(rig.Camera.HasPhoto(1));
        rig.Press(Key.Enter);
        rig.Press(Key.Right);
        Assert.Equal(2, rig.Camera.NumI);
        Assert.Same(rig.Sprites[2], rig.ShownPhoto);
        Assert.False(rig.Camera.HasPhoto(1));
        Assert.Single(rig.W.Lines, l => l.Contains("IMG_1.png skipped: ", StringComparison.Ordinal));
        Assert.Empty(rig.W.Errors);
    }

    [Fact]
    public void Shots_in_quick_succession_get_their_own_files_and_one_still_encoding_when_the_level_ends_is_written()
    {
        using var rig = new Rig();
        rig.Raise();
        rig.Press(Key.R);
        // The second shot is taken while the first is still pending, so the two must not be given
        // the same number.
        rig.Press(Key.R);
        Assert.Equal(2, rig.Camera.PhotosPending);
        rig.W.Step(CaptueCamera.EncodeFrames);
        Assert.Equal(2, rig.Count);
        Assert.True(File.Exists(Photo(rig.DataDir, 1)));

        rig.Press(Key.R);
        Assert.Equal(1, rig.Camera.PhotosPending);
        // Switching the object off has to finish the pending photo on the spot: the checks below
        // follow without another frame.
        rig.W.Find("/Eye/Rig").SetActive(false);
        Assert.Equal(0, rig.Camera.PhotosPending);
        // The pattern "is var p" matches whatever it is given and only names the decoded picture,
        // so both of its sizes can be read in one expression.
        Assert.Equal((1280, 720), Picture.DecodePng(File.ReadAllBytes(Photo(rig.DataDir, 2))) is var p ? (p.Width, p.Height) : default);
        Assert.Equal(3, rig.Count);
        Assert.Empty(Directory.EnumerateFiles(rig.DataDir, "*.tmp"));
    }

    public enum BadPhoto { Pipe, LinkToZero, TooLarge, CutShort, BadCrc }

    [Theory]
    [InlineData(BadPhoto.Pipe, "a pipe, not a file")]
    [InlineData(BadPhoto.LinkToZero, "a device, not a file")]
    [InlineData(BadPhoto.TooLarge, "8000x8000 pixels is larger than the 33 million pixels")]
    [InlineData(BadPhoto.CutShort, "truncated: chunk IDAT at byte 33 holds ")]
    [InlineData(BadPhoto.BadCrc, "damaged: the CRC of chunk IDAT at byte 33 does not match its data")]
    public void At_start_a_photo_that_cannot_be_read_safely_is_skipped_with_one_line_and_the_others_load(BadPhoto bad, string message)
    {
        // The pipe and device cases need mkfifo and /dev/zero. On other systems the test returns
        // here and passes without checking anything, even for the cases that are plain files.
        if (!OperatingSystem.IsLinux()) return;
        using var rig = new Rig(sprites: 3, prepareData: dir =>
        {
            WritePhoto(dir, 0, 10);
            WritePhoto(dir, 2, 30);
            var file = Photo(dir, 1);
            WritePhoto(dir, 1, 20);
            // Read before the switch, because two of the cases delete the file and the others
            // alter this copy.
            var good = File.ReadAllBytes(file);
            switch (bad)
            {
                case BadPhoto.Pipe:
                    File.Delete(file);
                    // Opening a pipe that has no writer would block, so the camera must recognise
                    // it by its kind and not by trying to read it.
                    using (var p = System.Diagnostics.Process.Start("mkfifo", [file])) p.WaitForExit();
                    break;
                case BadPhoto.LinkToZero:
                    File.Delete(file);
                    // A read to the end of this device would never finish, so the link has to be
                    // refused by what it points to.
                    File.CreateSymbolicLink(file, "/dev/zero");
                    break;
                case BadPhoto.TooLarge:
                    // Width and height are at 16 and 20, and 8000 x 8000 is 64 million pixels,
                    // over the limit in the message. The checksum at 29 is made to match again
                    // over the 4 type bytes and 13 data bytes from offset 12, so the size is the
                    // reason for refusal.
                    System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(good.AsSpan(16), 8000);
                    System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(good.AsSpan(20), 8000);
                    System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(good.AsSpan(29), Picture.Crc32(good.AsSpan(12, 17)));
                    File.WriteAllBytes(file, good);
                    break;
                // The IDAT data starts at 41, so a cut at 60 leaves 19 bytes after the chunk
                // header, fewer than it declares.
                case BadPhoto.CutShort: File.WriteAllBytes(file, good[..60]); break;
                case BadPhoto.BadCrc:
                    // Byte 45 lies inside the IDAT data. One flipped bit with the old checksum
                    // left in place gives a mismatch.
                    good[45] ^= 1;
                    File.WriteAllBytes(file, good);
                    break;
            }
            var prefs = new PreferenceStore(dir);
            prefs.SetInt("CountScreen", 3);
            prefs.Flush();
        });
        Assert.True(rig.Camera.HasPhoto(0));
        Assert.False(rig.Camera.HasPhoto(1));
        Assert.True(rig.Camera.HasPhoto(2));
        var line = Assert.Single(rig.W.Lines, l => l.Contains("IMG_1.png", StringComparison.Ordinal));
        // Only the start is compared, since the message may go on with details such as byte
        // counts.
        Assert.StartsWith($"photo {Photo(rig.DataDir, 1)} skipped: {message}", line);
        Assert.Empty(rig.W.Errors);
    }

    /// <summary>
    /// A stored count outside 0 to 100000 is not used. The files are counted instead: IMG_0 and
    /// IMG_1 give 2, so the next photo is IMG_2 and the count becomes 3.
    /// </summary>
    [Theory]
    [InlineData(-3)]
    [InlineData(int.MaxValue)]
    public void A_photo_count_out_of_range_is_counted_again_from_the_photos_on_disk(int stored)
    {
        using var rig = new Rig(sprites: 4, prepareData: dir =>
        {
            WritePhoto(dir, 0, 10);
            WritePhoto(dir, 1, 20);
            var prefs = new PreferenceStore(dir);
            prefs.SetInt("CountScreen", stored);
            prefs.Flush();
        });
        Assert.Contains($"\"CountScreen\" holds {stored}, not 0 to 100000; counted 2 photos on disk instead", rig.W.Lines);
        Assert.True(rig.Camera.HasPhoto(1));
        rig.Raise();
        rig.Shoot();
        Assert.True(File.Exists(Photo(rig.DataDir, 2)));
        Assert.Equal(3, rig.Count);
        Assert.True(rig.Camera.HasPhoto(2));
    }

    [Fact]
    public void A_photo_never_replaces_a_file_already_there_the_number_moves_on()
    {
        byte[]? old = null;
        // No count is stored, so numbering starts at 0, where a file already stands. The shot has
        // to go to IMG_1, and the count becomes 2, one past the number used and not one more than
        // before.
        using var rig = new Rig(prepareData: dir =>
        {
            WritePhoto(dir, 0, 99);
            old = File.ReadAllBytes(Photo(dir, 0));
        });
        rig.Raise();
        rig.Shoot();
        Assert.Equal(old, File.ReadAllBytes(Photo(rig.DataDir, 0)));
        Assert.Equal((1280, 720), Picture.DecodePng(File.ReadAllBytes(Photo(rig.DataDir, 1))) is var p ? (p.Width, p.Height) : default);
        Assert.Equal(2, rig.Count);
    }

    [Fact]
    public void A_host_without_a_data_folder_keeps_the_photo_in_the_browser_and_writes_no_file()
    {
        // This world only supplies the content folder. The camera under test runs in the second
        // host below, which is built without a data folder and has its own input.
        using var rig = new Rig();
        var registry = ComponentRegistry.EngineOnly();
        foreach (var t in KitWorld.Components) registry.Register(t);
        var input = TestInput.WithMouse(640f, 360f);
        using var host = new GameHostBuilder(rig.W.ContentDir).WithComponents(registry).WithLog(new DebugLog(capture: true)).WithInput(input).Build();
        Assert.True(host.LoadFirstScene("Cam"));
        void Frames(int n) { for (int i = 0; i < n; i++) host.Step(1f / 60f); }
        void Press(Key k) { input.Held.Add(k); Frames(1); input.Held.Remove(k); Frames(1); }
        Frames(1);
        Press(Key.E);
        // 30 frames of 1/60 second are half a second, enough for the raise to finish.
        Frames(30);
        // A file of that name may already be in the working directory, so the test compares before
        // and after instead of expecting none.
        bool strayBefore = File.Exists("IMG_0.png");
        Press(Key.R);
        Assert.Contains("photo IMG_0.png not saved: there is no data folder", host.Log.Lines);
        Assert.Equal(strayBefore, File.Exists("IMG_0.png"));
        Assert.NotNull(host.ActiveScene!.FindByPath("/Eye/Rig")!.GetComponent<CaptueCamera>()!.sprites[0]);
    }

    [Fact]
    public void The_right_mouse_button_zooms_to_30_degrees_only_while_the_camera_is_up_and_the_bar_follows()
    {
        using var rig = new Rig();
        var bar = rig.W.Get<Image>("/Finder/Zoom Bar").RectTransform;
        // With the camera down, half a second of the button would take 20 degrees off if it were
        // obeyed.
        rig.Input.MouseRight = true;
        rig.W.Run(0.5f);
        Assert.Equal(60f, rig.Lens.fieldOfView);

        rig.Input.MouseRight = false;
        rig.Raise();
        rig.Input.MouseRight = true;
        rig.W.Step(30);
        // The bar lags by one step of 40/60 degree: with the view at 40 it is drawn from 40.667,
        // and (40.667 - 60) * -6.66 gives a width of about 128.8.
        Assert.Equal(40f, rig.Lens.fieldOfView, 1);       // 40 degrees a second for half a second
        // The bar is drawn from the view before this frame's zoom step.
        Assert.Equal((rig.Lens.fieldOfView + 40f / 60f - 60f) * -6.66f, bar.sizeDelta.X, 2);
        rig.W.Run(2f);
        // The view moves in whole steps and stops once it has reached or passed 30, so it may end
        // up to 40/60 degree below. Once it rests, the bar no longer lags and the plain formula
        // holds.
        Assert.InRange(rig.Lens.fieldOfView, 30f - 40f / 60f, 30f);
        Assert.Equal((rig.Lens.fieldOfView - 60f) * -6.66f, bar.sizeDelta.X, 3);
        Assert.Equal(6f, bar.sizeDelta.Y);

        rig.Input.MouseRight = false;
        // The way back takes about 0.75 seconds at the same speed and may likewise pass 60 by up
        // to one step.
        rig.W.Run(1.5f);
        Assert.InRange(rig.Lens.fieldOfView, 60f, 60f + 40f / 60f);

        // Lowering puts the view back to 60 at once.
        rig.Input.MouseRight = true;
        // Ten frames take the view down by about 6.7 degrees. The two frames of Press could only
        // win back 1.3 at the normal speed, so exactly 60 afterwards shows that it was set and not
        // zoomed.
        rig.W.Step(10);
        rig.Input.MouseRight = false;
        rig.Press(Key.E);
        Assert.Equal(60f, rig.Lens.fieldOfView);
        Assert.False(rig.Finder.ActiveSelf);
    }

    /// <summary>
    /// The height falls by 0.8 a second while C is held: 30 frames take it from 1.8 to 1.4. It
    /// stops once it has reached or passed 1, so it may rest up to one step of 0.8/60 below.
    /// Letting go restores 1.8 in one frame, with no gradual rise.
    /// </summary>
    [Fact]
    public void Holding_the_crouch_key_lowers_the_capsule_to_just_below_1_and_letting_go_restores_1_8()
    {
        using var rig = new Rig();
        var capsule = rig.W.Get<CharacterCapsule>("/Player");
        rig.Input.Held.Add(Key.C);
        rig.W.Step(30);
        Assert.Equal(1.8f - 0.8f * 0.5f, capsule.height, 3);
        rig.W.Run(2f);
        Assert.InRange(capsule.height, 1f - 0.8f / 60f, 1f);
        rig.Input.Held.Clear();
        rig.W.Step();
        Assert.Equal(1.8f, capsule.height);
    }
}
