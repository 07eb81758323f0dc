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

    private readonly World world;
    private readonly List<Collider> colliders = [];
    private readonly List<Collider> sorted = [];
    private readonly List<Body> bodies = [];
    private readonly List<Contact> contacts = [];
    private readonly Dictionary<long, int> contactIndex = [];
    private readonly List<PendingEvent> events = [];
    private readonly Collision collision = new();
    private bool linksDirty;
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
    /// <paramref name="results"/>, in registration order, and returns how many; stops when the buffer
    /// is full. Allocates nothing.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, Collider[] results, QueryTriggers queryTriggers = QueryTriggers.Collide)
    {
        ArgumentNullException.ThrowIfNull(results);
        var probe = WorldShape.Round(center, center, radius);
        int count = 0;
        for (int i = 0; i < colliders.Count && count < results.Length; i++)
        {
            var collider = colliders[i];
            if (!Accepts(collider, layerMask, queryTriggers))
            {
                continue;
            }

            collider.Refresh();
            if (probe.BoundsOverlap(collider.Shape, 0f) && Geometry.Penetrate(probe, collider.Shape, 0f, out _, out _))
            {
                results[count++] = collider;
            }
        }

        return count;
    }

    /// <summary>True when any collider on <paramref name="layerMask"/> overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.All, QueryTriggers queryTriggers = QueryTriggers.Collide)
    {
        var probe = WorldShape.Round(center, center, radius);
        for (int i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (!Accepts(collider, layerMask, queryTriggers))
            {
                continue;
            }

            collider.Refresh();
            if (probe.BoundsOverlap(collider.Shape, 0f) && Geometry.Penetrate(probe, collider.Shape, 0f, out _, out _))
            {
                return true;
            }
        }

        return false;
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

        float best = float.PositiveInfinity;
        for (int i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (!Accepts(collider, layerMask, queryTriggers))
            {
                continue;
            }

            collider.Refresh();
            float limit = MathF.Min(best, maxDistance);
            if (Geometry.Raycast(collider.Shape, origin, unit, limit, out float distance, out var normal) && distance < best)
            {
                best = distance;
                hit = new RaycastHit(origin + (unit * distance), normal, distance, collider);
            }
        }

        return best < float.PositiveInfinity;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.All) =>
        Raycast(origin, direction, maxDistance, layerMask, out _);

    // ---- registration ------------------------------------------------------------------------

    internal void Add(Collider collider)
    {
        collider.Id = ++nextId;
        collider.Index = colliders.Count;
        collider.Body = null;
        colliders.Add(collider);
        sorted.Add(collider);
        collider.Refresh();
        linksDirty = true;
    }

    internal void Remove(Collider collider)
    {
        int index = collider.Index;
        if (index < 0 || index >= colliders.Count || !ReferenceEquals(colliders[index], collider))
        {
            return;
        }

        // Registration order is kept so that queries report colliders in a stable order.
        colliders.RemoveAt(index);
        for (int i = index; i < colliders.Count; i++)
        {
            colliders[i].Index = i;
        }

        sorted.Remove(collider);
        collider.Index = -1;
        linksDirty = true;
    }

    internal void Add(Body body)
    {
        if (!bodies.Contains(body))
        {
            bodies.Add(body);
        }

        linksDirty = true;
    }

    internal void Remove(Body body)
    {
        bodies.Remove(body);
        linksDirty = true;
    }

    // ---- the step ----------------------------------------------------------------------------

    /// <summary>Fixed-step phase: move bodies, resolve contacts, raise trigger and collision events.</summary>
    internal void Step(float deltaTime)
    {
        stamp++;
        if (linksDirty)
        {
            Relink();
        }

        for (int i = 0; i < colliders.Count; i++)
        {
            colliders[i].Refresh();
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (!body.IsKinematic)
            {
                Move(body, deltaTime);
            }
        }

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

    private static Body? FindBody(Collider collider)
    {
        for (var t = collider.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Body { IsActiveAndEnabled: true } body)
                {
                    return body;
                }
            }
        }

        return null;
    }

    private static void Shift(Body body, Vector3 offset)
    {
        body.Transform.Position += offset;
        var own = body.Colliders!;
        for (int i = 0; i < own.Count; i++)
        {
            own[i].Shape.Translate(offset);
        }
    }

    private void Relink()
    {
        linksDirty = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            body.Colliders ??= [];
            body.Colliders.Clear();
        }

        for (int i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            collider.Body = FindBody(collider);
            collider.Body?.Colliders!.Add(collider);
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

    /// <summary>Pushes the body out of every solid it reaches into, removing the velocity into them.</summary>
    private void Resolve(Body body)
    {
        var own = body.Colliders!;
        for (int pass = 0; pass < 4; pass++)
        {
            bool pushed = false;
            for (int i = 0; i < own.Count; i++)
            {
                var mine = own[i];
                if (mine.IsTrigger)
                {
                    continue;
                }

                for (int j = 0; j < colliders.Count; j++)
                {
                    var other = colliders[j];
                    if (other.IsTrigger || ReferenceEquals(other.Body, body) || !mine.Shape.BoundsOverlap(other.Shape, 0f))
                    {
                        continue;
                    }

                    if (Geometry.Penetrate(mine.Shape, other.Shape, 0f, out var normal, out float depth) && depth > 1e-5f)
                    {
                        Shift(body, normal * depth);
                        float into = Vector3.Dot(body.Velocity, normal);
                        if (into < 0f)
                        {
                            body.Velocity -= normal * into;
                        }

                        pushed = true;
                    }
                }
            }

            if (!pushed)
            {
                return;
            }
        }
    }

    private void TouchAlong(Body body)
    {
        var own = body.Colliders!;
        for (int i = 0; i < own.Count; i++)
        {
            var mine = own[i];
            for (int j = 0; j < colliders.Count; j++)
            {
                var other = colliders[j];
                if (ReferenceEquals(other, mine))
                {
                    continue;
                }

                TestPair(mine, other);
            }
        }
    }

    private void DetectContacts()
    {
        // Sort-and-sweep along X: the order barely changes between steps, so insertion sort is near linear.
        for (int i = 1; i < sorted.Count; i++)
        {
            var item = sorted[i];
            float key = item.Shape.Min.X;
            int j = i - 1;
            while (j >= 0 && sorted[j].Shape.Min.X > key)
            {
                sorted[j + 1] = sorted[j];
                j--;
            }

            sorted[j + 1] = item;
        }

        for (int i = 0; i < sorted.Count; i++)
        {
            var a = sorted[i];
            float reach = a.Shape.Max.X + ContactSkin;
            for (int j = i + 1; j < sorted.Count; j++)
            {
                var b = sorted[j];
                if (b.Shape.Min.X > reach)
                {
                    break;
                }

                TestPair(a, b);
            }
        }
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
}
