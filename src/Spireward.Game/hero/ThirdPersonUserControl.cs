using System.Numerics;
using Spireward.Engine;

namespace Spireward.Game.Hero;

/// <summary>Turns the joystick into a move flag and a facing for the hero, every physics step.</summary>
public sealed class ThirdPersonUserControl : Component
{
    /// <summary>The character on the same object.</summary>
    public ThirdPersonCharacter? m_Character;

    protected override void Start()
    {
        m_Character = GetComponent<ThirdPersonCharacter>();
        if (World.MainCamera is null)
        {
            World.Log.Warning($"ThirdPersonUserControl on '{Name}': no main camera was found.");
        }
    }

    protected override void FixedUpdate()
    {
        if (m_Character is null)
        {
            return;
        }

        // The stick as the run's input log keeps it, so a replay of the log moves the hero exactly alike.
        float h = Run.InputLog.Quantise(World.Input.GetAxis(Input.Horizontal));
        float v = Run.InputLog.Quantise(World.Input.GetAxis(Input.Vertical));
        m_Character.Move(h != 0f || v != 0f, Facing(h, v));
    }

    /// <summary>The yaw the stick asks for: asin of the sideways axis when pushed up or level, acos + 90° when pulled down.</summary>
    public static Quaternion Facing(float h, float v)
    {
        float yaw = v >= 0f
            ? MathF.Asin(Math.Clamp(h, -1f, 1f)) * Maths.Rad2Deg
            : (MathF.Acos(Math.Clamp(h, -1f, 1f)) * Maths.Rad2Deg) + 90f;
        return Rotation.Euler(0f, yaw, 0f);
    }
}
