using System.Collections;
using System.Globalization;
using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// A hand-held photo camera: the key map's "Camera" (E) raises and lowers it,
/// the right mouse button zooms, "Photo" (R) takes a photo (with the flash
/// when it is on), "CameraMenuUp" and "CameraMenuDown" (the up and down
/// arrows) with "Confirm" choose between the flash toggle and the photo
/// browser, and in the browser "PhotoPrevious" and "PhotoNext" (left and
/// right) page through the photos. Photos
/// are PNG files "IMG_N.png" in the data folder, counted by "CountScreen":
/// the picture is encoded and the file written (atomically) on a worker thread,
/// and the photo counted <see cref="EncodeFrames"/> frames after the shot. At start only
/// the files' headers are read; the browser decodes the photo it shows and
/// lets the one before go. Holding "Crouch" lowers the player's capsule.
/// </summary>
public class CaptueCamera : Behaviour, ISceneValidation
{
    public LegacyAnimation CamAnimation;
    public Camera _Camera;
    public AnimationClip animClipUp;
    public AnimationClip animClipDown;
    private int UpDown;
    private int canv;
    private int yescam;
    private int vsrich;
    private int prosmotr;
    public int NumI;
    public SceneObject CameraObject;
    public SceneObject canvasObject;
    public SceneObject canvasPhotoObject;
    public SceneObject SpotLight;
    public string NameAnimUpCam = "";
    public float SpeedField;
    public Image ImageLineWT;
    public Image ImageShowPhoto;
    public Image IconFlash;
    public Image IconPhoto;
    public Image ImageBorder;
    public Sprite?[] sprites = [];
    private int NumBut = 1;
    public AudioSource _AudioSource;
    public AudioSource _AudioSourceZoom;
    public AudioClip clipCameraUpDown;
    public AudioClip clipClipShot;
    public AudioClip clipCamBut;
    public AudioClip clipCamZoom;
    public int stZ;
    public int stZ2;
    public CharacterCapsule _CharacterController;
    private int CountScreen;

    /// <summary>The most photos the camera numbers ("CountScreen" runs from 0 to this).</summary>
    public const int MaxPhotos = 100_000;

    private static string PhotoName(int n) => "IMG_" + n.ToString(CultureInfo.InvariantCulture) + ".png";

    private string PhotoPath(int n) => Path.Combine(App.PersistentDataPath, PhotoName(n));

    /// <summary>Frames from the shot to the photo being counted: the window reads the picture back in the first four, then the PNG encoder and the file's write get the rest on a worker thread before the game thread waits for them (about 0.2 s at 60 frames a second).</summary>
    public const int EncodeFrames = 12;

    /// <summary>Which entries of <see cref="sprites"/> hold a photo; those read from a file are decoded only while shown.</summary>
    private bool[] stored = [];
    private string?[] files = [];
    private int reserved = -1;
    private readonly List<PendingPhoto> pending = new();

    private sealed class PendingPhoto(int number, string path, ScreenCapture capture, Task<bool> save)
    {
        public readonly int Number = number;
        public readonly string Path = path;
        public readonly ScreenCapture Capture = capture;
        /// <summary>Encodes the picture and writes it to the photo's temporary file; true when that file is to be renamed into place.</summary>
        public readonly Task<bool> Save = save;
    }

    /// <summary>True when entry <paramref name="i"/> of the browser holds a photo.</summary>
    public bool HasPhoto(int i) => i >= 0 && i < stored.Length && stored[i];

    /// <summary>Photos taken whose file is still being encoded.</summary>
    public int PhotosPending => pending.Count;

