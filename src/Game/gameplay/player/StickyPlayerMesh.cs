using StickyBlob.Engine.Core;
using StickyBlob.Engine.Effects;
using StickyBlob.Engine.Physics;
using StickyBlob.Engine.SoftBody;

namespace StickyBlob.Game.Gameplay.Player;

/// <summary>
/// The blob's body: a fresh copy for every level. It holds the soft body of the jelly skin, the sticky parts of
/// the upper and lower halves with the attachments that pin the skin to each half, and the joint between the halves.
/// </summary>
public class StickyPlayerMesh : Component
{
    // Authored on the blob template.
    internal SoftBody? m_solver;
    internal Joint? m_middleJoint;
    internal ParticleEffect? m_middleParticle;
    internal Transform? m_audioListenerParent;
    internal List<Rigidbody> m_rigidbodies = new();
    internal List<StickyPart> m_parts = new();
    internal SoftBodyAttachment[] m_upParticleAttachments = Array.Empty<SoftBodyAttachment>();
    internal StickyPart[] m_upStickyParts = Array.Empty<StickyPart>();
    internal SoftBodyAttachment[] m_downParticleAttachments = Array.Empty<SoftBodyAttachment>();
    internal StickyPart[] m_downStickyParts = Array.Empty<StickyPart>();

    /// <summary>Simulates the skin's particles; their bounding box gives the blob's centre.</summary>
    public SoftBody? Solver => m_solver;

    /// <summary>Holds the upper and lower halves together (none once the blob was cut in two).</summary>
    public Joint? MiddleJoint => m_middleJoint is { IsDestroyed: false } joint ? joint : null;

    /// <summary>Played at the centre when the blob is sliced.</summary>
    public ParticleEffect? MiddleParticle => m_middleParticle;

    /// <summary>Where the audio listener rides during a level (the blob's root when not authored).</summary>
    public Transform AudioListenerParent => m_audioListenerParent ?? Transform;

    /// <summary>Every physics body of the blob.</summary>
    public IReadOnlyList<Rigidbody> Rigidbodies => m_rigidbodies;

    /// <summary>Every sticky part, both halves.</summary>
    public IReadOnlyList<StickyPart> Parts => m_parts;

    public IReadOnlyList<SoftBodyAttachment> UpParticleAttachments => m_upParticleAttachments;

    public IReadOnlyList<StickyPart> UpStickyParts => m_upStickyParts;

    public IReadOnlyList<SoftBodyAttachment> DownParticleAttachments => m_downParticleAttachments;

    public IReadOnlyList<StickyPart> DownStickyParts => m_downStickyParts;
}
