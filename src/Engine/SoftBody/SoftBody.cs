using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.SoftBody;

/// <summary>
/// A position-based particle body: particles (world-space position, previous position, inverse mass) held
/// together by distance links, integrated with Verlet steps and solved by a few relaxation passes.
/// <see cref="SoftBodyAttachment"/>s pin groups of particles to transforms while they are enabled.
/// <see cref="SoftBodySystem"/> steps every enabled body once per fixed step, after the rigid bodies.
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
    private SolveLink[] _solve = Array.Empty<SolveLink>();
    private int _solveCount;
    private bool _solveDirty = true;
    private int[] _scratchLinks = Array.Empty<int>();
    private int[] _scratchMarks = Array.Empty<int>();
    private int[] _scratchReads = Array.Empty<int>();
    private int[] _scratchBatches = Array.Empty<int>();
    private SolveLink[] _scratchSolve = Array.Empty<SolveLink>();
    private float[] _rest = Array.Empty<float>();
    private SolveGroup[] _groups = Array.Empty<SolveGroup>();
    private int _groupCount;
    private Vector4[] _work = Array.Empty<Vector4>();
    private int _iterations = DefaultIterations;
    private float _damping;
    private float _groundFriction = 0.5f;
    private Vector3 _boundsMin;
    private Vector3 _boundsMax;
    private bool _boundsDirty = true;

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
    internal bool ReferenceWalk { get; set; }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Fraction of the particles' velocity lost per second (0 keeps it all, 1 stops them every step).</summary>
    public float Damping
    {
        get => _damping;
        set => _damping = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>When set, particles stay above the horizontal plane at <see cref="GroundHeight"/>.</summary>
    public bool GroundEnabled { get; set; }

    public float GroundHeight { get; set; }

    /// <summary>Share of the sideways motion a particle on the ground loses per pass (0..1).</summary>
    public float GroundFriction
    {
        get => _groundFriction;
        set => _groundFriction = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>When set and the body has no particles at awake, a blob of this shape is built around the transform.</summary>
    public SoftBlobSettings? Blob { get; set; }

    /// <summary>Where the awake-time blob went, when <see cref="Blob"/> built one.</summary>
    public SoftBlobLayout BlobLayout { get; private set; } = new(-1, -1, 0, 0);

    public int ParticleCount => _particleCount;

    public int LinkCount => _linkCount;

    /// <summary>Particle positions in world space, for renderers and tests.</summary>
    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, _particleCount);

    public ReadOnlySpan<Vector3> PreviousPositions => _previous.AsSpan(0, _particleCount);

    public ReadOnlySpan<float> InverseMasses => _inverseMass.AsSpan(0, _particleCount);

    public ReadOnlySpan<SoftBodyLink> Links => _links.AsSpan(0, _linkCount);

    /// <summary>The attachments currently enabled on this body, in the order they were enabled.</summary>
    public IReadOnlyList<SoftBodyAttachment> Attachments => _attachments;

    /// <summary>Smallest corner of the particles' axis-aligned box (the transform's position when empty).</summary>
    public Vector3 BoundsMin
    {
        get
        {
            RefreshBounds();
            return _boundsMin;
        }
    }

    public Vector3 BoundsMax
    {
        get
        {
            RefreshBounds();
            return _boundsMax;
        }
    }

    /// <summary>Centre of the particles' bounding box in world space: the blob's centre.</summary>
    public Vector3 Center
    {
        get
        {
            RefreshBounds();
            return (_boundsMin + _boundsMax) * 0.5f;
        }
    }

    public Vector3 BoundsSize
    {
        get
        {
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
        _inverseMass[index] = inverseMass;
        _solveDirty = true;
        return true;
    }

    /// <summary>True while an enabled attachment holds the particle.</summary>
    public bool IsPinned(int index) => (uint)index < (uint)_particleCount && _pinCount[index] > 0;

    /// <summary>Moves every particle by <paramref name="offset"/>, keeping their velocities (a teleport, not a push).</summary>
    public void Teleport(Vector3 offset)
    {
        if (!IsFinite(offset))
        {
            Log.Warning($"Soft body '{Label}': teleport by {offset} ignored");
            return;
        }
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
        Array.Copy(_positions, _previous, _particleCount);
    }

    /// <summary>Advances the body by <paramref name="deltaTime"/> seconds; allocates nothing.</summary>
    public void Step(float deltaTime)
    {
        if (!(deltaTime > 0) || !float.IsFinite(deltaTime) || _particleCount == 0)
        {
            return;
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
            RefreshSolveOrder();
        }

        // Velocity retention per step from a per-second loss, so the feel does not change with the step size.
        var keep = _damping <= 0f ? 1f : _damping >= 1f ? 0f : MathF.Pow(1f - _damping, deltaTime);
        var gravityStep = UseGravity ? Gravity * (deltaTime * deltaTime) : Vector3.Zero;
        var positions = _positions;
        var previous = _previous;
        var inverseMass = _inverseMass;
        var pinCount = _pinCount;
        var count = _particleCount;
        for (var i = 0; i < count; i++)
        {
            var x = positions[i];
            if (pinCount[i] > 0 || inverseMass[i] == 0f)
            {
                previous[i] = x;
                continue;
            }
            var next = x + (x - previous[i]) * keep + gravityStep;
            previous[i] = x;
            positions[i] = next;
        }

        for (var i = 0; i < _attachments.Count; i++)
        {
            _attachments[i].Apply(positions);
        }

        // The passes work on a padded copy: a four-float particle loads and stores in one go.
        if (_work.Length < count)
        {
            _work = new Vector4[_positions.Length];
        }
        var work = _work;
        for (var i = 0; i < count; i++)
        {
            work[i] = new Vector4(positions[i], 0f);
        }
        var solve = _solve;
        var groups = _groups;
        var groupCount = _groupCount;
        var ground = GroundEnabled;
        for (var pass = 0; pass < _iterations; pass++)
        {
            if (ReferenceWalk)
            {
                for (var l = 0; l < _solveCount; l++)
                {
                    RelaxBoth(work, _scratchSolve[l]);
                }
            }
            else
            {
                for (var g = 0; g < groupCount; g++)
                {
                    var group = groups[g];
                    var l = Avx2.IsSupported ? RelaxEights(work, group.Start, group.Held, movesA: true) : group.Start;
                    l = Sse3.IsSupported ? RelaxFours(work, l, group.Held, movesA: true) : l;
                    for (; l < group.Held; l++)
                    {
                        RelaxBoth(work, solve[l]);
                    }
                    l = Avx2.IsSupported ? RelaxEights(work, group.Held, group.End, movesA: false) : group.Held;
                    l = Sse3.IsSupported ? RelaxFours(work, l, group.End, movesA: false) : l;
                    for (; l < group.End; l++)
                    {
                        RelaxHeld(work, solve[l]);
                    }
                }
            }
            if (ground)
            {
                ResolveGround(work);
            }
        }
        for (var i = 0; i < count; i++)
        {
            var w = work[i];
            positions[i] = new Vector3(w.X, w.Y, w.Z);
        }
        _boundsDirty = true;
    }

    /// <summary>One link moving both ends by their shares.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void RelaxBoth(Vector4[] work, in SolveLink link)
    {
        ref var pa = ref work[link.A];
        ref var pb = ref work[link.B];
        var delta = pb - pa;
        var length = delta.Length();
        if (length < 1e-9f)
        {
            return;
        }
        var stretch = delta * ((length - link.RestLength) / length);
        pa += stretch * link.ShareA;
        pb -= stretch * link.ShareB;
    }

    /// <summary>One link whose end A is held: it is only read, and B takes the whole share.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void RelaxHeld(Vector4[] work, in SolveLink link)
    {
        ref var pb = ref work[link.B];
        var delta = pb - work[link.A];
        var length = delta.Length();
        if (length < 1e-9f)
        {
            return;
        }
        pb -= delta * ((length - link.RestLength) / length) * link.ShareB;
    }

    /// <summary>
    /// Links [from, to) of one group four at a time (they touch no common particle they move, so together is the
    /// same as one by one), with the arithmetic of <see cref="RelaxBoth"/> and <see cref="RelaxHeld"/> to the bit:
    /// the four lengths come from one square root and one division. Returns the first link left for one at a time.
    /// </summary>
    private int RelaxFours(Vector4[] work, int from, int to, bool movesA)
    {
        var solve = _solve;
        var rest = _rest;
        var tiny = Vector128.Create(1e-9f);
        var l = from;
        for (; l + 4 <= to; l += 4)
        {
            ref readonly var s0 = ref solve[l];
            ref readonly var s1 = ref solve[l + 1];
            ref readonly var s2 = ref solve[l + 2];
            ref readonly var s3 = ref solve[l + 3];
            var d0 = work[s0.B].AsVector128() - work[s0.A].AsVector128();
            var d1 = work[s1.B].AsVector128() - work[s1.A].AsVector128();
            var d2 = work[s2.B].AsVector128() - work[s2.A].AsVector128();
            var d3 = work[s3.B].AsVector128() - work[s3.A].AsVector128();
            // (x² + y²) + (z² + w²) for each link, the order Vector4.Length sums in.
            var squares = Sse3.HorizontalAdd(Sse3.HorizontalAdd(d0 * d0, d1 * d1), Sse3.HorizontalAdd(d2 * d2, d3 * d3));
            var length = Sse.Sqrt(squares);
            if (Vector128.LessThan(length, tiny) != Vector128<float>.Zero)
            {
                // A link of two coinciding particles is skipped: the four go one at a time.
                for (var i = l; i < l + 4; i++)
                {
                    if (movesA)
                    {
                        RelaxBoth(work, solve[i]);
                    }
                    else
                    {
                        RelaxHeld(work, solve[i]);
                    }
                }
                continue;
            }
            var factor = (length - Vector128.LoadUnsafe(ref rest[l])) / length;
            var st0 = d0 * Vector128.Shuffle(factor, Vector128.Create(0));
            var st1 = d1 * Vector128.Shuffle(factor, Vector128.Create(1));
            var st2 = d2 * Vector128.Shuffle(factor, Vector128.Create(2));
            var st3 = d3 * Vector128.Shuffle(factor, Vector128.Create(3));
            if (movesA)
            {
                work[s0.A] = (work[s0.A].AsVector128() + st0 * Vector128.Create(s0.ShareA)).AsVector4();
                work[s1.A] = (work[s1.A].AsVector128() + st1 * Vector128.Create(s1.ShareA)).AsVector4();
                work[s2.A] = (work[s2.A].AsVector128() + st2 * Vector128.Create(s2.ShareA)).AsVector4();
                work[s3.A] = (work[s3.A].AsVector128() + st3 * Vector128.Create(s3.ShareA)).AsVector4();
            }
            work[s0.B] = (work[s0.B].AsVector128() - st0 * Vector128.Create(s0.ShareB)).AsVector4();
            work[s1.B] = (work[s1.B].AsVector128() - st1 * Vector128.Create(s1.ShareB)).AsVector4();
            work[s2.B] = (work[s2.B].AsVector128() - st2 * Vector128.Create(s2.ShareB)).AsVector4();
            work[s3.B] = (work[s3.B].AsVector128() - st3 * Vector128.Create(s3.ShareB)).AsVector4();
        }
        return l;
    }

    /// <summary>
    /// Like <see cref="RelaxFours"/>, eight links at a time in pairs of 256-bit registers: the lengths of links
    /// 0, 2, 4, 6 come out in the low half and those of 1, 3, 5, 7 in the high half, each pair's factors spread
    /// with one in-lane shuffle.
    /// </summary>
    private int RelaxEights(Vector4[] work, int from, int to, bool movesA)
    {
        var solve = _solve;
        var rest = _rest;
        var tiny = Vector256.Create(1e-9f);
        // Rest lengths in the order the lengths come out.
        var order = Vector256.Create(0, 2, 4, 6, 1, 3, 5, 7);
        var l = from;
        for (; l + 8 <= to; l += 8)
        {
            ref readonly var s0 = ref solve[l];
            ref readonly var s1 = ref solve[l + 1];
            ref readonly var s2 = ref solve[l + 2];
            ref readonly var s3 = ref solve[l + 3];
            ref readonly var s4 = ref solve[l + 4];
            ref readonly var s5 = ref solve[l + 5];
            ref readonly var s6 = ref solve[l + 6];
            ref readonly var s7 = ref solve[l + 7];
            var a01 = Vector256.Create(work[s0.A].AsVector128(), work[s1.A].AsVector128());
            var a23 = Vector256.Create(work[s2.A].AsVector128(), work[s3.A].AsVector128());
            var a45 = Vector256.Create(work[s4.A].AsVector128(), work[s5.A].AsVector128());
            var a67 = Vector256.Create(work[s6.A].AsVector128(), work[s7.A].AsVector128());
            var b01 = Vector256.Create(work[s0.B].AsVector128(), work[s1.B].AsVector128());
            var b23 = Vector256.Create(work[s2.B].AsVector128(), work[s3.B].AsVector128());
            var b45 = Vector256.Create(work[s4.B].AsVector128(), work[s5.B].AsVector128());
            var b67 = Vector256.Create(work[s6.B].AsVector128(), work[s7.B].AsVector128());
            var d01 = b01 - a01;
            var d23 = b23 - a23;
            var d45 = b45 - a45;
            var d67 = b67 - a67;
            // (x² + y²) + (z² + w²) for each link, the order Vector4.Length sums in.
            var squares = Avx.HorizontalAdd(Avx.HorizontalAdd(d01 * d01, d23 * d23), Avx.HorizontalAdd(d45 * d45, d67 * d67));
            var length = Avx.Sqrt(squares);
            if (Vector256.LessThan(length, tiny) != Vector256<float>.Zero)
            {
                // A link of two coinciding particles is skipped: these go four at a time or one at a time.
                RelaxFours(work, l, l + 4, movesA);
                RelaxFours(work, l + 4, l + 8, movesA);
                continue;
            }
            var factor = (length - Avx2.PermuteVar8x32(Vector256.LoadUnsafe(ref rest[l]), order)) / length;
            var st01 = d01 * Avx.Permute(factor, 0b00_00_00_00);
            var st23 = d23 * Avx.Permute(factor, 0b01_01_01_01);
            var st45 = d45 * Avx.Permute(factor, 0b10_10_10_10);
            var st67 = d67 * Avx.Permute(factor, 0b11_11_11_11);
            if (movesA)
            {
                a01 += st01 * Vector256.Create(Vector128.Create(s0.ShareA), Vector128.Create(s1.ShareA));
                a23 += st23 * Vector256.Create(Vector128.Create(s2.ShareA), Vector128.Create(s3.ShareA));
                a45 += st45 * Vector256.Create(Vector128.Create(s4.ShareA), Vector128.Create(s5.ShareA));
                a67 += st67 * Vector256.Create(Vector128.Create(s6.ShareA), Vector128.Create(s7.ShareA));
                work[s0.A] = a01.GetLower().AsVector4();
                work[s1.A] = a01.GetUpper().AsVector4();
                work[s2.A] = a23.GetLower().AsVector4();
                work[s3.A] = a23.GetUpper().AsVector4();
                work[s4.A] = a45.GetLower().AsVector4();
                work[s5.A] = a45.GetUpper().AsVector4();
                work[s6.A] = a67.GetLower().AsVector4();
                work[s7.A] = a67.GetUpper().AsVector4();
            }
            b01 -= st01 * Vector256.Create(Vector128.Create(s0.ShareB), Vector128.Create(s1.ShareB));
            b23 -= st23 * Vector256.Create(Vector128.Create(s2.ShareB), Vector128.Create(s3.ShareB));
            b45 -= st45 * Vector256.Create(Vector128.Create(s4.ShareB), Vector128.Create(s5.ShareB));
            b67 -= st67 * Vector256.Create(Vector128.Create(s6.ShareB), Vector128.Create(s7.ShareB));
            work[s0.B] = b01.GetLower().AsVector4();
            work[s1.B] = b01.GetUpper().AsVector4();
            work[s2.B] = b23.GetLower().AsVector4();
            work[s3.B] = b23.GetUpper().AsVector4();
            work[s4.B] = b45.GetLower().AsVector4();
            work[s5.B] = b45.GetUpper().AsVector4();
            work[s6.B] = b67.GetLower().AsVector4();
            work[s7.B] = b67.GetUpper().AsVector4();
        }
        return l;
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

    protected internal override void OnDisable() => World.Services.Get<SoftBodySystem>()?.Remove(this);

    internal void AddAttachment(SoftBodyAttachment attachment)
    {
        if (!_attachments.Contains(attachment))
        {
            _attachments.Add(attachment);
        }
    }

    internal void RemoveAttachment(SoftBodyAttachment attachment) => _attachments.Remove(attachment);

    internal void Pin(int index, int change)
    {
        _pinCount[index] += change;
        _solveDirty = true;
    }

    private void ResolveGround(Vector4[] positions)
    {
        var height = GroundHeight;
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

    /// <summary>
    /// The links the relaxation walks, with their shares of each correction worked out (pins and masses change only
    /// when attachments or masses do), in batches of links that share no particle: neighbouring links of the walk
    /// then do not wait on each other's writes, which makes a pass several times faster than the build order.
    /// A held end (pinned, or without mass) takes no share and is only read: such a link is turned so that end is A.
    /// Consecutive batches then join into one group while no link writes a particle another link of the group
    /// touches (the links of a held centre, say, which all read it): within a group the order of the links changes
    /// nothing, so each group lists its links that move both ends first, then those that move only B.
    /// </summary>
    private void RefreshSolveOrder()
    {
        _solveDirty = false;
        if (_solve.Length < _linkCount)
        {
            _solve = new SolveLink[_links.Length];
            _scratchSolve = new SolveLink[_links.Length];
            _rest = new float[_links.Length];
            _scratchLinks = new int[_links.Length];
            _groups = new SolveGroup[_links.Length];
        }
        if (_scratchBatches.Length <= _linkCount)
        {
            _scratchBatches = new int[_links.Length + 1];
        }
        if (_scratchMarks.Length < _particleCount)
        {
            _scratchMarks = new int[_positions.Length];
            _scratchReads = new int[_positions.Length];
        }
        var remaining = 0;
        for (var l = 0; l < _linkCount; l++)
        {
            var link = _links[l];
            var wa = _pinCount[link.A] > 0 ? 0f : _inverseMass[link.A];
            var wb = _pinCount[link.B] > 0 ? 0f : _inverseMass[link.B];
            if (wa + wb > 0f && _passStiffness[l] > 0f)
            {
                _scratchLinks[remaining++] = l;
            }
        }
        Array.Fill(_scratchMarks, -1, 0, _particleCount);
        var solveCount = 0;
        var batchCount = 0;
        for (var batch = 0; remaining > 0; batch++)
        {
            _scratchBatches[batchCount++] = solveCount;
            var kept = 0;
            for (var i = 0; i < remaining; i++)
            {
                var l = _scratchLinks[i];
                var link = _links[l];
                if (_scratchMarks[link.A] == batch || _scratchMarks[link.B] == batch)
                {
                    _scratchLinks[kept++] = l;
                    continue;
                }
                _scratchMarks[link.A] = batch;
                _scratchMarks[link.B] = batch;
                var wa = _pinCount[link.A] > 0 ? 0f : _inverseMass[link.A];
                var wb = _pinCount[link.B] > 0 ? 0f : _inverseMass[link.B];
                var k = _passStiffness[l] / (wa + wb);
                _scratchSolve[solveCount++] = wb == 0f
                    ? new SolveLink(link.B, link.A, link.RestLength, k * wb, k * wa)
                    : new SolveLink(link.A, link.B, link.RestLength, k * wa, k * wb);
            }
            remaining = kept;
        }
        _scratchBatches[batchCount] = solveCount;
        _solveCount = solveCount;

        // Join consecutive batches while every particle a link moves is touched by no other link of the group.
        Array.Fill(_scratchMarks, -1, 0, _particleCount);
        Array.Fill(_scratchReads, -1, 0, _particleCount);
        _groupCount = 0;
        var groupStart = 0;
        var group = 0;
        for (var b = 0; b < batchCount; b++)
        {
            int from = _scratchBatches[b], to = _scratchBatches[b + 1];
            var joins = b > 0;
            for (var i = from; i < to && joins; i++)
            {
                var link = _scratchSolve[i];
                // What a link moves must be untouched by the group so far, and what it only reads must not be moved.
                joins = _scratchMarks[link.A] != group && (link.ShareA == 0f || _scratchReads[link.A] != group)
                    && _scratchMarks[link.B] != group && _scratchReads[link.B] != group;
            }
            if (b > 0 && !joins)
            {
                CloseGroup(groupStart, from);
                groupStart = from;
                group = _groupCount;
            }
            for (var i = from; i < to; i++)
            {
                var link = _scratchSolve[i];
                _scratchReads[link.A] = group;
                if (link.ShareA != 0f)
                {
                    _scratchMarks[link.A] = group;
                }
                _scratchReads[link.B] = group;
                _scratchMarks[link.B] = group;
            }
        }
        if (solveCount > groupStart)
        {
            CloseGroup(groupStart, solveCount);
        }
    }

    /// <summary>Copies the links of one group into the walk: those that move both ends, then those that hold A.</summary>
    private void CloseGroup(int start, int end)
    {
        var at = start;
        for (var i = start; i < end; i++)
        {
            if (_scratchSolve[i].ShareA != 0f)
            {
                _rest[at] = _scratchSolve[i].RestLength;
                _solve[at++] = _scratchSolve[i];
            }
        }
        var held = at;
        for (var i = start; i < end; i++)
        {
            if (_scratchSolve[i].ShareA == 0f)
            {
                _rest[at] = _scratchSolve[i].RestLength;
                _solve[at++] = _scratchSolve[i];
            }
        }
        _groups[_groupCount++] = new SolveGroup(start, held, end);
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

    /// <summary>A link as the relaxation walks it: each end's share of the correction (0 for a pinned or massless end).</summary>
    private readonly record struct SolveLink(int A, int B, float RestLength, float ShareA, float ShareB);

    /// <summary>Links [Start, End) of the walk, in any order among themselves; from Held on, end A is only read.</summary>
    private readonly record struct SolveGroup(int Start, int Held, int End);
}