    protected override void Start()
    {
        CountScreen = Prefs.GetInt("CountScreen");
        stored = new bool[sprites.Length];
        files = new string?[sprites.Length];
        // A host without a data folder persists nothing, so there are no photos to read (nor to write, below).
        if (App.PersistentDataPath.Length == 0) return;
        // The encoder's first call is slow (its code is prepared then): make it on a worker now, not with the first photo;
        // and the window's first screen copy likewise, now while the level loads.
        Task.Run(static () => new Picture(1, 1).EncodePng(withAlpha: false));
        Host.Graphics.PrepareScreenCapture();
        if (CountScreen is < 0 or > MaxPhotos)
        {
            // A count no camera reaches would number photos that are never read again: count the photos on disk instead.
            int found = 0;
            while (found < MaxPhotos && File.Exists(PhotoPath(found))) found++;
            Log.Write($"\"CountScreen\" holds {CountScreen.ToString(CultureInfo.InvariantCulture)}, not 0 to {MaxPhotos.ToString(CultureInfo.InvariantCulture)}; counted {found.ToString(CultureInfo.InvariantCulture)} photos on disk instead");
            CountScreen = found;
            Prefs.SetInt("CountScreen", CountScreen);
        }
        // Each file is checked here (its chunks, sizes and checksums) but not decoded; a photo is decoded
        // when the browser shows it, so a level with many photos starts quickly and keeps one picture in memory.
        for (int i = 0; i < CountScreen && i < sprites.Length; i++)
        {
            var path = PhotoPath(i);
            string? problem = PngSize(path, out int width, out int height);
            if (problem is not null)
            {
                Log.Write($"photo {path} skipped: {problem}");
                continue;
            }
            stored[i] = true;
            files[i] = path;
            Log.Write($"photo {PhotoName(i)}: {width.ToString(CultureInfo.InvariantCulture)}x{height.ToString(CultureInfo.InvariantCulture)}");
        }
        // The browser opens on the first photo from NumI on: have it decoded by then.
        for (int i = Math.Max(0, NumI); i < files.Length; i++)
            if (files[i] is not null) { DecodeAhead(i); break; }
    }

