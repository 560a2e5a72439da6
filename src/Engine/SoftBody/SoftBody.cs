using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.SoftBody;

/// <summary>
/// A position-based particle body: particles (world-space position, previous position, inverse mass) held
/// together by distance links, integrated with Verlet steps and solved by a few relaxation passes.
/// <see cref="SoftBodyAttachment"/>s pin groups of particles to transforms while they are enabled.
/// <see cref="SoftBodySystem"/> steps every enabled body once per fixed step, after the rigid bodies.
/// The order the links are walked in is <see cref="SoftBodySolveOrder"/>'s, the passes are <see cref="SoftBodyLinkSolver"/>'s.
/// </summary>
public sealed class SoftBody : Component
{
    public const int DefaultIterations = 4;

    /// <summary>More passes than this buy nothing visible and only cost time.</summary>
    public const int MaxIterations = 64;

    private readonly List<SoftBodyAttachment> _attachments = new();
    private Vector3[] _positions = Array.Empty<Vector3>();
    private Vector3[] _previous = Array.Empty<Vector3>();
    private float[] _inverseMass = Array.Empty<float>();
    private int[] _pinCount = Array.Empty<int>();
    private int _particleCount;
    private SoftBodyLink[] _links = Array.Empty<SoftBodyLink>();
    private float[] _passStiffness = Array.Empty<float>();
    private int _linkCount;
    private bool _passStiffnessDirty;
    private readonly SoftBodySolveOrder _solveOrder = new();
    private bool _solveDirty = true;
    private Vector4[] _work = Array.Empty<Vector4>();
    private int _iterations = DefaultIterations;
    private float _damping;
    private float _groundFriction = 0.5f;
    private Vector3 _boundsMin;
    private Vector3 _boundsMax;
    private bool _boundsDirty = true;
    private bool _groundEnabled;
    private float _groundHeight;
    private bool _referenceWalk;
    // The helper thread finishing this body's last step, until a member that reads or changes particles settles it.
    private HelperThread? _finishing;
    private float _stepKeep;
    private Vector3 _stepGravity;

    /// <summary>Relaxation passes per step (1..<see cref="MaxIterations"/>).</summary>
    public int Iterations
    {
        get => _iterations;
        set
        {
            var clamped = Math.Clamp(value, 1, MaxIterations);
            if (clamped != value)
            {
                Log.Warning($"Soft body '{Label}': {value} iterations is outside 1..{MaxIterations}; using {clamped}");
            }
            if (clamped != _iterations)
            {
                Settle();
                _iterations = clamped;
                _passStiffnessDirty = true;
                _solveDirty = true;
            }
        }
    }

    public bool UseGravity { get; set; } = true;

