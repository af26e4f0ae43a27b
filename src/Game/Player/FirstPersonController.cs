using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// The player's movement and the player's side of being caught and revived.
/// Every physics step it moves the character capsule from the joystick's axes
/// at a fixed speed (ground stick, jump, gravity) and keeps the camera's height
/// with a walking bob and a landing dip; it pushes loose bodies it walks into.
/// Every frame it plays the caught effects while <see cref="isCaught"/> is set,
/// and the revive once <see cref="revived"/> is set.
/// </summary>
public class FirstPersonController : Behaviour
{
    // Set from the scene files by the scene loader, out of the compiler's sight.
#pragma warning disable CS0649, CS0414, CS0169
    [SceneField] private bool m_IsWalking;
    [SceneField] private float m_WalkSpeed;
    [SceneField] private float m_RunSpeed;
    [SceneField] private float climbSpeed = 3.0f;
    [SceneField] private float climbRate = 0.5f;
    [SceneField] private float climbDownThreshold = -0.4f;
    [SceneField] private float m_RunstepLenghten;
    [SceneField] private float m_JumpSpeed;
    [SceneField] private float m_StickToGroundForce;
    [SceneField] private float m_GravityMultiplier;
    [SceneField] private MouseLook m_MouseLook = new();
    [SceneField] private bool m_UseFovKick;
    [SceneField] private FOVKick m_FovKick = new();
    [SceneField] private bool m_UseHeadBob;
    [SceneField] private CurveControlledBob m_HeadBob = new();
    [SceneField] private LerpControlledBob m_JumpBob = new();
    [SceneField] private float m_StepInterval;
    [SceneField] private AudioClip[] m_FootstepSounds = [];
    [SceneField] private AudioClip? m_JumpSound;
    [SceneField] private AudioClip? m_LandSound;
#pragma warning restore CS0649, CS0414, CS0169

    private Camera m_Camera;
    private bool m_Jump;
#pragma warning disable CS0169 // A declared field of the component that nothing reads.
    private float m_YRotation;
#pragma warning restore CS0169
    private Vector2 m_Input;
    private Vector3 m_MoveDir = Vector3.Zero;
    private CharacterCapsule m_CharacterController;
    private CollisionFlags m_CollisionFlags;
    private bool m_PreviouslyGrounded;
    private Vector3 m_OriginalCameraPosition;
    private float m_StepCycle;
    private float m_NextStep;
    private bool m_Jumping;
    private AudioSource m_AudioSource;

    public Animator enemyAC;
    public SceneObject enemy;
    public SceneObject joystick;
    public bool isCaught;
    public bool revived;
    public bool isHit;
    public bool gunWaliArms;
    public bool keyWaliArms;
    public bool vWatched;
    public bool bloodImgBool = true;
    public Image image;
    public Image blackImage;
    public Text remainingDaysText;
    public SceneObject remaingDays;
    public SceneObject touchScreen;
    public SceneObject gunarms;
    public SceneObject keyarms;
    private float h;
    private float v;
    public bool lockCursor;
    public float rotateSpeed = 100.0f;
    public Transform childCamera;
#pragma warning disable CS0169 // A declared field of the component that nothing reads.
    private float xRotation;
#pragma warning restore CS0169

    private Animator cameraAnimator;

    // The camera's offset as the head bob and the animator want it, and the offset it was given
    // instead so that it stays over the capsule (see PlaceEye).
    private Vector3 eyeOffset;
    private Vector3 placedEye;
    private bool eyePlaced;

    protected override void Start()
    {
        m_CharacterController = GetComponent<CharacterCapsule>()!;
        m_AudioSource = GetComponent<AudioSource>()!;
        m_Camera = Scene.MainCamera!;
        cameraAnimator = m_Camera.GetComponent<Animator>()!;
        m_OriginalCameraPosition = m_Camera.Transform.LocalPosition;
        m_FovKick.Setup(m_Camera);
        m_HeadBob.Setup(m_Camera.Transform, m_StepInterval);
        m_StepCycle = 0f;
        m_NextStep = m_StepCycle / 2f;
        m_Jumping = false;
        m_MouseLook.Init(Transform, m_Camera.Transform);
        isHit = true;
        vWatched = true;
        blackImage.SetAlpha(0f);
        if (lockCursor) App.SetCursor(visible: false, locked: true);
    }

    protected override void Update()
    {
        if (!m_Jump) m_Jump = Input.GetButtonDown("Jump");

        if (isCaught) PlayCaught();
        if (revived) PlayRevive();

        bool grounded = m_CharacterController.isGrounded;
        if (!m_PreviouslyGrounded && grounded)
        {
            StartRoutine(m_JumpBob.DoBobCycle());
            PlayLandingSound();
            m_MoveDir.Y = 0f;
            m_Jumping = false;
        }
        if (!grounded && !m_Jumping && m_PreviouslyGrounded) m_MoveDir.Y = 0f;
        m_PreviouslyGrounded = grounded;
    }

