using System.Numerics;
using Korvel.Core.Audio;
using Korvel.Core.UI;
using Korvel.GameCore.States;
using Meta.UI;
using Modules.Core.Modules.Scripts.Model.User;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Audio;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Haptics;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Physics;
using StickyBlob.Engine.Signals;

namespace StickyBlob.Game.Gameplay.Player;

/// <summary>
/// The player: one object for the whole run that builds a fresh blob for every level, arms its controller, and
/// owns the rules by which a run ends (a stick held too long, a fall, a push, a slice; the finish or the throw
/// target), reported through <see cref="OnPlayerFail"/> and <see cref="OnPlayerReachTarget"/>.
/// </summary>
public sealed class StickyPlayer : Component, IPlayerInfo, ICenterPosition
{
    public const string AUDIO_SIGNAL_ID = "Audio";
    public const string SLICE_SOUND = "Slice";

    /// <summary>A cut farther than this from the blob's centre lets go of one half; a nearer one parts the halves.</summary>
    public const float SLICE_CENTER_DISTANCE = 1f;

    // What the arming subscribed (state enters, the audio signal, panel shows), released together by the disarming.
    private readonly Subscriptions m_subscriptions = new();

    // Authored on the player template.
    internal StickyPlayerController? m_playerController;
    internal AudioListener? m_audioListener;
    internal AssetReference? m_playerMeshTemplate;
    internal StickyPlayerMesh? m_currentMesh;

    // The blob is a chain of joints pushed by velocity every frame; a single solver pass a step lets it tear.
    internal int m_physicsSubsteps = 4;

    private Transform? m_finishPlatform;
    private bool m_isArmed;
    private AssetHandle<TemplateAsset>? m_templateHandle;

    /// <summary>Raised by the first failure cause of a run.</summary>
    public event Action OnPlayerFail = delegate { };

    /// <summary>Raised when the blob hits the throw target.</summary>
    public event Action OnPlayerReachTarget = delegate { };

    [Inject(Optional = true)]
    public StateManagerProxy? m_stateManager { get; set; }

    [Inject(Optional = true)]
    public UIManager? m_uiManager { get; set; }

    [Inject(Optional = true)]
    public User? m_user { get; set; }

    [Inject]
    public SignalBus SignalBus { get; set; } = null!;

    [Inject]
    public IAudioManager AudioManager { get; set; } = null!;

    [Inject(Optional = true)]
    public IHaptics? Haptics { get; set; }

    /// <summary>Builds the blob's copies with their injections; without it the copies get none.</summary>
    [Inject(Optional = true)]
    public DiContainer? Container { get; set; }

    /// <summary>Loads the authored blob template when <see cref="MeshTemplate"/> is not given.</summary>
    [Inject(Optional = true)]
    public AssetDatabase? Assets { get; set; }

    /// <summary>The blob template every level copies (loaded from the authored reference, or set by code).</summary>
    public TemplateAsset? MeshTemplate { get; set; }

    /// <summary>True once the blob template has loaded or failed (or there is none to load).</summary>
    public bool IsBlobTemplateSettled => MeshTemplate is not null || m_templateHandle is null || m_templateHandle.IsDone;

    /// <summary>True from <see cref="Init"/> until the first failure or success cause.</summary>
    public bool IsAlive { get; set; }

    /// <summary>Set once the finish catapult has taken the blob; a failure after that counts as a completed level.</summary>
    public bool IsThrow { get; set; }

    public StickyPlayerController StickyPlayerController => m_playerController ??= GetComponent<StickyPlayerController>() ?? GameObject.AddComponent<StickyPlayerController>();

    /// <summary>The current blob, or none (between levels, or once the lose panel removed it).</summary>
    public StickyPlayerMesh? PlayerMesh => m_currentMesh is { IsDestroyed: false } mesh && !mesh.GameObject.IsDestroyed ? mesh : null;

    public AudioListener? AudioListener => m_audioListener;

    /// <summary>The level's finish platform, given at <see cref="Init"/>.</summary>
    public Transform? FinishPlatform => m_finishPlatform;

