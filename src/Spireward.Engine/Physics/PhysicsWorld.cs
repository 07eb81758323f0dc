using System.Numerics;
using System.Runtime.InteropServices;

namespace Spireward.Engine.Physics;

/// <summary>
/// The world's colliders and bodies: fixed-step motion, contacts and queries.
/// </summary>
/// <remarks>
/// Contact events, raised at the end of each physics step on every running component of both
/// objects (and of the objects carrying their bodies, when those differ):
/// <list type="bullet">
/// <item>trigger enter and exit, for a trigger volume overlapping any other collider, when at least
/// one of the two has a body (kinematic or not). So a static exit trigger or chest detects a hero
/// with a body, and an enemy's trigger detects the hero, but two static volumes never report;</item>
/// <item><c>OnCollisionEnter</c>, for two solid colliders that touch, when at least one has a body
/// moved by velocity (a boss or a trap against the hero, the hero against a wall).</item>
/// </list>
/// Each is raised once when the contact begins; exit is raised once when it ends, also when one of
/// the colliders was disabled, deactivated or destroyed since the previous step.
/// </remarks>
public sealed class PhysicsWorld
{
    /// <summary>Solids closer than this count as touching, so a body resting against a wall keeps one contact.</summary>
    public const float ContactSkin = 0.01f;

    private const int MaxSweepPieces = 64;

    /// <summary>Most push-outs one body gets in one move; each takes the deepest contact left.</summary>
    private const int MaxResolvePasses = 8;

    private readonly World world;
    private readonly List<Collider> colliders = [];
    private readonly List<Body> bodies = [];
    private readonly List<Collider> moved = [];
    private readonly List<Collider> candidates = [];
    private readonly BroadPhase grid = new();
    private readonly List<Contact> contacts = [];
    private readonly Dictionary<long, int> contactIndex = [];
    private readonly List<PendingEvent> events = [];
    private readonly Collision collision = new();
    private int nextId;
    private int stamp;

    internal PhysicsWorld(World world)
    {
        this.world = world;
    }

    private enum PairKind
    {
        None,
        Trigger,
        Solid,
    }

    private enum EventKind
    {
        TriggerEnter,
        TriggerExit,
        Collision,
    }

    /// <summary>Colliders taking part in physics now.</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>Trigger and solid contacts that are currently open.</summary>
    public int ContactCount => contacts.Count;

    internal World World => world;

    /// <summary>The registered colliders, in registration order.</summary>
    internal List<Collider> Colliders => colliders;

    // ---- queries -----------------------------------------------------------------------------

    /// <summary>
    /// Puts the colliders on <paramref name="layerMask"/> that overlap the sphere into
    /// <paramref name="results"/>, in registration order, and returns how many; when more overlap
    /// than the buffer holds, the earliest registered are kept. Allocates nothing.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, Collider[] results, QueryTriggers queryTriggers = QueryTriggers.Collide)
    {
        ArgumentNullException.ThrowIfNull(results);
        var probe = WorldShape.Round(center, center, radius);
        Sync();
        candidates.Clear();
        grid.Query(probe.Min, probe.Max, candidates);
        int count = 0;
        for (int i = 0; i < candidates.Count; i++)
        {
            var collider = candidates[i];
            if (Accepts(collider, layerMask, queryTriggers) && Geometry.Penetrate(probe, collider.Shape, 0f, out _, out _))
            {
                KeepEarliest(results, ref count, collider);
            }
        }

        candidates.Clear();
        return count;
    }

    /// <summary>True when any collider on <paramref name="layerMask"/> overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.All, QueryTriggers queryTriggers = QueryTriggers.Collide)
    {
        var probe = WorldShape.Round(center, center, radius);
        Sync();
        candidates.Clear();
        grid.Query(probe.Min, probe.Max, candidates);
        bool any = false;
        for (int i = 0; i < candidates.Count && !any; i++)
        {
            var collider = candidates[i];
            any = Accepts(collider, layerMask, queryTriggers) && Geometry.Penetrate(probe, collider.Shape, 0f, out _, out _);
        }

        candidates.Clear();
        return any;
    }

