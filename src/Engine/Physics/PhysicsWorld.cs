using System.Collections.Concurrent;
using System.Numerics;

namespace CityBus.Engine;

/// <summary>
/// Trigger zones, solid contacts, body motion and queries, stepped at the fixed rate on the main thread.
/// Each step: bodies move, bodies are pushed out of solids, then this step's overlapping pairs are compared with
/// the last step's to report enter, stay and exit (triggers) and contact beginnings (solids).
/// </summary>
/// <remarks>
/// A collider that is hidden (disabled, its object inactive, or destroyed) drops its pairs without reporting an
/// exit; overlapping again after being shown is a new enter. The broad phase is a hashed uniform grid that only
/// re-buckets colliders whose transform changed; the step allocates nothing once its lists have grown.
/// </remarks>
public sealed class PhysicsWorld
{
    public const float DefaultCellSize = 8f;

    private enum EventKind : byte { Exit, Enter, Stay, Contact }

    private struct PhysicsEvent
    {
        public EventKind Kind;
        public Collider A, B;
        public Vector3 Point, Normal, RelativeVelocity;
    }

    private static readonly ConcurrentDictionary<Type, bool> CollisionReceivers = new();

    private readonly Runtime runtime;
    private readonly SpatialGrid grid = new(DefaultCellSize);
    private readonly List<Collider> all = new(512);
    private Collider?[] byId = new Collider?[512];
    private readonly Stack<int> freeIds = new();
    private int nextId;
    private readonly List<Rigidbody> bodies = new(64);
    // Beside the lists, by list index, so the step's walks skip without reading the object: a disabled collider
    // already out of the grid, and a kinematic body with nothing waiting (see Rigidbody.MovesInStep). Thousands of
    // parked traffic boxes then cost a byte each.
    private bool[] dormant = new bool[512];
    private bool[] resting = new bool[64];
    private int bodyEpoch;

    private readonly List<Collider> active = new(512);
    private readonly List<Collider> oversize = new(16);
    private readonly List<Collider> freshList = new(64);
    private readonly List<Collider> candidates = new(64);
    private readonly List<PhysicsEvent> events = new(64);
    private HashSet<long> triggerPairs = new(256), nextTriggerPairs = new(256);
    private HashSet<long> contactPairs = new(256), nextContactPairs = new(256);
    private int stamp;

    // The number of the step running now or, between steps, the next one.
    private int stepNo = 1;
    private int rulesStep;
    // Bumped by every transform change and every collider change; queries re-read colliders only when they moved.
    internal int transformChanges;
    private int colliderChanges;
    private int syncedTransforms = -1, syncedColliders = -1;

    internal PhysicsWorld(Runtime runtime) => this.runtime = runtime;

    /// <summary>Acceleration applied to bodies that use gravity and to <see cref="CharacterController.SimpleMove"/>.</summary>
    public Vector3 gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Gap under which two solids still count as touching, so a resting contact does not flicker.</summary>
    public float contactOffset
    {
        get => contactOffsetValue;
        set
        {
            contactOffsetValue = MathF.Max(0, value);
            rulesStep = stepNo;
        }
    }

    private float contactOffsetValue = 0.01f;

    /// <summary>Edge of a broad-phase grid cell in metres; changing it re-buckets every collider at the next step.</summary>
    public float CellSize
    {
        get => grid.CellSize;
        set
        {
            grid.CellSize = value;
            grid.Clear();
            oversize.Clear();
            for (int i = 0; i < all.Count; i++) all[i].inGrid = false;
            colliderChanges++;
        }
    }

    public int ColliderCount => all.Count;

    internal int OccupiedCellCount => grid.CellCount;

    // ---------- registration ----------

    internal void Add(Collider c)
    {
        if (c.id >= 0) return;
        int id = freeIds.Count > 0 ? freeIds.Pop() : nextId++;
        if (id >= byId.Length) Array.Resize(ref byId, byId.Length * 2);
        byId[id] = c;
        c.id = id;
        c.listIndex = all.Count;
        all.Add(c);
        Flag(ref dormant, c.listIndex, false);
        c.inGrid = false;
        c.shapeDirty = true;
        c.fresh = true;
        freshList.Add(c);
        colliderChanges++;
    }

