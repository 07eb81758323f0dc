using System.Numerics;
using Raylib_cs;
using Spireward.Desktop.Rendering;

namespace Spireward.Desktop.Input;

/// <summary>
/// The on-screen joystick: a press on the lower part of the window sets its centre, dragging
/// moves the knob, and the drag distance over the radius (clamped to 1) is the stick's value.
/// </summary>
internal sealed class TouchJoystick
{
    /// <summary>Presses below this fraction of the window height start the joystick.</summary>
    public const float LowerScreenStart = 0.5f;

    private Vector2 centre;
    private Vector2 knob;

    public bool Active { get; private set; }

    /// <summary>Stick value: X to the right, Y up the screen, length at most 1.</summary>
    public Vector2 Value { get; private set; }

    public float Radius { get; private set; } = 60f;

    /// <summary>Feeds this frame's pointer; a new press must start on the lower screen.</summary>
    public void Update(Vector2 pointer, bool pressed, bool held, int width, int height)
    {
        Radius = MathF.Max(40f, MathF.Min(width, height) * 0.11f);
        if (pressed && pointer.Y >= height * LowerScreenStart)
        {
            Active = true;
            centre = pointer;
        }

        if (!held)
        {
            Active = false;
        }

        if (!Active)
        {
            Value = Vector2.Zero;
            return;
        }

        var drag = pointer - centre;
        float length = drag.Length();
        if (length > Radius)
        {
            drag *= Radius / length;
        }

        knob = centre + drag;
        Value = new Vector2(drag.X / Radius, -drag.Y / Radius);
    }

    /// <summary>Draws the ring and the knob over everything else.</summary>
    public void Draw()
    {
        if (!Active)
        {
            return;
        }

        Gpu.DrawCircle(centre, Radius, new Color(255, 255, 255, 40));
        Gpu.DrawRing(centre, Radius - 3f, Radius + 1f, 64, new Color(255, 255, 255, 150));
        Gpu.DrawCircle(knob, Radius * 0.42f, new Color(255, 255, 255, 190));
        Gpu.DrawRing(knob, Radius * 0.42f - 2f, Radius * 0.42f, 48, new Color(40, 50, 70, 180));
    }
}