    /// <summary>
    /// The nearest collider on <paramref name="layerMask"/> along the ray, within
    /// <paramref name="maxDistance"/>. Colliders on other layers are ignored (they do not block),
    /// and so is a collider the ray starts inside.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, QueryTriggers queryTriggers = QueryTriggers.Collide)
    {
        hit = default;
        var unit = Maths.SafeNormalize(direction);
        if (unit == Vector3.Zero || !(maxDistance >= 0f))
        {
            return false;
        }

        Sync();
        var visitor = new RayVisitor(origin, unit, maxDistance, layerMask, queryTriggers);
        grid.Ray(origin, unit, maxDistance, ref visitor);
        if (visitor.Hit is null)
        {
            return false;
        }

        hit = new RaycastHit(origin + (unit * visitor.Best), visitor.Normal, visitor.Best, visitor.Hit);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.All) =>
        Raycast(origin, direction, maxDistance, layerMask, out _);

    // ---- registration ------------------------------------------------------------------------

    internal void Add(Collider collider)
    {
        collider.Id = ++nextId;
        collider.Index = colliders.Count;
        collider.Moved = false;
        collider.LooseSlot = -1;
        collider.QueryStamp = 0;
        colliders.Add(collider);

        // Room for two contacts a collider, made while a floor fills rather than when a crowd first packs tight in a fight.
        if (contacts.Capacity < colliders.Count * 2)
        {
            int room = Math.Max(Math.Max(64, colliders.Count * 4), Math.Max(contacts.Count, Math.Max(events.Count, candidates.Count)));
            contacts.Capacity = room;
            contactIndex.EnsureCapacity(room);
            events.Capacity = Math.Max(events.Capacity, room);
            candidates.Capacity = Math.Max(candidates.Capacity, room);
        }

        collider.Body = null;
        Link(collider, FindBody(collider));
        collider.Refresh();
        grid.Insert(collider);
        ColliderTracking.Count(collider.Transform, 1);
    }

    internal void Remove(Collider collider)
    {
        int index = collider.Index;
        if (index < 0 || index >= colliders.Count || !ReferenceEquals(colliders[index], collider))
        {
            return;
        }

        // Queries order their results by registration id, so the list itself may be reordered.
        if (SwapList.RemoveAt(colliders, index) is { } moved)
        {
            moved.Index = index;
        }

        collider.Index = -1;
        collider.Moved = false;
        grid.Remove(collider);
        Link(collider, null);
        ColliderTracking.Count(collider.Transform, -1);
    }

    internal void Add(Body body)
    {
        if (body.Index >= 0 && body.Index < bodies.Count && ReferenceEquals(bodies[body.Index], body))
        {
            return;
        }

        body.Index = bodies.Count;
        bodies.Add(body);
        body.Colliders ??= [];
        body.Colliders.Clear();
        RelinkBelow(body.Transform);
    }

    internal void Remove(Body body)
    {
        int index = body.Index;
        if (index < 0 || index >= bodies.Count || !ReferenceEquals(bodies[index], body))
        {
            return;
        }

        if (SwapList.RemoveAt(bodies, index) is { } moved)
        {
            moved.Index = index;
        }

        body.Index = -1;

        // Its colliders go to the next body up the tree, or stand alone.
        var own = body.Colliders!;
        for (int i = own.Count - 1; i >= 0; i--)
        {
            Relink(own[i]);
        }

        own.Clear();
    }

    /// <summary>A transform of this collider or above it changed: recompute its shape before the next use.</summary>
    internal void MarkMoved(Collider collider)
    {
        if (!collider.Moved && collider.Index >= 0)
        {
            collider.Moved = true;
            moved.Add(collider);
        }
    }

    /// <summary>Finds the collider's body again (its tree changed).</summary>
    internal void Relink(Collider collider)
    {
        if (collider.Index >= 0)
        {
            Link(collider, FindBody(collider));
        }
    }

    // ---- the step ----------------------------------------------------------------------------

    /// <summary>Fixed-step phase: move bodies, resolve contacts, raise trigger and collision events.</summary>
    internal void Step(float deltaTime)
    {
        stamp++;
        Sync();
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (!body.IsKinematic)
            {
                Move(body, deltaTime);
            }
        }

