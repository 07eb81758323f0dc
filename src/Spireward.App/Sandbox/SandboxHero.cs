using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Physics;

namespace Spireward.App.Sandbox;

/// <summary>The sandbox's player: the joystick axes set its body's velocity; the walls stop it.</summary>
public sealed class SandboxHero : Component
{
    public const string PlayerTag = "Player";

    private Body? body;

    /// <summary>World units per second at full stick.</summary>
    public float Speed { get; set; } = 5f;

    protected override void Start() => body = GetComponent<Body>();

    protected override void FixedUpdate()
    {
        if (body is null)
        {
            return;
        }

        var input = World.Input;
        var stick = new Vector2(input.GetAxis(Engine.Input.Horizontal), input.GetAxis(Engine.Input.Vertical));
        if (stick.LengthSquared() > 1f)
        {
            stick = Vector2.Normalize(stick);
        }

        body.Velocity = new Vector3(stick.X, 0f, stick.Y) * Speed;
    }
}
