using System.Collections;
using System.Globalization;
using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// A hand-held photo camera: E raises and lowers it, the right mouse button
/// zooms, R takes a photo (with the flash when it is on), and the arrow keys
/// with Return choose between the flash toggle and the photo browser. Photos
/// are PNG files "IMG_N.png" in the data folder, counted by "CountScreen".
/// Holding Left Control lowers the player's capsule.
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

    protected override void Start()
    {
        CountScreen = Prefs.GetInt("CountScreen");
        // A host without a data folder persists nothing, so there are no photos to read (nor to write, below).
        if (App.PersistentDataPath.Length == 0) return;
        if (CountScreen is < 0 or > MaxPhotos)
        {
            // A count no camera reaches would number photos that are never read again: count the photos on disk instead.
            int found = 0;
            while (found < MaxPhotos && File.Exists(PhotoPath(found))) found++;
            Log.Write($"\"CountScreen\" holds {CountScreen.ToString(CultureInfo.InvariantCulture)}, not 0 to {MaxPhotos.ToString(CultureInfo.InvariantCulture)}; counted {found.ToString(CultureInfo.InvariantCulture)} photos on disk instead");
            CountScreen = found;
            Prefs.SetInt("CountScreen", CountScreen);
        }
        for (int i = 0; i < CountScreen && i < sprites.Length; i++)
        {
            var path = PhotoPath(i);
            Picture picture;
            try
            {
                picture = Picture.ReadPngFile(path);
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Write($"photo {path} skipped: {(ex is FileNotFoundException ? "missing" : ex.Message)}");
                continue;
            }
            sprites[i] = Sprite.FromPicture(picture, new Vector2(0.5f, 0.5f));
            Log.Write($"photo {PhotoName(i)}: {picture.Width}x{picture.Height}");
        }
    }

    protected override void Update()
    {
        if (prosmotr == 1)
        {
            if (Input.GetKeyDown(Key.Right))
            {
                for (int i = NumI + 1; i < sprites.Length; i++)
                    if (sprites[i] is not null) { ShowPhoto(i); break; }
            }
            if (Input.GetKeyDown(Key.Left))
            {
                for (int i = NumI - 1; i >= 0; i--)
                    if (sprites[i] is not null) { ShowPhoto(i); break; }
            }
            if (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.Down))
            {
                canvasPhotoObject.SetActive(false);
                canvasObject.SetActive(true);
                prosmotr = 0;
            }
        }
        if (Input.GetKeyDown(Key.Enter))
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
                    if (i >= 0 && sprites[i] is not null) { ShowPhoto(i); break; }
                canvasPhotoObject.SetActive(true);
                prosmotr = 1;
            }
        }
        if (Input.GetKeyDown(Key.Up))
        {
            Play(_AudioSource, clipCamBut);
            NumBut = NumBut + 1 >= 2 ? 0 : NumBut + 1;
            MoveBorder();
        }
        if (Input.GetKeyDown(Key.Down))
        {
            Play(_AudioSource, clipCamBut);
            NumBut = NumBut - 1 < 0 ? 1 : NumBut - 1;
            MoveBorder();
        }
        if (Host.KeyMap.Down("Photo") && yescam == 1)
        {
            canvasObject.SetActive(false);
            if (vsrich == 1) SpotLight.SetActive(true);
            Play(_AudioSource, clipClipShot);
            StartRoutine("TakeScrShot");
        }
        if (!CamAnimation.IsPlaying) CameraObject.SetActive(false);
        if (canv == 1 && !CamAnimation.IsPlayingClip(NameAnimUpCam))
        {
            canvasObject.SetActive(true);
            canv = 0;
            yescam = 1;
        }
        if (prosmotr != 1 && Host.KeyMap.Down("Camera") && !CamAnimation.IsPlaying)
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
        var picture = Host.Graphics.CaptureScreen();
        if (App.PersistentDataPath.Length == 0)
        {
            Log.Write($"photo {PhotoName(CountScreen)} not saved: there is no data folder");
        }
        else
        {
            // A photo never replaces one already on disk: the number moves on past existing files.
            int number = CountScreen;
            while (number < MaxPhotos && File.Exists(PhotoPath(number))) number++;
            var path = PhotoPath(number);
            if (number >= MaxPhotos) Log.Write($"photo not saved: the camera holds {MaxPhotos.ToString(CultureInfo.InvariantCulture)} photos");
            else
            {
                try
                {
                    Picture.WriteFileAtomic(path, picture.EncodePng(withAlpha: false));
                    Log.Write(path);
                    CountScreen = number + 1;
                    Prefs.SetInt("CountScreen", CountScreen);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Write($"photo {path} could not be saved: {ex.Message}");
                }
            }
        }
        canvasObject.SetActive(true);
        SpotLight.SetActive(false);
        for (int i = 0; i < sprites.Length; i++)
        {
            if (sprites[i] is not null) continue;
            sprites[i] = Sprite.FromPicture(picture, new Vector2(0.5f, 0.5f));
            break;
        }
    }

    private void ShowPhoto(int i)
    {
        ImageShowPhoto.sprite = sprites[i];
        NumI = i;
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
