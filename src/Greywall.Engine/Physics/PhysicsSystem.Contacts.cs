using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Greywall.Engine.Physics;

/// <summary>Two colliders that overlap (trigger pair) or touch (contact pair); A has the smaller id.</summary>
internal sealed class PairRecord
{
    public Collider A = null!, B = null!;
    public bool Trigger, Fresh, Removed;
    public int Seen, Version, ListIndex;
    public Vector3 Point, Normal, RelativeVelocity;
    public float Separation;
    public GameObject? BodyObjectA, BodyObjectB;
    public Collision? ForA, ForB;
    // Neighbours in A's list of pairs and in B's: a collider's pairs are a chain through the records
    // themselves, so a collider meeting more and more others allocates nothing.
    PairRecord? prevA, nextA, prevB, nextB;

    public static long Key(Collider a, Collider b) => Key(a.id, b.id);
    public static long Key(int a, int b) => ((long)a << 32) | (uint)b;

    /// <summary>Puts the pair at the head of both its colliders' chains.</summary>
    public void Link()
    {
        prevA = prevB = null;
        nextA = A.firstPair;
        nextA?.SetPrev(A, this);
        A.firstPair = this;
        nextB = B.firstPair;
        nextB?.SetPrev(B, this);
        B.firstPair = this;
    }

    /// <summary>Takes the pair out of both its colliders' chains.</summary>
    public void Unlink()
    {
        Unlink(A, prevA, nextA);
        Unlink(B, prevB, nextB);
        prevA = nextA = prevB = nextB = null;
    }

    static void Unlink(Collider c, PairRecord? prev, PairRecord? next)
    {
        if (prev != null) prev.SetNext(c, next);
        else c.firstPair = next;
        next?.SetPrev(c, prev);
    }

    void SetPrev(Collider c, PairRecord? p) { if (c == A) prevA = p; else prevB = p; }
    void SetNext(Collider c, PairRecord? n) { if (c == A) nextA = n; else nextB = n; }
}

public sealed partial class PhysicsSystem
{
    /// <summary>Solid shapes closer than this count as touching for collision callbacks.</summary>
    public const float ContactOffset = 0.01f;

