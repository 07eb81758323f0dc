using System.Numerics;

namespace Spireward.Engine.Navigation;

/// <summary>
/// Walks its object over the <see cref="NavSurface"/> beneath it toward a destination, along a path
/// computed on a later frame than the <see cref="SetDestination"/> call. It moves the transform
/// directly in the XZ plane (its height is kept), speeds up and slows down at
/// <see cref="Acceleration"/>, and turns toward its motion at <see cref="AngularSpeed"/>.
/// Code may move the object itself between frames (knock-back, lunges): the agent carries on from
/// where it is put, steps back onto the surface if it was pushed off it, and plans anew when it was
/// moved far from its path. Agents that avoid others are kept <see cref="Radius"/> apart: each
/// overlap is shared out between the two, along the line between them, after every agent moved.
/// A disabled agent neither moves nor plans, and forgets its path.
/// </summary>
public sealed class NavAgent : Component
{
    internal List<Vector3>? Corners;
    internal int CornerIndex;
    internal bool Pending;
    internal long RequestFrame;
    internal Vector3 LastPosition;
    internal float CurrentSpeed;
    internal float Remaining;
    internal bool Arrived;
    private NavigationSystem? navigation;

    /// <summary>Top speed in units per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>Turning speed in degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>Change of speed in units per second squared.</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>The agent stops this far before the end of its path.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Slow down before the end of the path so as not to overshoot it.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>How far the agent keeps its centre from other agents' (their radii added).</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>Keep clear of other agents that avoid too: a crowd heading for one point spreads round it.</summary>
    public bool AvoidOthers { get; set; } = true;

    /// <summary>Holds the agent where it is without forgetting its path.</summary>
    public bool IsStopped { get; set; }

    /// <summary>The point last asked for (not moved onto the surface).</summary>
    public Vector3 Destination { get; private set; }

    /// <summary>True from <see cref="SetDestination"/> until the path is computed, on a later frame.</summary>
    public bool PathPending => Pending;

    /// <summary>True while the agent has a computed path (also once it has arrived at its end).</summary>
    public bool HasPath => Corners is { Count: > 0 };

    /// <summary>
    /// Distance left along the path (0 when there, and 0 without any path). While a new path is
    /// pending the old path's distance is given; with no old path, infinity.
    /// </summary>
    public float RemainingDistance => HasPath ? Remaining : Pending ? float.PositiveInfinity : 0f;

    /// <summary>The agent's motion in the last navigation update, in units per second.</summary>
    public Vector3 Velocity { get; internal set; }

    /// <summary>The corners of the current path after the agent's position, ending at the path's end.</summary>
    public IReadOnlyList<Vector3> PathCorners => (IReadOnlyList<Vector3>?)Corners ?? [];

    /// <summary>Asks for a path to <paramref name="target"/>; false when the agent is not running.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsActiveAndEnabled || navigation is null)
        {
            return false;
        }

        Destination = target;
        Pending = true;
        RequestFrame = World.Time.FrameCount;
        return true;
    }

    /// <summary>Puts the agent at the nearest walkable point to <paramref name="position"/> and forgets its path.</summary>
    public bool Warp(Vector3 position)
    {
        var world = World;
        bool onSurface = world.Navigation.SamplePosition(position, float.MaxValue, out var hit);
        var target = onSurface ? new Vector3(hit.Position.X, position.Y, hit.Position.Z) : position;
        Transform.Position = target;
        LastPosition = target;
        ResetPath();
        return onSurface;
    }

    /// <summary>Forgets the path and any pending request; the agent stops.</summary>
    public void ResetPath()
    {
        Corners?.Clear();
        CornerIndex = 0;
        Pending = false;
        Remaining = 0f;
        CurrentSpeed = 0f;
        Velocity = Vector3.Zero;
        Arrived = false;
    }

    protected internal override void OnEnable()
    {
        navigation = World.Navigation;
        LastPosition = Transform.Position;
        navigation.Add(this);
    }

    protected internal override void OnDisable()
    {
        navigation?.Remove(this);
        navigation = null;
        ResetPath();
    }
}