    internal void Remove(Collider c)
    {
        if (c.id < 0) return;
        if (c.inGrid) Unlist(c);
        int last = all.Count - 1;
        var moved = all[last];
        all[c.listIndex] = moved;
        moved.listIndex = c.listIndex;
        dormant[c.listIndex] = dormant[last];
        all.RemoveAt(last);
        // An id can be handed out again at once: the newcomer is fresh, so stale pairs under it
        // neither continue nor exit.
        byId[c.id] = null;
        freeIds.Push(c.id);
        c.id = -1;
        c.listIndex = -1;
        colliderChanges++;
    }

    internal void Add(Rigidbody b)
    {
        if (b.listIndex >= 0) return;
        b.listIndex = bodies.Count;
        bodies.Add(b);
        Flag(ref resting, b.listIndex, false);
        bodyEpoch++;
        colliderChanges++;
    }

    internal void Remove(Rigidbody b)
    {
        if (b.listIndex < 0) return;
        int last = bodies.Count - 1;
        var moved = bodies[last];
        bodies[b.listIndex] = moved;
        moved.listIndex = b.listIndex;
        resting[b.listIndex] = resting[last];
        bodies.RemoveAt(last);
        b.listIndex = -1;
        bodyEpoch++;
        colliderChanges++;
    }

    internal void NoteFresh(Collider c) => freshList.Add(c);

    internal void NoteChange() => colliderChanges++;

    /// <summary>A collider was enabled: the next sync looks at it again.</summary>
    internal void NoteShown(Collider c)
    {
        if (c.listIndex >= 0) dormant[c.listIndex] = false;
        colliderChanges++;
    }

    /// <summary>A body turned kinematic or free, or was given a move or a force: the next step takes it.</summary>
    internal void NoteWaiting(Rigidbody b)
    {
        if (b.listIndex >= 0) resting[b.listIndex] = false;
    }

    private static void Flag(ref bool[] flags, int index, bool value)
    {
        if (index >= flags.Length) Array.Resize(ref flags, Math.Max(flags.Length * 2, index + 1));
        flags[index] = value;
    }

    internal Rigidbody? BodyOf(Collider c)
    {
        if (c.bodyEpoch != bodyEpoch || c.seenVersion != c.tr!.Version || c.shapeDirty)
        {
            c.body = c.GetComponentInParent<Rigidbody>();
            c.bodyEpoch = bodyEpoch;
        }
        return c.body;
    }

    // ---------- keeping shapes and the grid current ----------

    /// <summary>Brings every collider's world shape and grid cells up to date for a query; free when nothing changed.</summary>
    private void SyncForQuery()
    {
        if (syncedTransforms == transformChanges && syncedColliders == colliderChanges) return;
        Sync();
    }

    /// <summary>Brings every collider's world shape and grid cells up to date.</summary>
    internal void Sync()
    {
        active.Clear();
        for (int i = 0; i < all.Count; i++)
        {
            if (dormant[i]) continue;
            var c = all[i];
            if (!c.Participates)
            {
                if (c.inGrid) Unlist(c);
                if (!c.enabled) dormant[i] = true;
                continue;
            }
            active.Add(c);
            Refresh(c);
        }
        syncedTransforms = transformChanges;
        syncedColliders = colliderChanges;
    }

    internal void Refresh(Collider c)
    {
        var t = c.tr!;
        int version = t.Version;
        if (c.inGrid && !c.shapeDirty && c.seenVersion == version && c.bodyEpoch == bodyEpoch) return;
        c.body = c.GetComponentInParent<Rigidbody>();
        c.bodyEpoch = bodyEpoch;
        c.shape = c.BuildShape(t.localToWorldMatrix);
        c.seenVersion = version;
        c.shapeDirty = false;
        c.changedStep = stepNo;
        Relist(c);
    }