    public Vector3 Center => StickyPlayerController.Center;

    /// <summary>Builds (or reuses) the blob and arms it for a level: the starting pair stuck, movement off until the sub-level starts.</summary>
    public void Init(Transform? finishPlatform)
    {
        if (m_isArmed)
        {
            // Armed twice without a DeInit: drop the first arming's subscriptions so nothing is heard twice.
            Unsubscribe();
        }
        m_finishPlatform = finishPlatform;
        EnsurePhysicsSubsteps();
        if (PlayerMesh is null)
        {
            m_currentMesh = CreateMesh();
        }
        var controller = StickyPlayerController;
        controller.Init(this, this);
        SetPartsPhysicsEnabled(true);
        var before = StartPairCenter(out var startParts);
        controller.SetStartStick();
        CarryBlobWithStartPair(StartPairCenter(out _) - before, startParts);
        DisablePlayer();
        IsAlive = true;
        IsThrow = false;
        if (m_audioListener is not null)
        {
            m_audioListener.Transform.SetParent(PlayerMesh?.AudioListenerParent ?? Transform, worldPositionStays: false);
            m_audioListener.Transform.LocalPosition = Vector3.Zero;
            m_audioListener.Enabled = m_user?.Data.SoundEnabled ?? true;
        }
        Subscribe();
        m_isArmed = true;
        // A sub-level that finished loading after its start state was entered missed that enter: start now.
        if (m_stateManager?.CurrentState is SubLevelStartState)
        {
            OnGameStart(m_stateManager.CurrentState);
        }
    }

    /// <summary>Lets the blob move now, as the sub-level start does (for a level that starts the run by itself).</summary>
    public void StartMoving() => StickyPlayerController.OnStartGame();

    public void DeInit()
    {
        StickyPlayerController.DeInit();
        Unsubscribe();
        m_isArmed = false;
        TryDestroyMesh();
    }

    public void SetPartsPhysicsEnabled(bool isEnable)
    {
        var mesh = PlayerMesh;
        if (mesh is null)
        {
            return;
        }
        foreach (var body in mesh.Rigidbodies)
        {
            if (body is { IsDestroyed: false })
            {
                body.IsKinematic = !isEnable;
                body.UseGravity = isEnable;
            }
        }
    }

    /// <summary>Timers, movement and sticking off.</summary>
    public void DisablePlayer()
    {
        var controller = StickyPlayerController;
        controller.SetTimerAllowed(false);
        controller.SetMovementAllowed(false);
        controller.SetStickAllowed(false);
    }

    public void FinishPlayer()
    {
        StickyPlayerController.SetMovementAllowed(false);
        DisablePlayer();
    }

    /// <summary>A sticky part's timer ran out.</summary>
    public void OnStickDisable()
    {
        if (!IsAlive)
        {
            return;
        }
        IsAlive = false;
        StickyPlayerController.SetMovementAllowed(false);
        StickyPlayerController.SetStickAllowed(false);
        OnPlayerFail();
    }

    /// <summary>The blob fell into a lose volume.</summary>
    public void FallPlayer()
    {
        if (!IsAlive)
        {
            return;
        }
        IsAlive = false;
        var controller = StickyPlayerController;
        controller.SetMovementAllowed(false);
        controller.DisableStickParts();
        controller.SetStickDisabled(true);
        OnPlayerFail();
    }

    /// <summary>A push trap hit the blob: every part lets go and every body gets <paramref name="force"/> for one step.</summary>
    public void PushPlayer(Vector3 force)
    {
        if (!IsAlive)
        {
            return;
        }
        IsAlive = false;
        var controller = StickyPlayerController;
        controller.DisableStickParts();
        controller.SetMovementAllowed(false);
        if (PlayerMesh is { } mesh)
        {
            foreach (var body in mesh.Rigidbodies)
            {
                if (body is { IsDestroyed: false })
                {
                    body.AddForce(force);
                }
            }
        }
        Haptics?.Failure();
        OnPlayerFail();
    }