    private void PlayCaught()
    {
        lookAtEnemy();
        if (gunarms.ActiveSelf)
        {
            gunWaliArms = true;
            gunarms.SetActive(false);
        }
        if (keyarms.ActiveSelf)
        {
            keyWaliArms = true;
            keyarms.SetActive(false);
        }
        enemyAC.SetBool("IsCameraFacing", true);
        cameraAnimator.SetBool("HasDied", true);
        cameraAnimator.SetBool("ReadyToDie", false);
        if (isHit)
        {
            if (bloodImgBool) image.Enabled = true;
            JoystickImage.Enabled = false;
            touchScreen.SetActive(false);
            Invoke(nameof(FadeOut), 1.5f);
        }
    }

    private void PlayRevive()
    {
        cameraAnimator.SetBool("HasWatchedVideo", true);
        Invoke(nameof(ReadyToDie), 5f);
        Invoke(nameof(ReadyToWatchVideo), 5f);
        revived = false;
        Log.Write($"revived is {Fmt.Of(revived)}");
        enemyAC.SetBool("IsCameraFacing", false);
        cameraAnimator.SetBool("HasDied", false);
        JoystickImage.Enabled = true;
        blackImage.CrossFadeAlpha(0f, 2f, false);
        remaingDays.SetActive(true);
        remainingDaysText.SetAlpha(1f);
        int days = Prefs.GetInt("DeadCount");
        remainingDaysText.text = days >= 1 ? "You Have " + Fmt.Of(days) + " Days Left" : "Last Day";
        remainingDaysText.CrossFadeAlpha(0f, 4f, false);
        touchScreen.SetActive(true);
        isCaught = false;
        isHit = true;
        vWatched = false;
        if (gunWaliArms) gunarms.SetActive(true);
        if (keyWaliArms) keyarms.SetActive(true);
    }

    private Image JoystickImage => joystick.GetComponent<Image>()!;

    protected override void FixedUpdate()
    {
        UnplaceEye();
        GetInput(out float speed);
        var desiredMove = Transform.Forward * m_Input.Y + Transform.Right * m_Input.X;

        var normal = Vector3.Zero;
        if (Scene.Physics.SphereCast(Transform.Position, m_CharacterController.radius, -Vector3.UnitY, out var hit,
                m_CharacterController.height / 2f, LayerMask.Everything, QueryTriggers.Ignore))
            normal = hit.normal;
        desiredMove = MathUtil.NormalizeSafe(MathUtil.ProjectOnPlane(desiredMove, normal));

        m_MoveDir.X = desiredMove.X * speed;
        m_MoveDir.Z = desiredMove.Z * speed;

        float dt = Time.DeltaTime;
        if (m_CharacterController.isGrounded)
        {
            m_MoveDir.Y = -m_StickToGroundForce;
            if (m_Jump)
            {
                m_MoveDir.Y = m_JumpSpeed;
                PlayJumpSound();
                m_Jump = false;
                m_Jumping = true;
            }
        }
        else
        {
            m_MoveDir += Scene.Settings.gravity * m_GravityMultiplier * dt;
        }
        m_CollisionFlags = m_CharacterController.Move(m_MoveDir * dt);

        ProgressStepCycle(speed);
        UpdateCameraPosition(speed);
        m_MouseLook.UpdateCursorLock(App);
        PlaceEye();
    }

    protected override void LateUpdate() => PlaceEye();

    // How far the eye keeps off a wall: the near plane and its corners fit in this.
    private const float EyeRadius = 0.1f;