    private void Relist(Collider c)
    {
        var r = grid.RangeOf(c.shape.Min, c.shape.Max);
        bool over = SpatialGrid.IsOversize(r);
        if (c.inGrid)
        {
            if (over == c.oversize && (over || r.Equals(c.range))) { c.range = r; return; }
            Unlist(c);
        }
        c.range = r;
        c.oversize = over;
        c.inGrid = true;
        if (over) oversize.Add(c);
        else grid.Insert(c.id, r);
    }

    private void Unlist(Collider c)
    {
        if (c.oversize) oversize.Remove(c);
        else grid.Remove(c.id, c.range);
        c.inGrid = false;
    }

    /// <summary>Collects, without repeats, the colliders whose grid cells touch the box, plus the oversize ones.</summary>
    private void Gather(Vector3 min, Vector3 max)
    {
        candidates.Clear();
        int s = ++stamp;
        var r = grid.RangeOf(min, max);
        if (r.CellCount > grid.CellCount)
        {
            foreach (var cell in grid.Cells) GatherCell(cell, s);
        }
        else
        {
            for (int x = r.X0; x <= r.X1; x++)
                for (int y = r.Y0; y <= r.Y1; y++)
                    for (int z = r.Z0; z <= r.Z1; z++)
                        if (grid.TryGetCell(x, y, z, out var cell)) GatherCell(cell, s);
        }
        for (int i = 0; i < oversize.Count; i++)
        {
            var c = oversize[i];
            if (c.queryStamp == s) continue;
            c.queryStamp = s;
            candidates.Add(c);
        }
    }

    private void GatherCell(SpatialGrid.Cell cell, int s)
    {
        var ids = cell.Ids;
        for (int i = 0; i < ids.Count; i++)
        {
            var c = byId[ids[i]]!;
            if (c.queryStamp == s) continue;
            c.queryStamp = s;
            candidates.Add(c);
        }
    }

    // ---------- the step ----------

    /// <summary>One fixed step of <paramref name="dt"/> seconds; called by the runtime right after FixedUpdate.</summary>
    internal void Step(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            if (resting[i]) continue;
            var b = bodies[i];
            if (!b.MovesInStep)
            {
                resting[i] = true;
                continue;
            }
            b.solids.Clear();
            if (b.Participates) b.stepVelocity = b.Integrate(dt, gravity, stepNo);
        }

        Sync();
        for (int i = 0; i < active.Count; i++)
        {
            var c = active[i];
            var b = c.body;
            if (b is null) continue;
            // Kinematic bodies left for now are measured here, once, through the first of their shown colliders.
            if (b.isKinematic)
            {
                if (b.integratedStep != stepNo && b.Participates) b.stepVelocity = b.Integrate(dt, gravity, stepNo);
            }
            else if (!c.isTrigger && b.Participates) b.solids.Add(c);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            if (resting[i]) continue;
            var b = bodies[i];
            if (b.solids.Count > 0 && !b.isKinematic && b.Participates) Resolve(b);
        }
        // Pushing bodies out moved their triggers too.
        for (int i = 0; i < active.Count; i++) Refresh(active[i]);
        syncedTransforms = transformChanges;
        syncedColliders = colliderChanges;
        FindPairs();
        FindExits();

        // Flags are cleared before callbacks run, so a collider hidden by a callback stays marked for the next step.
        for (int i = 0; i < freshList.Count; i++) freshList[i].fresh = false;
        freshList.Clear();
        (triggerPairs, nextTriggerPairs) = (nextTriggerPairs, triggerPairs);
        nextTriggerPairs.Clear();
        (contactPairs, nextContactPairs) = (nextContactPairs, contactPairs);
        nextContactPairs.Clear();
        // Changes made by callbacks from here on belong to the next step.
        stepNo++;