    enum EventKind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionExit }

    struct PhysicsEvent
    {
        public PairRecord Pair;
        public int Version;
        public EventKind Kind;
    }

    // Sized for a level's worth of pairs from the start (the busiest shipped level keeps about 120), so play
    // does not grow them a step at a time; a larger scene still grows them once.
    const int PairRoom = 128, ContactRoom = 32;
    readonly Dictionary<long, PairRecord> triggerPairs = new(PairRoom * 2);
    readonly Dictionary<long, PairRecord> contactPairs = new(ContactRoom);
    readonly List<PairRecord> triggerList = new(PairRoom * 2);
    readonly List<PairRecord> contactList = new(ContactRoom);
    // Trigger pairs and contact pairs keep pools of their own: a contact pair's record carries the two
    // collision objects its callbacks hand out.
    readonly Stack<PairRecord> pairPool = NewPool(PairRoom, contact: false), contactPool = NewPool(ContactRoom, contact: true);
    readonly List<PairRecord> ended = new(ContactRoom);
    readonly List<PairRecord> recycleLater = new(ContactRoom);
    PhysicsEvent[] events = new PhysicsEvent[PairRoom * 2];
    int eventCount;
    bool dispatching;
    readonly ProxyBuffer detectBuffer = new();

    /// <summary>Trigger pairs overlapping and contact pairs touching right now.</summary>
    public int TriggerPairCount => triggerList.Count;
    public int ContactPairCount => contactList.Count;

    // Filters (called by Jitter2 inside the step, on this thread) ------------------------------------------

    // Both filters run for every candidate pair in every step: they read what the shapes keep of their
    // colliders (see ColliderShape.Describe), so a guard passing walls and zones touches no collider.

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape sa || proxyB is not ColliderShape sb) return false;
        // Neither a trigger nor on a body that detects no collisions.
        if (!sa.Solid || !sb.Solid) return false;
        if (!LayersCollide(sa.Layer, sb.Layer)) return false;
        var ra = sa.Owner;
        var rb = sb.Owner;
        if (ra != null && rb != null && ra.IgnoresCollisionWith(rb)) return false;
        // Nothing to solve between two bodies that do not respond.
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        return ba.MotionType == MotionType.Dynamic || bb.MotionType == MotionType.Dynamic;
    }

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is ColliderShape sa && shapeB is ColliderShape sb)
        {
            if (sa.IsTrigger || sb.IsTrigger) return false;
            if (defaultNarrowPhase != null && !defaultNarrowPhase.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
            if (penetration >= -ContactOffset) RecordContact(sa, sb, pointA.ToN(), pointB.ToN(), normal.ToN(), penetration);
            return true;
        }
        return defaultNarrowPhase == null || defaultNarrowPhase.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }

    void RecordContact(ColliderShape sa, ColliderShape sb, Vector3 pa, Vector3 pb, Vector3 n, float penetration)
    {
        // The normal pushes B along it: it points from A toward B.
        if (sa.Id > sb.Id)
        {
            (sa, sb) = (sb, sa);
            n = -n;
        }
        long key = PairRecord.Key(sa.Id, sb.Id);
        if (!contactPairs.TryGetValue(key, out var rec))
        {
            rec = NewPair(sa.Collider, sb.Collider, trigger: false);
            contactPairs.Add(key, rec);
            rec.ListIndex = contactList.Count;
            contactList.Add(rec);
            rec.RelativeVelocity = sb.RigidBody.Velocity.ToN() - sa.RigidBody.Velocity.ToN();
        }
        rec.Seen = stepIndex;
        rec.Point = (pa + pb) * 0.5f;
        rec.Normal = n;
        rec.Separation = -penetration;
    }

    // Trigger overlaps --------------------------------------------------------------------------------------

    sealed class ProxyBuffer
    {
        public IDynamicTreeProxy[] Items = new IDynamicTreeProxy[64];
        public int Count;
    }

    struct ProxySink : ISink<IDynamicTreeProxy>
    {
        public ProxyBuffer Buffer;

        public void Add(in IDynamicTreeProxy item)
        {
            var b = Buffer;
            if (b.Count == b.Items.Length) Array.Resize(ref b.Items, b.Count * 2);
            b.Items[b.Count++] = item;
        }
    }

    readonly List<Collider> changed = new(PairRoom * 2);
    readonly List<Collider> staticRetest = new(ContactRoom);
    readonly TriggerGrid triggerGrid = new();
    readonly List<Collider> nearTriggers = new(PairRoom);

    /// <summary>The collider's shape, place or rules changed: its pairs are decided again at the next detection.</summary>
    void MarkRetest(Collider c)
    {
        c.retest = true;
        if (c.owner != null || c.staticQueued) return;
        c.staticQueued = true;
        staticRetest.Add(c);
    }

    void MarkRetest(Rigidbody rb)
    {
        var cols = rb.colliders;
        if (cols == null) return;
        for (int i = 0; i < cols.Count; i++) MarkRetest(cols[i]);
    }

    /// <summary>
    /// Only colliders that may have changed since the last step are tested: those of bodies that moved
    /// (awake ones, teleported ones) and those whose shape, place or rules changed, static ones included.
    /// Each looks for triggers (or, when it is a trigger, for anything) around it and tests candidates
    /// exactly; a solid collider looks among the triggers of the trigger grid only. A pair whose two sides
    /// both changed is tested from the body's side (the smaller id between two bodies), so pairs are found
    /// in body order; a pair neither of whose sides changed stands as it was (see <see cref="DiffPairs"/>).
    /// </summary>
    void DetectTriggers()
    {
        FindChanged();
        if (changed.Count == 0) return;
        var tree = jworld.DynamicTree;
        var sink = new ProxySink { Buffer = detectBuffer };
        for (int i = 0; i < changed.Count; i++)
        {
            var a = changed[i];
            var sa = a.shape!;
            var ra = a.owner;
            if (ra != null && !ra.DetectsCollisions) continue;
            var box = sa.WorldBoundingBox;
            if (a.isTrigger)
            {
                detectBuffer.Count = 0;
                tree.Query(ref sink, in box);
                var items = detectBuffer.Items;
                for (int n = 0; n < detectBuffer.Count; n++)
                    if (items[n] is ColliderShape sb) Consider(a, sa, ra, sb);
                Array.Clear(items, 0, detectBuffer.Count);
            }
            else
            {
                nearTriggers.Clear();
                triggerGrid.Query(in box, nearTriggers);
                for (int n = 0; n < nearTriggers.Count; n++)
                {
                    var b = nearTriggers[n];
                    var sb = b.shape;
                    if (sb == null || !b.isTrigger) continue;
                    Consider(a, sa, ra, sb);
                }
                nearTriggers.Clear();
            }
        }
        changed.Clear();
    }

    /// <summary>Tests one candidate of a changed collider and marks the pair when it counts and overlaps.</summary>
    void Consider(Collider a, ColliderShape sa, Rigidbody? ra, ColliderShape sb)
    {
        var b = sb.Collider;
        if (b == a) return;
        var ob = b.owner;
        if (ob == ra && ra != null) return;
        if (!a.isTrigger && !b.isTrigger) return;
        // Tested once: from the body's side when it changed too, from the smaller id between two bodies.
        if (b.changedStep == stepIndex && (ra == null || (ob != null && b.id < a.id))) return;
        if (ob == null ? ra == null : !ob.DetectsCollisions || (ra != null && ra.IgnoresCollisionWith(ob))) return;
        if (!LayersCollide(a.syncedLayer, b.syncedLayer)) return;
        if (!TriggerOverlap.Test(sa, sb)) return;
        MarkTrigger(a, b);
    }

    /// <summary>Lists the colliders to test this step and stamps them, so the pairs they leave unseen can end.</summary>
    void FindChanged()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var cols = rb.colliders;
            if (cols == null || cols.Count == 0) continue;
            var b = rb.body!;
            var p = b.Position;
            var q = b.Orientation;
            bool moved = p != rb.testedPosition || q != rb.testedOrientation;
            if (moved)
            {
                rb.testedPosition = p;
                rb.testedOrientation = q;
            }
            for (int k = 0; k < cols.Count; k++)
            {
                var c = cols[k];
                if (!moved && !c.retest) continue;
                c.retest = false;
                if (c.shape == null) continue;
                c.changedStep = stepIndex;
                changed.Add(c);
                PlaceInGrid(c);
            }
        }
        for (int i = 0; i < staticRetest.Count; i++)
        {
            var c = staticRetest[i];
            c.staticQueued = false;
            // One that joined a body since was handled with the body's colliders.
            if (!c.retest) continue;
            c.retest = false;
            if (c.shape == null || c.owner != null) continue;
            c.changedStep = stepIndex;
            changed.Add(c);
            PlaceInGrid(c);
        }
        staticRetest.Clear();
    }

    void PlaceInGrid(Collider c)
    {
        if (c.isTrigger) triggerGrid.Place(c, c.shape!.WorldBoundingBox);
        else triggerGrid.Remove(c);
    }

    void MarkTrigger(Collider a, Collider b)
    {
        if (a.id > b.id) (a, b) = (b, a);
        long key = PairRecord.Key(a, b);
        if (!triggerPairs.TryGetValue(key, out var rec))
        {
            rec = NewPair(a, b, trigger: true);
            triggerPairs.Add(key, rec);
            rec.ListIndex = triggerList.Count;
            triggerList.Add(rec);
        }
        rec.Seen = stepIndex;
    }

    // Pair bookkeeping ---------------------------------------------------------------------------------------

    static Stack<PairRecord> NewPool(int room, bool contact)
    {
        var pool = new Stack<PairRecord>(room);
        for (int i = 0; i < room; i++) pool.Push(contact ? new PairRecord { ForA = new Collision(), ForB = new Collision() } : new PairRecord());
        return pool;
    }

    PairRecord NewPair(Collider a, Collider b, bool trigger)
    {
        var pool = trigger ? pairPool : contactPool;
        var rec = pool.Count > 0 ? pool.Pop() : new PairRecord();
        rec.A = a;
        rec.B = b;
        rec.Trigger = trigger;
        rec.Fresh = true;
        rec.Removed = false;
        rec.Link();
        return rec;
    }

    /// <summary>Takes a pair out of the live sets; it returns to the pool once no event refers to it.</summary>
    void RemovePair(PairRecord rec)
    {
        if (rec.Removed) return;
        rec.Removed = true;
        rec.Version++;
        rec.Unlink();
        var list = rec.Trigger ? triggerList : contactList;
        (rec.Trigger ? triggerPairs : contactPairs).Remove(PairRecord.Key(rec.A, rec.B));
        int last = list.Count - 1;
        var moved = list[last];
        list[rec.ListIndex] = moved;
        moved.ListIndex = rec.ListIndex;
        list.RemoveAt(last);
        if (dispatching || eventCount > 0) recycleLater.Add(rec);
        else Recycle(rec);
    }

    void Recycle(PairRecord rec)
    {
        rec.A = null!;
        rec.B = null!;
        rec.BodyObjectA = rec.BodyObjectB = null;
        (rec.Trigger ? pairPool : contactPool).Push(rec);
    }

    /// <summary>A collider leaving the simulation ends its pairs with no exit callbacks.</summary>
    void EndPairsSilently(Collider c)
    {
        while (c.firstPair != null) RemovePair(c.firstPair);
    }

    /// <summary>Whether a pair still qualifies; one that stops qualifying ends silently.</summary>
    bool Eligible(PairRecord rec)
    {
        var a = rec.A;
        var b = rec.B;
        if (a.shape == null || b.shape == null || Doomed(a) || Doomed(b)) return false;
        if (rec.Trigger != (a.isTrigger || b.isTrigger)) return false;
        var ra = a.owner;
        var rb = b.owner;
        if (ra == null && rb == null) return false;
        if ((ra != null && !ra.DetectsCollisions) || (rb != null && !rb.DetectsCollisions)) return false;
        if (ra != null && rb != null && ra.IgnoresCollisionWith(rb)) return false;
        return LayersCollide(a.syncedLayer, b.syncedLayer);
    }

    static bool Doomed(Collider c) => c.destroyed || c.destroyPending || c.gameObject.destroyed || c.gameObject.destroyPending;

    static bool Awake(Collider c) => c.shape?.RigidBody is { } body && body.MotionType != MotionType.Static && body.IsActive;

    void DiffPairs()
    {
        for (int i = 0; i < triggerList.Count; i++)
        {
            var rec = triggerList[i];
            // Neither side changed since the last step: the overlap stands as it was.
            if (rec.Seen != stepIndex && rec.A.changedStep != stepIndex && rec.B.changedStep != stepIndex && Eligible(rec))
                rec.Seen = stepIndex;
            if (rec.Seen == stepIndex)
            {
                Emit(rec, rec.Fresh ? EventKind.TriggerEnter : EventKind.TriggerStay);
                rec.Fresh = false;
            }
            else
            {
                if (!rec.Fresh && Eligible(rec)) Emit(rec, EventKind.TriggerExit);
                ended.Add(rec);
            }
        }
        for (int i = 0; i < contactList.Count; i++)
        {
            var rec = contactList[i];
            if (rec.Seen == stepIndex)
            {
                if (rec.Fresh) Emit(rec, EventKind.CollisionEnter);
                rec.Fresh = false;
            }
            else if (!Awake(rec.A) && !Awake(rec.B) && Eligible(rec))
                // Sleeping bodies are not re-tested; their contact stands.
                rec.Seen = stepIndex;
            else
            {
                if (!rec.Fresh && Eligible(rec)) Emit(rec, EventKind.CollisionExit);
                ended.Add(rec);
            }
        }
        for (int i = 0; i < ended.Count; i++) RemovePair(ended[i]);
        ended.Clear();
    }

    void Emit(PairRecord rec, EventKind kind)
    {
        if (eventCount == events.Length) Array.Resize(ref events, events.Length * 2);
        rec.BodyObjectA = rec.A.owner?.gameObject;
        rec.BodyObjectB = rec.B.owner?.gameObject;
        events[eventCount++] = new PhysicsEvent { Pair = rec, Version = rec.Version, Kind = kind };
    }

    // Dispatch ---------------------------------------------------------------------------------------------

    /// <summary>
    /// Delivers the step's events. Callbacks may disable, deactivate or destroy anything: every event and
    /// every receiver is checked again right before its call.
    /// </summary>
    void Dispatch()
    {
        if (eventCount == 0) return;
        dispatching = true;
        try
        {
            for (int i = 0; i < eventCount; i++)
            {
                var ev = events[i];
                var rec = ev.Pair;
                bool exit = ev.Kind is EventKind.TriggerExit or EventKind.CollisionExit;
                if (!exit && rec.Version != ev.Version) continue;
                var a = rec.A;
                var b = rec.B;
                if (!Heard(ev.Kind, a.gameObject, b.gameObject, rec.BodyObjectA, rec.BodyObjectB)) continue;
                if (Doomed(a) || Doomed(b)) continue;
                Deliver(ev.Kind, rec, a, b, rec.BodyObjectA, first: true);
                if (!exit && rec.Version != ev.Version) continue;
                if (Doomed(a) || Doomed(b)) continue;
                Deliver(ev.Kind, rec, b, a, rec.BodyObjectB, first: false);
            }
        }
        finally
        {
            Array.Clear(events, 0, eventCount);
            eventCount = 0;
            dispatching = false;
            for (int i = 0; i < recycleLater.Count; i++) Recycle(recycleLater[i]);
            recycleLater.Clear();
        }
    }

    void Deliver(EventKind kind, PairRecord rec, Collider self, Collider other, GameObject? bodyObject, bool first)
    {
        Collision? collision = null;
        if (kind is EventKind.CollisionEnter or EventKind.CollisionExit)
        {
            collision = first ? (rec.ForA ??= new Collision()) : (rec.ForB ??= new Collision());
            // Seen from each side, the normal points from the other collider toward this one.
            var n = first ? -rec.Normal : rec.Normal;
            var rel = first ? rec.RelativeVelocity : -rec.RelativeVelocity;
            collision.Set(other, rel, new ContactPoint(rec.Point, n, self, other, rec.Separation), kind == EventKind.CollisionEnter);
        }
        var go = self.gameObject;
        Send(go, kind, other, collision);
        if (bodyObject != null && bodyObject != go) Send(bodyObject, kind, other, collision);
    }

    void Send(GameObject go, EventKind kind, Collider other, Collision? collision)
    {
        if (go.destroyed || go.destroyPending || !go.activeInHierarchy) return;
        bool stay = kind == EventKind.TriggerStay;
        if (!Handles(go, stay)) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.live || b.destroyed || b.destroyPending) continue;
            // A behaviour without the callback would run the empty one.
            if (stay ? !b.callbacks.TriggerStay : !b.callbacks.Contact) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter: b.OnTriggerEnter(other); break;
                    case EventKind.TriggerStay: b.OnTriggerStay(other); break;
                    case EventKind.TriggerExit: b.OnTriggerExit(other); break;
                    case EventKind.CollisionEnter: b.OnCollisionEnter(collision!); break;
                    default: b.OnCollisionExit(collision!); break;
                }
            }
            catch (Exception e) { World.ReportException(b, NameOf(kind), e); }
        }
    }

    /// <summary>
    /// Whether any of the objects an event goes to has a live behaviour with its callback now; most have
    /// none (a wall, a floor, a guard's root for its vision's stays), and such events cost no more.
    /// </summary>
    static bool Heard(EventKind kind, GameObject a, GameObject b, GameObject? bodyA, GameObject? bodyB)
    {
        bool stay = kind == EventKind.TriggerStay;
        return Handles(a, stay) || Handles(b, stay) || (bodyA != null && Handles(bodyA, stay)) || (bodyB != null && Handles(bodyB, stay));
    }

    static bool Handles(GameObject go, bool stay) => (stay ? go.liveStayHandlers : go.liveContactHandlers) > 0;

    static string NameOf(EventKind kind) => kind switch
    {
        EventKind.TriggerEnter => "OnTriggerEnter",
        EventKind.TriggerStay => "OnTriggerStay",
        EventKind.TriggerExit => "OnTriggerExit",
        EventKind.CollisionEnter => "OnCollisionEnter",
        _ => "OnCollisionExit",
    };
}