    /// <summary>A slicing trap cut the blob where <paramref name="playerCollision"/> first touched it.</summary>
    public void SeparatePlayer(Collision playerCollision)
    {
        ArgumentNullException.ThrowIfNull(playerCollision);
        if (playerCollision.ContactCount == 0)
        {
            // No contact point to cut at: treat it as a cut through the centre.
            Log.Warning($"{this}: slice reported without a contact point; parting the halves at the centre");
            SeparatePlayer(Center);
            return;
        }
        SeparatePlayer(playerCollision.GetContact(0).Point);
    }

    /// <summary>A slicing trap cut the blob at <paramref name="contactPoint"/> (world space).</summary>
    public void SeparatePlayer(Vector3 contactPoint)
    {
        if (!IsAlive)
        {
            return;
        }
        IsAlive = false;
        var controller = StickyPlayerController;
        controller.SetMovementAllowed(false);
        var center = controller.Center;
        var mesh = PlayerMesh;
        if (mesh is not null)
        {
            if (Vector3.Distance(center, contactPoint) > SLICE_CENTER_DISTANCE)
            {
                var down = FirstPartDistance(mesh.DownStickyParts, contactPoint);
                var up = FirstPartDistance(mesh.UpStickyParts, contactPoint);
                SetAttachmentsEnabled(down < up ? mesh.DownParticleAttachments : mesh.UpParticleAttachments, false);
            }
            else if (mesh.MiddleJoint is { } joint)
            {
                World.Destroy(joint);
            }
            if (mesh.MiddleParticle is { IsDestroyed: false } particle)
            {
                particle.Transform.Position = center;
                particle.Play();
            }
        }
        AudioManager.PlaySound(SLICE_SOUND, 1f, 0f);
        Haptics?.Failure();
        DisablePlayer();
        OnPlayerFail();
    }

    /// <summary>The blob hit the throw target after a catapult throw.</summary>
    public void ReachTarget()
    {
        StickyPlayerController.SetMovementAllowed(false);
        StickyPlayerController.SetStickDisabled(true);
        OnPlayerReachTarget();
    }

    /// <summary>Removes the blob, bringing the audio listener back to the player first.</summary>
    public void TryDestroyMesh()
    {
        var mesh = PlayerMesh;
        m_currentMesh = null;
        if (mesh is null)
        {
            return;
        }
        if (m_audioListener is { IsDestroyed: false })
        {
            m_audioListener.Transform.SetParent(Transform, worldPositionStays: false);
            m_audioListener.Transform.LocalPosition = Vector3.Zero;
        }
        StickyPlayerController.ForgetMesh();
        // Out of the physics world at once: the destroy waits for the frame's end, and a blob on its way out must not
        // touch the next sub-level (its finish would count the old blob's touch as the new one's).
        mesh.GameObject.SetActive(false);
        World.Destroy(mesh.GameObject);
    }

    public void OnPanelShowed(string panelName)
    {
        if (string.Equals(panelName, UIPanels.LosePanel, StringComparison.Ordinal))
        {
            TryDestroyMesh();
        }
    }

    public void OnAudioSettingsChange(bool isEnable)
    {
        if (m_audioListener is { IsDestroyed: false })
        {
            m_audioListener.Enabled = isEnable;
        }
    }

    protected override void Awake()
    {
        EnsurePhysicsSubsteps();
        if (MeshTemplate is null && m_playerMeshTemplate is not null && Assets is not null)
        {
            // Loaded ahead of the first level, which copies it synchronously.
            m_templateHandle = Assets.LoadById<TemplateAsset>(m_playerMeshTemplate.AssetId);
            m_templateHandle.Completed += OnTemplateLoaded;
        }
    }