    /// <summary>
    /// The look tilts the whole body and the camera sits above the body's middle, so a steep
    /// look swings the eye forward or back, out of the capsule; against a wall it would go
    /// through (and the interaction ray, cast from the eye, would start on the far side). The
    /// eye's swing is felt out from where it would be were the body upright, on the capsule's
    /// axis: whatever solid it meets stops the eye on the player's side. The camera keeps the
    /// tilted view.
    /// </summary>
    private void PlaceEye()
    {
        if (m_Camera is null) return;
        var cam = m_Camera.Transform;
        if (cam.Parent != Transform) return;
        // Unchanged since it was last placed: the wanted offset is still the one kept.
        if (!eyePlaced || cam.LocalPosition != placedEye) eyeOffset = cam.LocalPosition;
        placedEye = eyeOffset;
        var forward = Transform.Forward;
        float yaw = MathF.Atan2(forward.X, forward.Z);
        if (float.IsFinite(yaw))
        {
            var upright = Transform.Position + MathUtil.Rotate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw), eyeOffset);
            var swing = Transform.TransformPoint(eyeOffset) - upright;
            float length = swing.Length();
            if (length > 1e-4f && Scene.Physics.SphereCast(upright, EyeRadius, swing / length, out var hit, length, DropPlacement.Solid(Scene), QueryTriggers.Ignore))
                placedEye = Transform.InverseTransformPoint(upright + swing / length * hit.distance);
        }
        cam.LocalPosition = placedEye;
        eyePlaced = true;
    }

    // The head bob reads and writes the camera's offset: give it back the offset it wanted.
    private void UnplaceEye()
    {
        if (!eyePlaced || m_Camera is null) return;
        var cam = m_Camera.Transform;
        if (cam.LocalPosition == placedEye) cam.LocalPosition = eyeOffset;
        eyePlaced = false;
    }

    private void GetInput(out float speed)
    {
        h = Input.GetAxis("Horizontal_M");
        v = Input.GetAxis("Vertical_M");
        speed = m_IsWalking ? m_WalkSpeed : m_RunSpeed;
        m_Input = new Vector2(h, v);
        if (m_Input.LengthSquared() > 1f) m_Input = Vector2.Normalize(m_Input);
    }

    private void ProgressStepCycle(float speed)
    {
        var vel = m_CharacterController.velocity;
        if (vel.LengthSquared() > 0f && (m_Input.X != 0f || m_Input.Y != 0f))
            m_StepCycle += (vel.Length() + speed * (m_IsWalking ? 1f : m_RunstepLenghten)) * Time.DeltaTime;
        if (m_StepCycle > m_NextStep)
        {
            m_NextStep = m_StepCycle + m_StepInterval;
            // Running steps are heard; walking ones are not.
            if (!m_IsWalking && m_CharacterController.isGrounded) Scene.GetSystem<Noises>().Make(Transform.Position, Noises.RunningStep, "running", Transform);
        }
    }

    private void UpdateCameraPosition(float speed)
    {
        if (!m_UseHeadBob) return;
        var cam = m_Camera.Transform;
        Vector3 newCameraPosition;
        float velocity = m_CharacterController.velocity.Length();
        if (velocity > 0f && m_CharacterController.isGrounded && !isCaught)
        {
            cam.LocalPosition = m_HeadBob.DoHeadBob(velocity + speed * (m_IsWalking ? 1f : m_RunstepLenghten), Time.DeltaTime);
            newCameraPosition = cam.LocalPosition;
            newCameraPosition.Y = cam.LocalPosition.Y - m_JumpBob.Offset();
        }
        else
        {
            newCameraPosition = cam.LocalPosition;
            newCameraPosition.Y = m_OriginalCameraPosition.Y - m_JumpBob.Offset();
        }
        cam.LocalPosition = newCameraPosition;
    }

    private void PlayLandingSound()
    {
        m_AudioSource.clip = m_LandSound;
        m_AudioSource.Play();
        m_NextStep = m_StepCycle + .5f;
    }

    private void PlayJumpSound()
    {
        m_AudioSource.clip = m_JumpSound;
        m_AudioSource.Play();
    }

    protected override void OnCapsuleHit(CapsuleHit hit)
    {
        var body = hit.Collider.AttachedBody;
        if (m_CollisionFlags == CollisionFlags.Below) return;
        if (body is null || body.isKinematic) return;
        // A body in the way stops the capsule, so the velocity it measures there is nil:
        // push with the walking velocity of this move (and the capsule's own rise or fall).
        var v = m_CharacterController.velocity;
        body.AddForceAtPosition(new Vector3(m_MoveDir.X, v.Y, m_MoveDir.Z) * 0.1f, hit.Point, ForceMode.Impulse);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag("Enemy"))
            enemy.Transform.Position = other.Transform.Position;
    }

    /// <summary>One frame's turn toward <see cref="enemy"/>.</summary>
    public void lookAtEnemy()
    {
        var d = Vector3.Normalize(enemy.Transform.Position - Transform.Position);
        d.Y = 0f;
        if (!MathUtil.IsFinite(d) || d.LengthSquared() < 1e-12f) return;
        var target = MathUtil.LookRotation(d, Vector3.UnitY);
        Transform.Rotation = MathUtil.Slerp(Transform.Rotation, target, Time.DeltaTime * 10f);
    }

    public void onHide() => JoystickImage.Enabled = false;

    public void onUnhide() => JoystickImage.Enabled = true;

    private void FadeOut()
    {
        blackImage.Enabled = true;
        blackImage.CrossFadeAlpha(1f, 2f, false);
        image.Enabled = false;
        isHit = false;
    }

    private void ReadyToDie()
    {
        blackImage.Enabled = false;
        cameraAnimator.SetBool("ReadyToDie", true);
        cameraAnimator.SetBool("HasDied", false);
        isHit = true;
    }

    private void ReadyToWatchVideo() => cameraAnimator.SetBool("HasWatchedVideo", false);
}