    /// <summary>The size of a stored photo, or what is wrong with the file (checked without decoding it).</summary>
    private static string? PngSize(string path, out int width, out int height)
    {
        width = height = 0;
        try
        {
            (width, height) = Picture.CheckPng(DataFile.ReadAll(path, Picture.MaxFileBytes));
            return null;
        }
        catch (FileNotFoundException) { return "missing"; }
        catch (DirectoryNotFoundException) { return "missing"; }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException) { return ex.Message; }
    }

    protected override void Update()
    {
        var map = Host.KeyMap;
        if (prosmotr == 1)
        {
            if (map.Down("PhotoNext"))
            {
                for (int i = NumI + 1; i < sprites.Length; i++)
                    if (HasPhoto(i) && ShowPhoto(i)) break;
            }
            if (map.Down("PhotoPrevious"))
            {
                for (int i = NumI - 1; i >= 0; i--)
                    if (HasPhoto(i) && ShowPhoto(i)) break;
            }
            if (map.Down("CameraMenuUp") || map.Down("CameraMenuDown"))
            {
                canvasPhotoObject.SetActive(false);
                canvasObject.SetActive(true);
                prosmotr = 0;
            }
        }
        if (map.Down("Confirm"))
        {
            Play(_AudioSource, clipCamBut);
            if (NumBut == 0)
            {
                vsrich = vsrich + 1 >= 2 ? 0 : vsrich + 1;
                IconFlash.color = vsrich == 0 ? new Color(1f, 1f, 1f, 0.3f) : new Color(1f, 1f, 1f, 1f);
            }
            if (NumBut == 1)
            {
                canvasObject.SetActive(false);
                for (int i = NumI; i < sprites.Length; i++)
                    if (HasPhoto(i) && ShowPhoto(i)) break;
                canvasPhotoObject.SetActive(true);
                prosmotr = 1;
            }
        }
        if (map.Down("CameraMenuUp"))
        {
            Play(_AudioSource, clipCamBut);
            NumBut = NumBut + 1 >= 2 ? 0 : NumBut + 1;
            MoveBorder();
        }
        if (map.Down("CameraMenuDown"))
        {
            Play(_AudioSource, clipCamBut);
            NumBut = NumBut - 1 < 0 ? 1 : NumBut - 1;
            MoveBorder();
        }
        if (map.Down("Photo") && yescam == 1)
        {
            canvasObject.SetActive(false);
            if (vsrich == 1) SpotLight.SetActive(true);
            Play(_AudioSource, clipClipShot);
            StartRoutine(nameof(TakeScrShot));
        }
        if (!CamAnimation.IsPlaying) CameraObject.SetActive(false);
        if (canv == 1 && !CamAnimation.IsPlayingClip(NameAnimUpCam))
        {
            canvasObject.SetActive(true);
            canv = 0;
            yescam = 1;
        }
        if (prosmotr != 1 && map.Down("Camera") && !CamAnimation.IsPlaying)
        {
            Play(_AudioSource, clipCameraUpDown);
            if (UpDown == 1)
            {
                CameraObject.SetActive(true);
                canvasObject.SetActive(false);
                yescam = 0;
                _Camera.fieldOfView = 60f;
                CamAnimation.clip = animClipDown;
            }
            if (UpDown == 0)
            {
                CameraObject.SetActive(true);
                CamAnimation.clip = animClipUp;
                canv = 1;
            }
            CamAnimation.Play();
            UpDown = UpDown + 1 >= 2 ? 0 : UpDown + 1;
        }
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        if (Host.KeyMap.Held("Crouch"))
        {
            if (_CharacterController.height > 1.0f) _CharacterController.height -= 0.8f * dt;
        }
        else
        {
            _CharacterController.height = 1.8f;
        }

        var bar = ImageLineWT.RectTransform;
        bar.sizeDelta = new Vector2((_Camera.fieldOfView - 60f) * -6.66f, bar.sizeDelta.Y);

        if (Input.GetMouseButton(MouseButton.Right))
        {
            if (yescam != 1) return;
            stZ2 = 0;
            if (_Camera.fieldOfView <= 30f)
            {
                stZ = 0;
                _AudioSourceZoom.Stop();
            }
            else
            {
                _Camera.fieldOfView -= SpeedField * dt;
                if (stZ == 0) RestartZoomSound();
                stZ = 1;
            }
        }
        else
        {
            stZ = 0;
            if (_Camera.fieldOfView >= 60f)
            {
                _AudioSourceZoom.Stop();
                stZ2 = 0;
            }
            else
            {
                _Camera.fieldOfView += SpeedField * dt;
                if (stZ2 == 0) RestartZoomSound();
                stZ2 = 1;
            }
        }
    }

    private void RestartZoomSound()
    {
        _AudioSourceZoom.Stop();
        _AudioSourceZoom.clip = clipCamZoom;
        _AudioSourceZoom.Play();
    }

    private IEnumerator TakeScrShot()
    {
        yield return Wait.EndOfFrame;
        // The frame just drawn, without the viewfinder: copied now, read back at the start of the next few frames.
        var capture = Host.Graphics.CaptureScreenLater();
        canvasObject.SetActive(true);
        SpotLight.SetActive(false);
        if (App.PersistentDataPath.Length == 0)
        {
            Log.Write($"photo {PhotoName(CountScreen)} not saved: there is no data folder");
            // Nothing to read it back from: the browser keeps the picture itself.
            while (!capture.IsDone) yield return null;
            int free = FreeEntry();
            if (free >= 0)
            {
                sprites[free] = Sprite.FromPicture(capture.Picture.Result, new Vector2(0.5f, 0.5f));
                stored[free] = true;
            }
            yield break;
        }
        // A photo never replaces one already on disk (nor one still being encoded): the number moves on past them.
        int number = Math.Max(CountScreen, reserved + 1);
        while (number < MaxPhotos && File.Exists(PhotoPath(number))) number++;
        if (number >= MaxPhotos)
        {
            Log.Write($"photo not saved: the camera holds {MaxPhotos.ToString(CultureInfo.InvariantCulture)} photos");
            yield break;
        }
        reserved = number;
        // Encoding and writing take longer than a frame, so both run on a worker, to a temporary file, once the
        // picture is read back; the game thread renames it into place and counts the photo a fixed number of frames
        // later, so a run plays the same way each time and a kill mid-save leaves every earlier photo whole.
        var path = PhotoPath(number);
        var job = new PendingPhoto(number, path, capture, Task.Run(async () =>
        {
            var picture = await capture.Picture.ConfigureAwait(false);
            return DataFile.WriteTemporary(path, picture.EncodePng(withAlpha: false));
        }));
        pending.Add(job);
        for (int f = 0; f < EncodeFrames; f++) yield return null;
        Finish(job);
    }

    /// <summary>Waits for the photo's file to be encoded and written (if that is not done yet), renames it into place and counts it.</summary>
    private void Finish(PendingPhoto job)
    {
        if (!pending.Remove(job)) return;
        // Ended before the device read the picture back (the level closing just after the shot): read it now.
        job.Capture.Complete();
        try
        {
            if (job.Save.GetAwaiter().GetResult()) DataFile.CommitTemporary(job.Path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Write($"photo {job.Path} could not be saved: {ex.Message}");
            return;
        }
        Log.Write(job.Path);
        CountScreen = Math.Max(CountScreen, job.Number + 1);
        Prefs.SetInt("CountScreen", CountScreen);
        int free = FreeEntry();
        if (free < 0) return;
        stored[free] = true;
        files[free] = job.Path;
    }

    /// <summary>A photo still encoding when the camera goes away (the level ends) is written before it goes.</summary>
    protected override void OnDisable()
    {
        while (pending.Count > 0) Finish(pending[0]);
    }

    private int FreeEntry()
    {
        for (int i = 0; i < stored.Length; i++)
            if (!stored[i]) return i;
        return -1;
    }

    /// <summary>Photos being decoded on worker threads: the ones either side of the photo shown, and the first the browser shows.</summary>
    private readonly Dictionary<int, Task<Picture>> decoding = new();

    /// <summary>Starts decoding the file of entry <paramref name="i"/> on a worker, unless it is decoded or being decoded.</summary>
    private void DecodeAhead(int i)
    {
        if (i < 0 || i >= files.Length || files[i] is not { } path || sprites[i] is not null || decoding.ContainsKey(i)) return;
        decoding[i] = Task.Run(() => Picture.ReadPngFile(path));
    }

    /// <summary>Decodes ahead the photos the browser would show next in either direction from <paramref name="i"/>, and lets go of decodes farther away.</summary>
    private void DecodeNeighbours(int i)
    {
        int next = -1, previous = -1;
        for (int k = i + 1; k < files.Length && next < 0; k++) if (files[k] is not null) next = k;
        for (int k = i - 1; k >= 0 && previous < 0; k--) if (files[k] is not null) previous = k;
        foreach (var k in decoding.Keys)
            if (k != next && k != previous && k != i) farDecodes.Add(k);
        foreach (var k in farDecodes) decoding.Remove(k);
        farDecodes.Clear();
        DecodeAhead(next);
        DecodeAhead(previous);
    }

    private readonly List<int> farDecodes = new();

    /// <summary>Shows entry <paramref name="i"/>, decoding its file (or taking it from a worker that decoded it ahead); the photo shown before is let go. False when the file cannot be read.</summary>
    private bool ShowPhoto(int i)
    {
        if (files[i] is { } path && sprites[i] is null)
        {
            try
            {
                var picture = decoding.Remove(i, out var ahead) ? ahead.GetAwaiter().GetResult() : Picture.ReadPngFile(path);
                sprites[i] = Sprite.FromPicture(picture, new Vector2(0.5f, 0.5f));
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Write($"photo {path} skipped: {(ex is FileNotFoundException ? "missing" : ex.Message)}");
                stored[i] = false;
                files[i] = null;
                return false;
            }
        }
        if (NumI != i && NumI >= 0 && NumI < sprites.Length && files[NumI] is not null) sprites[NumI] = null;
        ImageShowPhoto.sprite = sprites[i];
        NumI = i;
        DecodeNeighbours(i);
        return true;
    }

    private void MoveBorder()
    {
        var target = NumBut == 0 ? IconFlash : IconPhoto;
        ImageBorder.RectTransform.anchoredPosition = target.RectTransform.anchoredPosition;
    }

    private static void Play(AudioSource source, AudioClip clip)
    {
        source.clip = clip;
        source.Play();
    }

    public void Validate(SceneValidationContext ctx)
    {
        KitChecks.Require(ctx, CamAnimation, nameof(CamAnimation));
        KitChecks.Require(ctx, _Camera, nameof(_Camera));
        KitChecks.Require(ctx, animClipUp, nameof(animClipUp));
        KitChecks.Require(ctx, animClipDown, nameof(animClipDown));
        KitChecks.Require(ctx, CameraObject, nameof(CameraObject));
        KitChecks.Require(ctx, canvasObject, nameof(canvasObject));
        KitChecks.Require(ctx, canvasPhotoObject, nameof(canvasPhotoObject));
        KitChecks.Require(ctx, SpotLight, nameof(SpotLight));
        KitChecks.Require(ctx, ImageLineWT, nameof(ImageLineWT));
        KitChecks.Require(ctx, ImageShowPhoto, nameof(ImageShowPhoto));
        KitChecks.Require(ctx, IconFlash, nameof(IconFlash));
        KitChecks.Require(ctx, IconPhoto, nameof(IconPhoto));
        KitChecks.Require(ctx, ImageBorder, nameof(ImageBorder));
        KitChecks.Require(ctx, _AudioSource, nameof(_AudioSource));
        KitChecks.Require(ctx, _AudioSourceZoom, nameof(_AudioSourceZoom));
        KitChecks.Require(ctx, _CharacterController, nameof(_CharacterController));
        if (string.IsNullOrEmpty(NameAnimUpCam)) ctx.Error(nameof(NameAnimUpCam), "must name the raise clip");
    }
}