    /// <summary>
    /// Walks the links one at a time in the order of their batches, writing both ends of every link (held ones by a
    /// share of zero): the plain walk the grouped one must match to the bit. For tests.
    /// </summary>
    internal bool ReferenceWalk
    {
        get => _referenceWalk;
        set
        {
            Settle();
            _referenceWalk = value;
        }
    }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Fraction of the particles' velocity lost per second (0 keeps it all, 1 stops them every step).</summary>
    public float Damping
    {
        get => _damping;
        set => _damping = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>When set, particles stay above the horizontal plane at <see cref="GroundHeight"/>.</summary>
    public bool GroundEnabled
    {
        get => _groundEnabled;
        set
        {
            Settle();
            _groundEnabled = value;
        }
    }

    public float GroundHeight
    {
        get => _groundHeight;
        set
        {
            Settle();
            _groundHeight = value;
        }
    }

    /// <summary>Share of the sideways motion a particle on the ground loses per pass (0..1).</summary>
    public float GroundFriction
    {
        get => _groundFriction;
        set
        {
            Settle();
            _groundFriction = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
        }
    }

    /// <summary>When set and the body has no particles at awake, a blob of this shape is built around the transform.</summary>
    public SoftBlobSettings? Blob { get; set; }

    /// <summary>Where the awake-time blob went, when <see cref="Blob"/> built one.</summary>
    public SoftBlobLayout BlobLayout { get; private set; } = new(-1, -1, 0, 0);

    public int ParticleCount => _particleCount;

    public int LinkCount => _linkCount;

    /// <summary>Particle positions in world space, for renderers and tests.</summary>
    public ReadOnlySpan<Vector3> Positions
    {
        get
        {
            Settle();
            return _positions.AsSpan(0, _particleCount);
        }
    }

    public ReadOnlySpan<Vector3> PreviousPositions
    {
        get
        {
            Settle();
            return _previous.AsSpan(0, _particleCount);
        }
    }

    public ReadOnlySpan<float> InverseMasses
    {
        get
        {
            Settle();
            return _inverseMass.AsSpan(0, _particleCount);
        }
    }

    public ReadOnlySpan<SoftBodyLink> Links
    {
        get
        {
            Settle();
            return _links.AsSpan(0, _linkCount);
        }
    }

    /// <summary>The attachments currently enabled on this body, in the order they were enabled.</summary>
    public IReadOnlyList<SoftBodyAttachment> Attachments => _attachments;

    /// <summary>Smallest corner of the particles' axis-aligned box (the transform's position when empty).</summary>
    public Vector3 BoundsMin
    {
        get
        {
            Settle();
            RefreshBounds();
            return _boundsMin;
        }
    }

    public Vector3 BoundsMax
    {
        get
        {
            Settle();
            RefreshBounds();
            return _boundsMax;
        }
    }

    /// <summary>Centre of the particles' bounding box in world space: the blob's centre.</summary>
    public Vector3 Center
    {
        get
        {
            Settle();
            RefreshBounds();
            return (_boundsMin + _boundsMax) * 0.5f;
        }
    }

    public Vector3 BoundsSize
    {
        get
        {
            Settle();
            RefreshBounds();
            return _boundsMax - _boundsMin;
        }
    }

    /// <summary>Adds a particle at rest; returns its index, or -1 for an unusable position or mass.</summary>
    public int AddParticle(Vector3 position, float inverseMass = 1f)
    {
        if (!IsFinite(position) || !(inverseMass >= 0) || !float.IsFinite(inverseMass))
        {
            Log.Warning($"Soft body '{Label}': particle at {position} with inverse mass {inverseMass} refused (needs finite values, mass 0 or more)");
            return -1;
        }
        Settle();
        if (_particleCount == _positions.Length)
        {
            var capacity = Math.Max(16, _positions.Length * 2);
            Array.Resize(ref _positions, capacity);
            Array.Resize(ref _previous, capacity);
            Array.Resize(ref _inverseMass, capacity);
            Array.Resize(ref _pinCount, capacity);
        }
        var index = _particleCount++;
        _positions[index] = position;
        _previous[index] = position;
        _inverseMass[index] = inverseMass;
        _pinCount[index] = 0;
        _boundsDirty = true;
        _solveDirty = true;
        return index;
    }

    /// <summary>
    /// Links two particles; a negative <paramref name="restLength"/> takes their current distance.
    /// Returns the link's index, or -1 when an index is out of range or both are the same particle.
    /// </summary>
    public int AddLink(int a, int b, float stiffness = 1f, float restLength = -1f)
    {
        if ((uint)a >= (uint)_particleCount || (uint)b >= (uint)_particleCount || a == b)
        {
            Log.Warning($"Soft body '{Label}': link {a}-{b} refused (particles 0..{_particleCount - 1}, two different ones)");
            return -1;
        }
        if (!float.IsFinite(stiffness) || !float.IsFinite(restLength))
        {
            Log.Warning($"Soft body '{Label}': link {a}-{b} refused (stiffness {stiffness}, rest length {restLength} must be finite)");
            return -1;
        }
        Settle();
        if (_linkCount == _links.Length)
        {
            var capacity = Math.Max(32, _links.Length * 2);
            Array.Resize(ref _links, capacity);
            Array.Resize(ref _passStiffness, capacity);
        }
        var rest = restLength < 0 ? Vector3.Distance(_positions[a], _positions[b]) : restLength;
        var index = _linkCount++;
        _links[index] = new SoftBodyLink(a, b, rest, Math.Clamp(stiffness, 0f, 1f));
        _passStiffnessDirty = true;
        _solveDirty = true;
        return index;
    }

    /// <summary>Removes every particle and link; enabled attachments capture again once particles exist.</summary>
    public void ClearParticles()
    {
        Settle();
        for (var i = 0; i < _attachments.Count; i++)
        {
            _attachments[i].Release();
        }
        _particleCount = 0;
        _linkCount = 0;
        _boundsDirty = true;
        _solveDirty = true;
    }

    /// <summary>Places one particle; with <paramref name="keepVelocity"/> its previous position moves along.</summary>
    public bool SetPosition(int index, Vector3 position, bool keepVelocity = false)
    {
        if ((uint)index >= (uint)_particleCount || !IsFinite(position))
        {
            Log.Warning($"Soft body '{Label}': cannot place particle {index} at {position}");
            return false;
        }
        Settle();
        _previous[index] = keepVelocity ? _previous[index] + (position - _positions[index]) : position;
        _positions[index] = position;
        _boundsDirty = true;
        return true;
    }

    public bool SetInverseMass(int index, float inverseMass)
    {
        if ((uint)index >= (uint)_particleCount || !(inverseMass >= 0) || !float.IsFinite(inverseMass))
        {
            Log.Warning($"Soft body '{Label}': cannot set inverse mass {inverseMass} on particle {index}");
            return false;
        }
        Settle();
        _inverseMass[index] = inverseMass;
        _solveDirty = true;
        return true;
    }

    /// <summary>True while an enabled attachment holds the particle.</summary>
    public bool IsPinned(int index)
    {
        Settle();
        return (uint)index < (uint)_particleCount && _pinCount[index] > 0;
    }

    /// <summary>Moves every particle by <paramref name="offset"/>, keeping their velocities (a teleport, not a push).</summary>
    public void Teleport(Vector3 offset)
    {
        if (!IsFinite(offset))
        {
            Log.Warning($"Soft body '{Label}': teleport by {offset} ignored");
            return;
        }
        Settle();
        for (var i = 0; i < _particleCount; i++)
        {
            _positions[i] += offset;
            _previous[i] += offset;
        }
        _boundsDirty = true;
    }

    /// <summary>Moves the body so that its <see cref="Center"/> lands on <paramref name="center"/>.</summary>
    public void TeleportTo(Vector3 center) => Teleport(center - Center);

    /// <summary>Stops every particle where it is.</summary>
    public void StopMotion()
    {
        Settle();
        Array.Copy(_positions, _previous, _particleCount);
    }

    /// <summary>Advances the body by <paramref name="deltaTime"/> seconds; allocates nothing.</summary>
    public void Step(float deltaTime)
    {
        if (BeginStep(deltaTime))
        {
            FinishStep();
        }
    }

    /// <summary>
    /// The part of a step that reads the world or changes what the step works from: pass stiffness, captures, walk
    /// order, the step's damping and gravity, the attachments' target poses. True when <see cref="FinishStep"/> must
    /// follow; until it has run, nothing may touch the particles (members that do settle first).
    /// </summary>
    internal bool BeginStep(float deltaTime)
    {
        Settle();
        if (!(deltaTime > 0) || !float.IsFinite(deltaTime) || _particleCount == 0)
        {
            return false;
        }
        if (_passStiffnessDirty)
        {
            RefreshPassStiffness();
        }
        for (var i = 0; i < _attachments.Count; i++)
        {
            _attachments[i].EnsureCaptured();
        }
        if (_solveDirty)
        {
            _solveDirty = false;
            _solveOrder.Refresh(_links, _linkCount, _passStiffness, _pinCount, _inverseMass, _particleCount, _links.Length, _positions.Length);
        }

        // Velocity retention per step from a per-second loss, so the feel does not change with the step size.
        _stepKeep = _damping <= 0f ? 1f : _damping >= 1f ? 0f : MathF.Pow(1f - _damping, deltaTime);
        _stepGravity = UseGravity ? Gravity * (deltaTime * deltaTime) : Vector3.Zero;
        if (_work.Length < _particleCount)
        {
            _work = new Vector4[_positions.Length];
        }
        for (var i = 0; i < _attachments.Count; i++)
        {
            _attachments[i].PrepareApply();
        }
        return true;
    }

    /// <summary>
    /// The rest of a step begun by <see cref="BeginStep"/>: the integration, the held particles put in place, the
    /// relaxation passes, the positions and box written back. It reads and writes this body's and its attachments'
    /// own data only, so it may run on another thread while the caller goes on, as long as every member that reads or
    /// changes the particles settles first (<see cref="HandTo"/>).
    /// </summary>
    internal void FinishStep()
    {
        var keep = _stepKeep;
        var gravityStep = _stepGravity;
        var positions = _positions;
        var previous = _previous;
        var inverseMass = _inverseMass;
        var pinCount = _pinCount;
        var count = _particleCount;
        // The passes work on four-float rows, a particle loading and storing in one go: the step writes its
        // integrated positions straight into them, and the attachments put their particles there.
        var work = _work;
        for (var i = 0; i < count; i++)
        {
            var x = positions[i];
            if (pinCount[i] > 0 || inverseMass[i] == 0f)
            {
                previous[i] = x;
                work[i] = new Vector4(x, 0f);
                continue;
            }
            var next = x + (x - previous[i]) * keep + gravityStep;
            previous[i] = x;
            work[i] = new Vector4(next, 0f);
        }

        for (var i = 0; i < _attachments.Count; i++)
        {
            _attachments[i].Apply(work);
        }

        var ground = _groundEnabled;
        for (var pass = 0; pass < _iterations; pass++)
        {
            SoftBodyLinkSolver.Pass(work, _solveOrder, _referenceWalk);
            if (ground)
            {
                ResolveGround(work);
            }
        }

        // Back into the positions, the bounding box taken on the way (the blob's centre is read every frame).
        var first = work[0];
        var min = new Vector3(first.X, first.Y, first.Z);
        var max = min;
        positions[0] = min;
        for (var i = 1; i < count; i++)
        {
            var w = work[i];
            var p = new Vector3(w.X, w.Y, w.Z);
            positions[i] = p;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        _boundsMin = min;
        _boundsMax = max;
        _boundsDirty = false;
    }

    /// <summary>
    /// Marks the body's begun step as being finished by <paramref name="helper"/>: the next member that reads or
    /// changes its particles waits for the helper (or runs the rest itself) first.
    /// </summary>
    internal void HandTo(HelperThread helper) => _finishing = helper;

    /// <summary>Ends a step still being finished on a helper thread, so the particles can be read and changed.</summary>
    internal void Settle()
    {
        if (_finishing is not { } helper)
        {
            return;
        }
        _finishing = null;
        try
        {
            helper.Finish();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Soft body '{Label}': finishing a step failed");
        }
    }

    protected internal override void Awake()
    {
        if (Blob is not null && _particleCount == 0 && SoftBlobBuilder.Build(this, Transform.Position, Blob, out var layout))
        {
            BlobLayout = layout;
        }
    }

    protected internal override void OnEnable()
    {
        var system = World.Services.Get<SoftBodySystem>();
        if (system is null)
        {
            Log.Warning($"Soft body '{Label}' enabled without a SoftBodySystem in its world; it moves only when stepped by hand");
            return;
        }
        system.Add(this);
    }

    protected internal override void OnDisable()
    {
        Settle();
        World.Services.Get<SoftBodySystem>()?.Remove(this);
    }

    internal void AddAttachment(SoftBodyAttachment attachment)
    {
        Settle();
        if (!_attachments.Contains(attachment))
        {
            _attachments.Add(attachment);
        }
    }

    internal void RemoveAttachment(SoftBodyAttachment attachment)
    {
        Settle();
        _attachments.Remove(attachment);
    }

    internal void Pin(int index, int change)
    {
        Settle();
        _pinCount[index] += change;
        _solveDirty = true;
    }

    private void ResolveGround(Vector4[] positions)
    {
        var height = _groundHeight;
        var friction = _groundFriction;
        for (var i = 0; i < _particleCount; i++)
        {
            var x = positions[i];
            if (x.Y >= height || _pinCount[i] > 0 || _inverseMass[i] == 0f)
            {
                continue;
            }
            x.Y = height;
            positions[i] = x;
            // Pull the previous position sideways towards the current one: friction eats sliding speed.
            var p = _previous[i];
            p.X += (x.X - p.X) * friction;
            p.Z += (x.Z - p.Z) * friction;
            _previous[i] = p;
        }
    }

    private void RefreshPassStiffness()
    {
        // A stiffness k per step becomes 1 - (1 - k)^(1/n) per pass, so the iteration count changes accuracy, not feel.
        var inverseIterations = 1f / _iterations;
        for (var l = 0; l < _linkCount; l++)
        {
            var k = _links[l].Stiffness;
            _passStiffness[l] = k >= 1f ? 1f : 1f - MathF.Pow(1f - k, inverseIterations);
        }
        _passStiffnessDirty = false;
    }

    private void RefreshBounds()
    {
        if (!_boundsDirty)
        {
            return;
        }
        _boundsDirty = false;
        if (_particleCount == 0)
        {
            var at = GameObject is null ? Vector3.Zero : Transform.Position;
            _boundsMin = at;
            _boundsMax = at;
            return;
        }
        var min = _positions[0];
        var max = min;
        for (var i = 1; i < _particleCount; i++)
        {
            min = Vector3.Min(min, _positions[i]);
            max = Vector3.Max(max, _positions[i]);
        }
        _boundsMin = min;
        _boundsMax = max;
    }

    /// <summary>The object's name for log lines; a body built outside a world has none.</summary>
    internal string Label => GameObject is null ? "(no object)" : GameObject.Name;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