        Dispatch();
    }

    private void Resolve(Rigidbody b)
    {
        for (int iteration = 0; iteration < 4; iteration++)
        {
            bool pushed = false;
            int near = 0;
            for (int s = 0; s < b.solids.Count; s++)
            {
                var c = b.solids[s];
                Gather(c.shape.Min, c.shape.Max);
                for (int k = 0; k < candidates.Count; k++)
                {
                    var o = candidates[k];
                    if (o == c || o.isTrigger || o.body == b || o.owner == c.owner) continue;
                    if (!WorldShape.AabbOverlap(c.shape, o.shape, 0)) continue;
                    near++;
                    float sep = Narrow.Contact(c.shape, o.shape, out var n, out _, 0f);
                    if (sep >= 0) continue;

                    // Two free bodies share the push by mass, both at once; anything else (static, kinematic,
                    // a character) stands firm.
                    var ob = o.body;
                    if (ob is not null && !ob.isKinematic && ob.Participates)
                    {
                        float share = ob.mass / (ob.mass + b.mass);
                        Push(ob, -n, -sep * (1f - share));
                        Push(b, n, -sep * share);
                    }
                    else Push(b, n, -sep);
                    pushed = true;
                }
            }
            // A single push out of the only neighbour is exact; more need another look.
            if (!pushed || (near <= 1 && b.solids.Count == 1)) break;
        }
    }

    private void Push(Rigidbody b, Vector3 n, float distance)
    {
        var d = n * distance;
        b.transform.position += d;
        var v = b.velocity;
        float into = Vector3.Dot(v, n);
        if (into < 0) b.velocity = v - n * into;
        // A push only translates, so the solids' shapes move along without being rebuilt.
        for (int j = 0; j < b.solids.Count; j++)
        {
            var c = b.solids[j];
            c.shape.P0 += d; c.shape.P1 += d; c.shape.Min += d; c.shape.Max += d;
            c.seenVersion = c.tr!.Version;
            c.changedStep = stepNo;
            Relist(c);
        }
    }

    private void FindPairs()
    {
        foreach (var cell in grid.Cells)
        {
            var ids = cell.Ids;
            int n = ids.Count;
            if (n < 2) continue;
            for (int i = 0; i < n - 1; i++)
            {
                var a = byId[ids[i]]!;
                for (int j = i + 1; j < n; j++)
                {
                    var b = byId[ids[j]]!;
                    // A pair sharing several cells is tested only in the lowest cell they share.
                    if (Math.Max(a.range.X0, b.range.X0) != cell.X
                        || Math.Max(a.range.Y0, b.range.Y0) != cell.Y
                        || Math.Max(a.range.Z0, b.range.Z0) != cell.Z) continue;
                    TestPair(a, b);
                }
            }
        }
        for (int i = 0; i < oversize.Count; i++)
        {
            var o = oversize[i];
            for (int k = 0; k < active.Count; k++)
            {
                var c = active[k];
                if (c == o || (c.oversize && c.id < o.id)) continue;
                TestPair(o, c);
            }
        }
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private void TestPair(Collider a, Collider b)
    {
        if (a.owner == b.owner) return;
        var ra = a.body;
        var rb = b.body;
        if (ra is not null && ra == rb) return;
        bool trigger = a.isTrigger || b.isTrigger;
        if (trigger)
        {
            if (a.isTrigger && b.isTrigger && ra is null && rb is null) return;
        }
        else if (ra is null && rb is null && a is not CharacterController && b is not CharacterController) return;

        long key = PairKey(a.id, b.id);
        bool fresh = a.fresh || b.fresh;
        if (!fresh && a.changedStep < stepNo && b.changedStep < stepNo && rulesStep < stepNo)
        {
            // Neither moved since the last step, so last step's answer stands.
            if (trigger)
            {
                if (!triggerPairs.Contains(key)) return;
                nextTriggerPairs.Add(key);
                events.Add(new PhysicsEvent { Kind = EventKind.Stay, A = a, B = b });
            }
            else if (contactPairs.Contains(key)) nextContactPairs.Add(key);
            return;
        }

        float margin = trigger ? 0f : contactOffsetValue;
        if (!WorldShape.AabbOverlap(a.shape, b.shape, margin)) return;
        float sep = Narrow.Contact(a.shape, b.shape, out var normal, out var point, margin);
        if (trigger ? sep >= 0 : sep >= margin) return;

        if (trigger)
        {
            nextTriggerPairs.Add(key);
            bool continuing = !fresh && triggerPairs.Contains(key);
            events.Add(new PhysicsEvent { Kind = continuing ? EventKind.Stay : EventKind.Enter, A = a, B = b });
        }
        else
        {
            nextContactPairs.Add(key);
            if (!fresh && contactPairs.Contains(key)) return;
            events.Add(new PhysicsEvent
            {
                Kind = EventKind.Contact, A = a, B = b, Point = point, Normal = normal,
                RelativeVelocity = VelocityOf(a) - VelocityOf(b),
            });
        }
    }

    private static Vector3 VelocityOf(Collider c)
        => c.body is { } b ? b.stepVelocity : c is CharacterController cc ? cc.velocity : Vector3.Zero;

    private void FindExits()
    {
        foreach (long key in triggerPairs)
        {
            if (nextTriggerPairs.Contains(key)) continue;
            var a = byId[(int)(key >> 32)];
            var b = byId[(int)(key & 0xFFFFFFFF)];
            // Hidden or destroyed colliders leave silently.
            if (a is null || b is null || a.fresh || b.fresh || !a.Participates || !b.Participates) continue;
            events.Add(new PhysicsEvent { Kind = EventKind.Exit, A = a, B = b });
        }
    }

    private void Dispatch()
    {
        // Exits first, so something moving from one zone into the next leaves before it arrives.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if ((e.Kind == EventKind.Exit) != (pass == 0)) continue;
                if (!e.A.Participates || !e.B.Participates) continue;
                if (e.Kind == EventKind.Contact)
                {
                    SendCollision(e.A, e.B, e.Point, e.Normal, e.RelativeVelocity);
                    if (e.A.Participates && e.B.Participates) SendCollision(e.B, e.A, e.Point, -e.Normal, -e.RelativeVelocity);
                }
                else
                {
                    SendTrigger(e.A, e.B, e.Kind);
                    if (e.A.Participates && e.B.Participates) SendTrigger(e.B, e.A, e.Kind);
                }
            }
        }
        events.Clear();
    }

    // A collider's reports go to its own object and, when it is part of a body, to the body's object too.
    private void SendTrigger(Collider self, Collider other, EventKind kind)
    {
        var go = self.gameObject;
        CallTrigger(go, self, other, kind);
        var body = self.body;
        if (body is not null && body.IsAttached && body.gameObject != go) CallTrigger(body.gameObject, self, other, kind);
    }

    private void CallTrigger(GameObject go, Collider self, Collider other, EventKind kind)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || !b.isActiveAndEnabled) continue;
            if (!self.Participates || !other.Participates) return;
            // In the allocation profile the callback counts under its behaviour as well.
            long mark = runtime.AllocationMark();
            try
            {
                switch (kind)
                {
                    case EventKind.Enter: b.OnTriggerEnter(other); break;
                    case EventKind.Stay: b.OnTriggerStay(other); break;
                    default: b.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex) { runtime.Logger.Error($"{b.GetType().Name} on '{go.name}' failed: {ex}"); }
            runtime.NoteAllocations(b.GetType(), mark);
        }
    }

    private void SendCollision(Collider self, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        var go = self.gameObject;
        Collision? collision = null;
        CallCollision(go, self, other, point, normal, relativeVelocity, ref collision);
        var body = self.body;
        if (body is not null && body.IsAttached && body.gameObject != go)
            CallCollision(body.gameObject, self, other, point, normal, relativeVelocity, ref collision);
    }

    private void CallCollision(GameObject go, Collider self, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity, ref Collision? collision)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || !b.isActiveAndEnabled) continue;
            if (!self.Participates || !other.Participates) return;
            // Built only for receivers that listen, so contacts nobody hears cost nothing.
            if (!CollisionReceivers.GetOrAdd(b.GetType(), static t => ListensForCollisions(t))) continue;
            long mark = runtime.AllocationMark();
            collision ??= new Collision(other, point, normal, relativeVelocity);
            try { b.OnCollisionEnter(collision); }
            catch (Exception ex) { runtime.Logger.Error($"{b.GetType().Name} on '{go.name}' failed: {ex}"); }
            runtime.NoteAllocations(b.GetType(), mark);
        }
    }

    private static bool ListensForCollisions(Type t)
    {
        var m = t.GetMethod(nameof(Behaviour.OnCollisionEnter),
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
            [typeof(Collision)]);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }

    // ---------- character movement ----------

    internal CollisionFlags MoveCharacter(CharacterController cc, Vector3 motion, float cosSlope, float skin, float stepHeight)
    {
        SyncForQuery();
        var start = cc.BuildShape(cc.tr!.localToWorldMatrix);
        var flags = CollisionFlags.None;
        var offset = Slide(cc, start, Vector3.Zero, motion, cosSlope, ref flags);

        // Blocked sideways: try stepping over it (up, across, down). Kept only if it lands on walkable ground
        // further along, so walls and steep slopes still block.
        var across = new Vector3(motion.X, 0, motion.Z);
        if ((flags & CollisionFlags.Sides) != 0 && stepHeight > 0 && across.LengthSquared() > 1e-10f)
        {
            var stepFlags = CollisionFlags.None;
            var up = Slide(cc, start, Vector3.Zero, new Vector3(0, stepHeight, 0), cosSlope, ref stepFlags);
            var over = Slide(cc, start, up, across, cosSlope, ref stepFlags);
            var landFlags = CollisionFlags.None;
            var down = Slide(cc, start, over, new Vector3(0, -up.Y - skin + MathF.Min(0, motion.Y), 0), cosSlope, ref landFlags);
            var dir = Vector3.Normalize(across);
            if ((landFlags & CollisionFlags.Below) != 0 && Vector3.Dot(down, dir) > Vector3.Dot(offset, dir) + 1e-3f)
            {
                offset = down;
                flags = landFlags | (stepFlags & CollisionFlags.Sides);
            }
        }

        if ((flags & CollisionFlags.Below) == 0 && motion.Y <= 0 && TouchesGround(cc, Shifted(start, offset - new Vector3(0, skin, 0)), cosSlope))
            flags |= CollisionFlags.Below;

        if (offset != Vector3.Zero) cc.tr!.position += offset;
        Refresh(cc);
        return flags;
    }

    /// <summary>Moves the character's shape from <paramref name="offset"/> by <paramref name="motion"/> in short strides, pushing it out of solids.</summary>
    private Vector3 Slide(CharacterController cc, in WorldShape start, Vector3 offset, Vector3 motion, float cosSlope, ref CollisionFlags flags)
    {
        float stride = MathF.Max(0.05f, start.Radius * 0.5f);
        int steps = Math.Clamp((int)MathF.Ceiling(motion.Length() / stride), 1, 32);
        var stepMotion = motion / steps;

        for (int s = 0; s < steps; s++)
        {
            offset += stepMotion;
            for (int iteration = 0; iteration < 4; iteration++)
            {
                var shape = Shifted(start, offset);
                Gather(shape.Min, shape.Max);
                bool pushed = false;
                for (int k = 0; k < candidates.Count; k++)
                {
                    var o = candidates[k];
                    if (!BlocksCharacter(cc, o) || !WorldShape.AabbOverlap(shape, o.shape, 0)) continue;
                    float sep = Narrow.Contact(shape, o.shape, out var n, out _, 0f);
                    if (sep >= 0) continue;
                    if (n.Y >= cosSlope)
                    {
                        // Standing ground lifts straight up, so gravity does not slide the character down slopes.
                        flags |= CollisionFlags.Below;
                        offset.Y += -sep / n.Y;
                        if (stepMotion.Y < 0) stepMotion.Y = 0;
                    }
                    else
                    {
                        flags |= n.Y <= -cosSlope ? CollisionFlags.Above : CollisionFlags.Sides;
                        offset += n * -sep;
                        float into = Vector3.Dot(stepMotion, n);
                        if (into < 0) stepMotion -= n * into;
                    }
                    shape = Shifted(start, offset);
                    pushed = true;
                }
                if (!pushed) break;
            }
        }
        return offset;
    }

    private bool TouchesGround(CharacterController cc, in WorldShape probe, float cosSlope)
    {
        Gather(probe.Min, probe.Max);
        for (int k = 0; k < candidates.Count; k++)
        {
            var o = candidates[k];
            if (!BlocksCharacter(cc, o) || !WorldShape.AabbOverlap(probe, o.shape, 0)) continue;
            if (Narrow.Contact(probe, o.shape, out var n, out _, 0f) < 0 && n.Y >= cosSlope) return true;
        }
        return false;
    }

    private static bool BlocksCharacter(CharacterController cc, Collider o)
        => o != cc && !o.isTrigger && o.owner != cc.owner && (cc.body is null || o.body != cc.body) && o.Participates;

    private static WorldShape Shifted(in WorldShape s, Vector3 d)
    {
        var r = s;
        r.P0 += d; r.P1 += d; r.Min += d; r.Max += d;
        return r;
    }

    // ---------- queries ----------

    /// <summary>
    /// Nearest collider along a ray within <paramref name="maxDistance"/>. Triggers are skipped unless asked for;
    /// a collider the ray starts inside is not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool includeTriggers = false)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-9f) || !(maxDistance >= 0)) return false;
        var dir = direction / len;
        SyncForQuery();
        float best = maxDistance;
        Collider? bestCollider = null;
        var bestNormal = Vector3.Zero;
        // A short ray looks only in the cells around it; a long one tests every collider's bounds, which is
        // still cheap next to walking hundreds of cells.
        List<Collider> pool = active;
        if (maxDistance < float.PositiveInfinity)
        {
            var end = origin + dir * maxDistance;
            var r = grid.RangeOf(Vector3.Min(origin, end), Vector3.Max(origin, end));
            if (r.CellCount <= SpatialGrid.MaxCellsPerCollider)
            {
                Gather(Vector3.Min(origin, end), Vector3.Max(origin, end));
                pool = candidates;
            }
        }
        for (int i = 0; i < pool.Count; i++)
        {
            var c = pool[i];
            if (c.isTrigger && !includeTriggers) continue;
            if (!c.Participates) continue;
            if (!Narrow.RayAabb(c.shape.Min, c.shape.Max, origin, dir, best)) continue;
            if (!Narrow.Ray(c.shape, origin, dir, best, out float d, out var n)) continue;
            if (bestCollider is not null && d >= best) continue;
            best = d;
            bestCollider = c;
            bestNormal = n;
        }
        if (bestCollider is null) return false;
        hit = new RaycastHit(bestCollider, origin + dir * best, bestNormal, best);
        return true;
    }

    /// <summary>Every collider touching the sphere (triggers too unless told otherwise).</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, bool includeTriggers = true)
    {
        int n = CollectSphere(center, radius, includeTriggers);
        var result = new Collider[n];
        candidates.CopyTo(0, result, 0, n);
        return result;
    }

    /// <summary>Like <see cref="OverlapSphere"/> into a caller's array; returns how many were written.</summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, bool includeTriggers = true)
    {
        int n = Math.Min(CollectSphere(center, radius, includeTriggers), results.Length);
        candidates.CopyTo(0, results, 0, n);
        return n;
    }

    // Leaves the hits at the front of the candidate list.
    private int CollectSphere(Vector3 center, float radius, bool includeTriggers)
    {
        SyncForQuery();
        var q = WorldShape.Sphere(center, MathF.Abs(radius));
        Gather(q.Min, q.Max);
        int count = 0;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c.isTrigger && !includeTriggers) continue;
            if (!c.Participates || !WorldShape.AabbOverlap(q, c.shape, 0)) continue;
            if (Narrow.Contact(q, c.shape, out _, out _, 0f) > 0) continue;
            candidates[count++] = c;
        }
        return count;
    }
}