    protected override void Update() => StickyPlayerController.Tick();

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (m_templateHandle is not null && Assets is not null)
        {
            Assets.Release(m_templateHandle);
            m_templateHandle = null;
        }
    }

    private void OnTemplateLoaded(AssetHandle<TemplateAsset> handle)
    {
        if (handle.Result is null)
        {
            Log.Error($"{this}: blob template '{handle.Key}' did not load ({handle.Error}); levels get no blob");
            return;
        }
        MeshTemplate ??= handle.Result;
    }

    private void EnsurePhysicsSubsteps()
    {
        if (PhysicsWorld.For(World) is { } physics && physics.SubstepCount < m_physicsSubsteps)
        {
            physics.SubstepCount = m_physicsSubsteps;
        }
    }

    private void OnGameStart(BaseGameState state) => StickyPlayerController.OnStartGame();

    private StickyPlayerMesh? CreateMesh()
    {
        var template = MeshTemplate;
        if (template is null)
        {
            Log.Error($"{this}: no blob template is loaded; the level starts without a blob");
            return null;
        }
        var root = Assets is not null
            ? Assets.Instantiate(template, Transform, false, Container is null ? null : go => Container.InjectGameObject(go))
            : null;
        if (root is null)
        {
            Log.Error($"{this}: the blob template {template.File} could not be copied");
            return null;
        }
        root.Transform.LocalPosition = Vector3.Zero;
        var mesh = root.GetComponent<StickyPlayerMesh>() ?? root.GetComponentInChildren<StickyPlayerMesh>();
        if (mesh is null)
        {
            Log.Error($"{this}: the blob template {template.File} carries no StickyPlayerMesh");
            World.Destroy(root);
        }
        return mesh;
    }

    private void Subscribe()
    {
        if (m_stateManager is { } states)
        {
            m_subscriptions.Add(states.StateEnterSubscribers.Subscribe<SubLevelStartState>(OnGameStart));
        }
        if (SignalBus is { } bus)
        {
            m_subscriptions.Add(bus.SubscribeId<bool>(AUDIO_SIGNAL_ID, OnAudioSettingsChange));
        }
        if (m_uiManager is { } ui)
        {
            m_subscriptions.Add<Action<string>>(OnPanelShowed, h => ui.EventPanelShow += h, h => ui.EventPanelShow -= h);
        }
    }

    private void Unsubscribe() => m_subscriptions.Release();

    /// <summary>The mean body position of the starting pair (pair 0), and how many parts it has.</summary>
    private Vector3 StartPairCenter(out int count)
    {
        var sum = Vector3.Zero;
        count = 0;
        foreach (var part in new PartEnumerable(PlayerMesh))
        {
            if (part.PairIndex == 0)
            {
                sum += part.Rigidbody.Position;
                count++;
            }
        }
        return count > 0 ? sum / count : Vector3.Zero;
    }

    /// <summary>
    /// The starting pair snaps up under its ceiling; the rest of the blob (other bodies, the skin's particles) moves
    /// the same way, so the joints between the halves are not torn by the jump.
    /// </summary>
    private void CarryBlobWithStartPair(Vector3 offset, int startParts)
    {
        var mesh = PlayerMesh;
        if (mesh is null || startParts == 0 || offset.LengthSquared() < 1e-12f)
        {
            return;
        }
        foreach (var body in mesh.Rigidbodies)
        {
            if (body is { IsDestroyed: false } && body.GetComponent<StickyPart>() is not { PairIndex: 0 })
            {
                body.Position += offset;
            }
        }
        mesh.Solver?.Teleport(offset);
    }

    // A half without parts is infinitely far, so the other half is the one let go.
    private static float FirstPartDistance(IReadOnlyList<StickyPart> parts, Vector3 point) =>
        parts.Count > 0 && parts[0] is { IsDestroyed: false } part ? Vector3.Distance(part.Rigidbody.Position, point) : float.PositiveInfinity;

    private static void SetAttachmentsEnabled(IReadOnlyList<Engine.SoftBody.SoftBodyAttachment> attachments, bool enabled)
    {
        foreach (var attachment in attachments)
        {
            if (attachment is { IsDestroyed: false })
            {
                attachment.Enabled = enabled;
            }
        }
    }
}
