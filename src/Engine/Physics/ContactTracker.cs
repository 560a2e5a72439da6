using System.Numerics;
using System.Runtime.CompilerServices;
using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Physics;

/// <summary>
/// The pairs of colliders that touch or overlap, step by step. Each step marks what it finds; comparing with the
/// step before gives enter, stay and exit, which are delivered after the solver has finished. All storage is
/// reused, so a steady scene allocates nothing.
/// </summary>
internal sealed class ContactTracker
{
    private readonly Dictionary<ulong, int> _index = new();
    private readonly Stack<int> _free = new();
    private readonly Collision _collision = new();
    private PairRecord[] _pairs = new PairRecord[64];
    private int[] _order = new int[64];
    private ulong[] _orderKeys = new ulong[64];
    private int _count;
    private int _step;

    /// <summary>Pairs touching after the last step (triggers included).</summary>
    public int ActivePairs => _index.Count;

    public void BeginStep() => _step++;

    /// <summary>Marks a pair as touching in this step; the contacts of a collision pair are filled by the caller.</summary>
    public ref PairRecord Touch(Collider a, Collider b, bool trigger, out bool flipped)
    {
        flipped = a.Id > b.Id;
        if (flipped)
        {
            (a, b) = (b, a);
        }
        var key = ((ulong)(uint)a.Id << 32) | (uint)b.Id;
        if (_index.TryGetValue(key, out var slot))
        {
            ref var found = ref _pairs[slot];
            if (found.LastSeen != _step)
            {
                found.LastSeen = _step;
                found.ContactCount = 0;
            }
            found.IsTrigger |= trigger;
            return ref found;
        }
        slot = _free.Count > 0 ? _free.Pop() : _count++;
        if (slot >= _pairs.Length)
        {
            Array.Resize(ref _pairs, _pairs.Length * 2);
        }
        _index.Add(key, slot);
        ref var rec = ref _pairs[slot];
        rec = new PairRecord { Key = key, A = a, B = b, IsTrigger = trigger, FirstSeen = _step, LastSeen = _step, InUse = true };
        return ref rec;
    }

    /// <summary>
    /// Calls enter, stay and exit handlers on both sides, then forgets the pairs that ended. Pairs go in the order of
    /// their colliders' ids, not in the order the solver happened to report them, so two contacts of one step
    /// (both spheres of a pair sticking at once) are heard in the same order in every run.
    /// </summary>
    public void Deliver()
    {
        if (_order.Length < _count)
        {
            Array.Resize(ref _order, _pairs.Length);
            Array.Resize(ref _orderKeys, _pairs.Length);
        }
        var live = 0;
        for (var i = 0; i < _count; i++)
        {
            if (_pairs[i].InUse)
            {
                _order[live] = i;
                _orderKeys[live] = _pairs[i].Key;
                live++;
            }
        }
        Array.Sort(_orderKeys, _order, 0, live);
        for (var n = 0; n < live; n++)
        {
            var i = _order[n];
            ref var rec = ref _pairs[i];
            if (!rec.InUse)
            {
                // A handler cleared the tracker (the world is being torn down).
                continue;
            }
            var kind = rec.LastSeen != _step ? PairEvent.Exit : rec.FirstSeen == _step ? PairEvent.Enter : PairEvent.Stay;
            if (rec.IsTrigger)
            {
                DeliverTrigger(rec.A, rec.B, kind);
                DeliverTrigger(rec.B, rec.A, kind);
            }
            else
            {
                var contacts = rec.Contacts[..rec.ContactCount];
                DeliverCollision(rec.A, rec.B, kind, contacts, flip: false);
                DeliverCollision(rec.B, rec.A, kind, contacts, flip: true);
            }
            if (kind == PairEvent.Exit)
            {
                _index.Remove(rec.Key);
                rec = default;
                _free.Push(i);
            }
        }
        _collision.Clear();
    }

    /// <summary>Forgets every pair without telling anyone (the world is being torn down).</summary>
    public void Clear()
    {
        Array.Clear(_pairs, 0, _count);
        _count = 0;
        _free.Clear();
        _index.Clear();
    }

    private static bool IsLive(Collider c) => c.Body is not null && !c.IsDestroyed;

    private static void DeliverTrigger(Collider self, Collider other, PairEvent kind)
    {
        if (!IsLive(self))
        {
            return;
        }
        var target = self.GameObject;
        DeliverTriggerTo(target, other, kind);
        var rbObject = self.AttachedRigidbody?.GameObject;
        if (rbObject is not null && !ReferenceEquals(rbObject, target))
        {
            DeliverTriggerTo(rbObject, other, kind);
        }
    }