        Sync();
        DetectContacts();
        EndStaleContacts();
        Dispatch();
    }

    private static bool Accepts(Collider collider, int layerMask, QueryTriggers queryTriggers) =>
        (layerMask & (1 << collider.SceneObject.Layer)) != 0 && !(collider.IsTrigger && queryTriggers == QueryTriggers.Ignore);

    private static PairKind Classify(Collider a, Collider b)
    {
        if (ReferenceEquals(a.SceneObject, b.SceneObject) || (a.Body is not null && ReferenceEquals(a.Body, b.Body)))
        {
            return PairKind.None;
        }

        if (a.IsTrigger || b.IsTrigger)
        {
            return a.Body is not null || b.Body is not null ? PairKind.Trigger : PairKind.None;
        }

        return a.Body is { IsKinematic: false } || b.Body is { IsKinematic: false } ? PairKind.Solid : PairKind.None;
    }

    private static long Key(Collider a, Collider b)
    {
        long low = Math.Min(a.Id, b.Id);
        long high = Math.Max(a.Id, b.Id);
        return (high << 32) | low;
    }

    /// <summary>The registered body on the collider's object or its nearest ancestor that carries one.</summary>
    private static Body? FindBody(Collider collider)
    {
        for (var t = collider.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Body { Registered: true } body)
                {
                    return body;
                }
            }
        }

        return null;
    }

    /// <summary>Keeps the <paramref name="results"/>.Length earliest registered colliders, in registration order.</summary>
    private static void KeepEarliest(Collider[] results, ref int count, Collider collider)
    {
        int at = count;
        while (at > 0 && results[at - 1].Id > collider.Id)
        {
            at--;
        }

        if (at >= results.Length)
        {
            return;
        }

        int end = Math.Min(count, results.Length - 1);
        for (int i = end; i > at; i--)
        {
            results[i] = results[i - 1];
        }

        results[at] = collider;
        count = Math.Min(count + 1, results.Length);
    }

    private static void Link(Collider collider, Body? body)
    {
        if (ReferenceEquals(collider.Body, body))
        {
            return;
        }

        collider.Body?.Colliders?.Remove(collider);
        collider.Body = body;
        if (body is not null)
        {
            body.Colliders ??= [];
            body.Colliders.Add(collider);
        }
    }

    /// <summary>A new body takes over the colliders below it that had no nearer body.</summary>
    private void RelinkBelow(Transform transform)
    {
        var components = transform.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { Index: >= 0 } collider && ReferenceEquals(collider.Physics, this))
            {
                Relink(collider);
            }
        }

        var children = transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].TrackedColliders != 0)
            {
                RelinkBelow(children[i]);
            }
        }
    }

    /// <summary>Recomputes the shapes that moved since they were last used and files them in their cells.</summary>
    private void Sync()
    {
        for (int i = 0; i < moved.Count; i++)
        {
            var collider = moved[i];
            if (!collider.Moved)
            {
                continue;
            }

            collider.Moved = false;
            collider.Refresh();
            grid.Update(collider);
        }

        moved.Clear();
    }

    /// <summary>Moves a body's colliders with it, keeping their cells current, so later bodies of the step meet it where it is.</summary>
    private void Shift(Body body, Vector3 offset)
    {
        body.Transform.Position += offset;
        var own = body.Colliders!;
        for (int i = 0; i < own.Count; i++)
        {
            var collider = own[i];
            collider.Shape.Translate(offset);
            grid.Update(collider);
        }
    }

    private void Move(Body body, float deltaTime)
    {
        var own = body.Colliders!;
        int pieces = 1;
        if (body.CollisionMode == CollisionMode.Continuous && own.Count > 0)
        {
            float thickness = float.PositiveInfinity;
            for (int i = 0; i < own.Count; i++)
            {
                thickness = MathF.Min(thickness, own[i].Shape.Thickness);
            }

            float travel = body.Velocity.Length() * deltaTime;
            if (thickness > 1e-4f && travel > thickness)
            {
                pieces = Math.Min(MaxSweepPieces, (int)MathF.Ceiling(travel / thickness));
            }
        }

        float pieceTime = deltaTime / pieces;
        for (int piece = 0; piece < pieces; piece++)
        {
            var offset = body.Velocity * pieceTime;
            if (body.FreezePositionY)
            {
                offset.Y = 0f;
            }

            if (offset != Vector3.Zero)
            {
                Shift(body, offset);
            }

            Resolve(body);
            if (piece < pieces - 1)
            {
                // What the sweep touches on the way counts as touched in this step.
                TouchAlong(body);
            }
        }
    }

    /// <summary>
    /// Pushes the body out of the solids it reaches into, deepest contact first, removing the
    /// velocity into each. Taking the deepest first matters where blocks meet in a row: the face
    /// the body presses on is deeper than the neighbouring block's corner, and once the body is out
    /// of that face the corner no longer touches, so the body slides across the seam instead of
    /// being pushed back (or ahead) by the corner.
    /// </summary>
    private void Resolve(Body body)
    {
        var own = body.Colliders!;
        for (int pass = 0; pass < MaxResolvePasses; pass++)
        {
            float deepest = 1e-5f;
            var normal = Vector3.Zero;
            for (int i = 0; i < own.Count; i++)
            {
                var mine = own[i];
                if (mine.IsTrigger)
                {
                    continue;
                }

                candidates.Clear();
                grid.Query(mine.Shape.Min, mine.Shape.Max, candidates);
                for (int j = 0; j < candidates.Count; j++)
                {
                    var other = candidates[j];
                    if (other.IsTrigger || ReferenceEquals(other.Body, body))
                    {
                        continue;
                    }

                    if (!Geometry.Penetrate(mine.Shape, other.Shape, 0f, out var n, out float depth))
                    {
                        continue;
                    }

                    if (body.FreezePositionY)
                    {
                        // Only the level part of the push: a solid straight above or below does not move the body.
                        var level = new Vector3(n.X, 0f, n.Z);
                        float length = level.Length();
                        if (length < 1e-4f)
                        {
                            continue;
                        }

                        n = level / length;
                        depth *= length;
                    }

                    if (depth > deepest)
                    {
                        deepest = depth;
                        normal = n;
                    }
                }
            }

            candidates.Clear();
            if (normal == Vector3.Zero)
            {
                return;
            }

            Shift(body, normal * deepest);
            float into = Vector3.Dot(body.Velocity, normal);
            if (into < 0f)
            {
                body.Velocity -= normal * into;
            }
        }
    }

    private void TouchAlong(Body body)
    {
        var own = body.Colliders!;
        for (int i = 0; i < own.Count; i++)
        {
            var mine = own[i];
            candidates.Clear();
            grid.Query(mine.Shape.Min - new Vector3(ContactSkin), mine.Shape.Max + new Vector3(ContactSkin), candidates);
            for (int j = 0; j < candidates.Count; j++)
            {
                var other = candidates[j];
                if (!ReferenceEquals(other, mine))
                {
                    TestPair(mine, other);
                }
            }
        }

        candidates.Clear();
    }

    /// <summary>
    /// Every contact has a body on at least one side, so each body's colliders look up their
    /// neighbours in the grid; a pair of two bodies' colliders is tested once, from the lower id.
    /// </summary>
    private void DetectContacts()
    {
        var skin = new Vector3(ContactSkin);
        for (int b = 0; b < bodies.Count; b++)
        {
            var body = bodies[b];
            var own = body.Colliders!;
            for (int i = 0; i < own.Count; i++)
            {
                var mine = own[i];
                candidates.Clear();
                grid.Query(mine.Shape.Min - skin, mine.Shape.Max + skin, candidates);
                for (int j = 0; j < candidates.Count; j++)
                {
                    var other = candidates[j];
                    if (ReferenceEquals(other.Body, body) || (other.Body is not null && other.Id < mine.Id))
                    {
                        continue;
                    }

                    TestPair(mine, other);
                }
            }
        }

        candidates.Clear();
    }

    private void TestPair(Collider a, Collider b)
    {
        if (!a.Shape.BoundsOverlap(b.Shape, ContactSkin))
        {
            return;
        }

        var kind = Classify(a, b);
        if (kind == PairKind.None)
        {
            return;
        }

        float margin = kind == PairKind.Solid ? ContactSkin : 0f;
        if (Geometry.Penetrate(a.Shape, b.Shape, margin, out _, out _))
        {
            Touch(a, b, kind == PairKind.Trigger);
        }
    }

    private void Touch(Collider a, Collider b, bool trigger)
    {
        long key = Key(a, b);
        if (contactIndex.TryGetValue(key, out int index))
        {
            CollectionsMarshal.AsSpan(contacts)[index].Seen = stamp;
            return;
        }

        contactIndex.Add(key, contacts.Count);
        contacts.Add(new Contact { A = a, B = b, Key = key, Trigger = trigger, Seen = stamp });
        events.Add(new PendingEvent(trigger ? EventKind.TriggerEnter : EventKind.Collision, a, b));
    }

    private void EndStaleContacts()
    {
        for (int i = contacts.Count - 1; i >= 0; i--)
        {
            var contact = contacts[i];
            if (contact.Seen == stamp)
            {
                continue;
            }

            if (contact.Trigger)
            {
                events.Add(new PendingEvent(EventKind.TriggerExit, contact.A, contact.B));
            }

            contactIndex.Remove(contact.Key);
            int last = contacts.Count - 1;
            if (i != last)
            {
                var moved = contacts[last];
                contacts[i] = moved;
                contactIndex[moved.Key] = i;
            }

            contacts.RemoveAt(last);
        }
    }

    private void Dispatch()
    {
        // Handlers may switch colliders off or destroy objects: they run only after detection is done.
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            Send(e.Kind, e.A, e.B);
            Send(e.Kind, e.B, e.A);
        }

        events.Clear();
    }

    private void Send(EventKind kind, Collider self, Collider other)
    {
        var obj = self.SceneObjectOrNull;
        if (obj is null)
        {
            return;
        }

        SendTo(obj, kind, other);
        var bodyObject = self.Body?.SceneObjectOrNull;
        if (bodyObject is not null && !ReferenceEquals(bodyObject, obj))
        {
            SendTo(bodyObject, kind, other);
        }
    }

    private void SendTo(SceneObject obj, EventKind kind, Collider other)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter:
                        component.OnTriggerEnter(other);
                        break;
                    case EventKind.TriggerExit:
                        component.OnTriggerExit(other);
                        break;
                    default:
                        collision.Collider = other;
                        component.OnCollisionEnter(collision);
                        break;
                }
            }
            catch (Exception ex)
            {
                world.Log.Error($"{component.GetType().Name} on '{obj.Name}': {ex}");
            }
        }
    }

    private struct Contact
    {
        public Collider A;
        public Collider B;
        public long Key;
        public bool Trigger;
        public int Seen;
    }

    private readonly record struct PendingEvent(EventKind Kind, Collider A, Collider B);

    /// <summary>The exact ray test run on the colliders of each cell the ray crosses.</summary>
    private struct RayVisitor(Vector3 origin, Vector3 unit, float maxDistance, int layerMask, QueryTriggers queryTriggers) : BroadPhase.IRayVisitor
    {
        public float Best = float.PositiveInfinity;
        public Vector3 Normal;
        public Collider? Hit;

        public float Visit(ReadOnlySpan<Collider> colliders, int mark)
        {
            for (int i = 0; i < colliders.Length; i++)
            {
                var collider = colliders[i];
                if (collider.QueryStamp == mark)
                {
                    continue;
                }

                collider.QueryStamp = mark;
                if (!Accepts(collider, layerMask, queryTriggers))
                {
                    continue;
                }

                float limit = MathF.Min(Best, maxDistance);
                if (Geometry.Raycast(collider.Shape, origin, unit, limit, out float distance, out var normal) && distance < Best)
                {
                    Best = distance;
                    Normal = normal;
                    Hit = collider;
                }
            }

            return Best;
        }
    }
}
