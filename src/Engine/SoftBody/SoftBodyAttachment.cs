using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.SoftBody;

/// <summary>
/// Pins a group of a <see cref="SoftBody"/>'s particles to a target transform while enabled. On enable each
/// particle's offset in the target's local frame is captured; every step the particle is put back at that
/// offset, so it follows the target's moves and turns. Disabling lets the particles go with the speed they had.
/// </summary>
public sealed class SoftBodyAttachment : Component
{
    private SoftBody? _body;
    private Transform? _target;
    private int[] _particles = Array.Empty<int>();
    private float _captureRadius;
    private SoftBody? _attachedTo;
    private int[] _pinned = Array.Empty<int>();
    private Vector3[] _offsets = Array.Empty<Vector3>();
    private int _pinnedCount;
    private bool _captured;
    private bool _applyInStep;
    private Matrix4x4 _stepToWorld;
    private bool _targetLost;

    /// <summary>The body whose particles are pinned; when unset, the nearest soft body on this object or above it.</summary>
    public SoftBody? Body
    {
        get => _body;
        set
        {
            _body = value;
            Reattach();
        }
    }

    public Transform? Target
    {
        get => _target;
        set
        {
            _target = value;
            Reattach();
        }
    }

    /// <summary>Indices of the pinned particles. Empty with a positive <see cref="CaptureRadius"/> selects them by distance.</summary>
    public int[] Particles
    {
        get => _particles;
        set
        {
            _particles = value ?? Array.Empty<int>();
            Reattach();
        }
    }

    /// <summary>When <see cref="Particles"/> is empty: pin every particle within this distance of the target when attaching.</summary>
    public float CaptureRadius
    {
        get => _captureRadius;
        set
        {
            _captureRadius = value;
            Reattach();
        }
    }

    /// <summary>True while enabled and holding at least one particle.</summary>
    public bool IsAttached => _captured && _pinnedCount > 0;

    /// <summary>Indices of the particles held now.</summary>
    public ReadOnlySpan<int> PinnedParticles => _captured ? _pinned.AsSpan(0, _pinnedCount) : ReadOnlySpan<int>.Empty;

    /// <summary>The captured offsets, in the target's local frame, matching <see cref="PinnedParticles"/>.</summary>
    public ReadOnlySpan<Vector3> Offsets => _captured ? _offsets.AsSpan(0, _pinnedCount) : ReadOnlySpan<Vector3>.Empty;

    /// <summary>Captures the offsets again from where the particles and the target are now.</summary>
    public void Recapture()
    {
        if (_attachedTo is null)
        {
            return;
        }
        Release();
        TryCapture(logProblems: true);
    }

    protected internal override void OnEnable()
    {
        var body = _body ?? GameObject.GetComponentInParent<SoftBody>();
        if (body is null)
        {
            Log.Warning($"Soft body attachment '{Name}' has no soft body to pin; it does nothing");
            return;
        }
        _attachedTo = body;
        _targetLost = false;
        body.AddAttachment(this);
        TryCapture(logProblems: true);
    }

    protected internal override void OnDisable()
    {
        if (_attachedTo is null)
        {
            return;
        }
        Release();
        _attachedTo.RemoveAttachment(this);
        _attachedTo = null;
    }

    /// <summary>Called by the body before a step: captures now if the particles did not exist at enable.</summary>
    internal void EnsureCaptured()
    {
        if (!_captured && !_targetLost)
        {
            TryCapture(logProblems: true);
        }
        if (_captured && (_target is null || _target.GameObject.IsDestroyed))
        {
            Log.Warning($"Soft body attachment '{Name}': its target was destroyed; the particles are let go");
            Release();
            _targetLost = true;
        }
    }

    /// <summary>Reads the target's pose for the step about to run (on the world's thread).</summary>
    internal void PrepareApply()
    {
        _applyInStep = _captured && _pinnedCount > 0 && _target is not null;
        if (_applyInStep)
        {
            _stepToWorld = _target!.LocalToWorldMatrix;
        }
    }

    /// <summary>
    /// Puts every held particle at its offset from the target as <see cref="PrepareApply"/> read it, in the body's
    /// four-float rows; touches nothing of the world.
    /// </summary>
    internal void Apply(Vector4[] rows)
    {
        if (!_applyInStep)
        {
            return;
        }
        var toWorld = _stepToWorld;
        for (var i = 0; i < _pinnedCount; i++)
        {
            rows[_pinned[i]] = new Vector4(Vector3.Transform(_offsets[i], toWorld), 0f);
        }
    }

    /// <summary>Stops holding the particles (they stay where they are, with their speed).</summary>
    internal void Release()
    {
        _attachedTo?.Settle();
        if (_captured && _attachedTo is not null)
        {
            for (var i = 0; i < _pinnedCount; i++)
            {
                _attachedTo.Pin(_pinned[i], -1);
            }
        }
        _captured = false;
        _pinnedCount = 0;
    }

    private void Reattach()
    {
        // A changed body, target or group takes effect at once, as if the attachment were enabled anew;
        // before its first enable the world's own enable call picks the settings up.
        if (!EnabledNotified)
        {
            return;
        }
        OnDisable();
        OnEnable();
    }

    private void TryCapture(bool logProblems)
    {
        var body = _attachedTo;
        if (body is null || _captured)
        {
            return;
        }
        if (_target is null)
        {
            if (logProblems)
            {
                Log.Warning($"Soft body attachment '{Name}' has no target; no particles are pinned");
            }
            _targetLost = true;
            return;
        }
        if (body.ParticleCount == 0)
        {
            // The body may be built after its attachments are enabled; the first step captures then.
            return;
        }

        var positions = body.Positions;
        var capacity = _particles.Length > 0 ? _particles.Length : body.ParticleCount;
        if (_pinned.Length < capacity)
        {
            _pinned = new int[capacity];
            _offsets = new Vector3[capacity];
        }
        _pinnedCount = 0;
        if (_particles.Length > 0)
        {
            for (var i = 0; i < _particles.Length; i++)
            {
                var index = _particles[i];
                if ((uint)index >= (uint)body.ParticleCount)
                {
                    Log.Warning($"Soft body attachment '{Name}': particle {index} does not exist (body '{body.Label}' has {body.ParticleCount}); skipped");
                    continue;
                }
                _pinned[_pinnedCount++] = index;
            }
        }
        else if (_captureRadius > 0)
        {
            var centre = _target.Position;
            var limitSq = _captureRadius * _captureRadius;
            for (var i = 0; i < positions.Length; i++)
            {
                if (Vector3.DistanceSquared(positions[i], centre) <= limitSq)
                {
                    _pinned[_pinnedCount++] = i;
                }
            }
        }
        if (_pinnedCount == 0)
        {
            Log.Warning($"Soft body attachment '{Name}' selects no particle of '{body.Label}'; nothing is pinned");
        }

        for (var i = 0; i < _pinnedCount; i++)
        {
            var index = _pinned[i];
            _offsets[i] = _target.InverseTransformPoint(positions[index]);
            body.Pin(index, +1);
        }
        _captured = true;
    }
}