    private static void DeliverTriggerTo(Core.GameObject target, Collider other, PairEvent kind)
    {
        var wanted = kind switch
        {
            PairEvent.Enter => HandlerKinds.TriggerEnter,
            PairEvent.Stay => HandlerKinds.TriggerStay,
            _ => HandlerKinds.TriggerExit,
        };
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if ((HandlerKinds.Of(c) & wanted) == 0 || !c.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                switch (kind)
                {
                    case PairEvent.Enter when c is ITriggerEnterHandler h:
                        h.OnTriggerEnter(other);
                        break;
                    case PairEvent.Stay when c is ITriggerStayHandler h:
                        h.OnTriggerStay(other);
                        break;
                    case PairEvent.Exit when c is ITriggerExitHandler h:
                        h.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{c} threw in its trigger {kind} callback");
            }
        }
    }

    private void DeliverCollision(Collider self, Collider other, PairEvent kind, ReadOnlySpan<ContactPoint> contacts, bool flip)
    {
        if (!IsLive(self))
        {
            return;
        }
        var wanted = kind switch
        {
            PairEvent.Enter => HandlerKinds.CollisionEnter,
            PairEvent.Stay => HandlerKinds.CollisionStay,
            _ => HandlerKinds.CollisionExit,
        };
        var target = self.GameObject;
        var rbObject = self.AttachedRigidbody?.GameObject;
        // Most objects in a pair have no handler for it: the collision is filled in only for one that does.
        if (!Wants(target, wanted) && (rbObject is null || ReferenceEquals(rbObject, target) || !Wants(rbObject, wanted)))
        {
            return;
        }
        var selfVelocity = self.AttachedRigidbody?.Velocity ?? Vector3.Zero;
        var otherVelocity = other.AttachedRigidbody?.Velocity ?? Vector3.Zero;
        _collision.Set(self, other, otherVelocity - selfVelocity, contacts, flip);
        DeliverCollisionTo(target, kind, wanted);
        // Read again: a handler may have taken the body away.
        rbObject = self.AttachedRigidbody?.GameObject;
        if (rbObject is not null && !ReferenceEquals(rbObject, target))
        {
            DeliverCollisionTo(rbObject, kind, wanted);
        }
    }

    private static bool Wants(Core.GameObject target, byte wanted)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if ((HandlerKinds.Of(components[i]) & wanted) != 0)
            {
                return true;
            }
        }
        return false;
    }

    private void DeliverCollisionTo(Core.GameObject target, PairEvent kind, byte wanted)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if ((HandlerKinds.Of(c) & wanted) == 0 || !c.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                switch (kind)
                {
                    case PairEvent.Enter when c is ICollisionEnterHandler h:
                        h.OnCollisionEnter(_collision);
                        break;
                    case PairEvent.Stay when c is ICollisionStayHandler h:
                        h.OnCollisionStay(_collision);
                        break;
                    case PairEvent.Exit when c is ICollisionExitHandler h:
                        h.OnCollisionExit(_collision);
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{c} threw in its collision {kind} callback");
            }
        }
    }

    /// <summary>The handler interfaces of a component, looked up once per component instead of cast for every pair.</summary>
    private static class HandlerKinds
    {
        public const byte TriggerEnter = 1;
        public const byte TriggerStay = 2;
        public const byte TriggerExit = 4;
        public const byte CollisionEnter = 8;
        public const byte CollisionStay = 16;
        public const byte CollisionExit = 32;
        private const byte Known = 128;

        public static byte Of(Core.Component c)
        {
            var kinds = c.ContactHandlerKinds;
            if (kinds == 0)
            {
                kinds = (byte)(Known
                    | (c is ITriggerEnterHandler ? TriggerEnter : 0)
                    | (c is ITriggerStayHandler ? TriggerStay : 0)
                    | (c is ITriggerExitHandler ? TriggerExit : 0)
                    | (c is ICollisionEnterHandler ? CollisionEnter : 0)
                    | (c is ICollisionStayHandler ? CollisionStay : 0)
                    | (c is ICollisionExitHandler ? CollisionExit : 0));
                c.ContactHandlerKinds = kinds;
            }
            return kinds;
        }
    }

    private enum PairEvent
    {
        Enter,
        Stay,
        Exit,
    }

    /// <summary>Up to four contact points of a pair, seen from collider A (normals point from B towards A).</summary>
    [InlineArray(Collision.MaxContacts)]
    internal struct ContactBuffer
    {
        private ContactPoint _element;
    }

    internal struct PairRecord
    {
        public ulong Key;
        public Collider A;
        public Collider B;
        public bool IsTrigger;
        public bool InUse;
        public int FirstSeen;
        public int LastSeen;
        public int ContactCount;
        public ContactBuffer Contacts;

        /// <summary>Adds a contact given with its normal pointing from A to B (the direction B is pushed).</summary>
        public void AddContact(Vector3 point, Vector3 normalAToB, float separation, bool flipped)
        {
            if (ContactCount >= Collision.MaxContacts)
            {
                return;
            }
            // Stored from A's side: the normal points from B towards A.
            var n = flipped ? normalAToB : -normalAToB;
            Contacts[ContactCount++] = new ContactPoint(point, n, separation);
        }
    }
}
