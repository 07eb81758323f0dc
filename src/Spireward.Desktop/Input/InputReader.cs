using System.Numerics;
using Raylib_cs;
using Spireward.Engine;

namespace Spireward.Desktop.Input;

/// <summary>
/// Turns keyboard, gamepad and mouse into the world's input: WASD and the arrows, the left stick
/// and the on-screen joystick all feed the "Horizontal" and "Vertical" axes. A script's keys and
/// pointer (<see cref="SyntheticInput"/>) join the devices' here, on the same path.
/// </summary>
internal sealed class InputReader(SyntheticInput? synthetic = null)
{
    private const float StickDeadZone = 0.2f;

    private static readonly (Key Key, KeyboardKey Raylib)[] Keys =
    [
        (Key.Escape, KeyboardKey.Escape),
        (Key.Enter, KeyboardKey.Enter),
        (Key.Space, KeyboardKey.Space),
        (Key.Backspace, KeyboardKey.Backspace),
        (Key.Tab, KeyboardKey.Tab),
        (Key.W, KeyboardKey.W),
        (Key.A, KeyboardKey.A),
        (Key.S, KeyboardKey.S),
        (Key.D, KeyboardKey.D),
        (Key.Up, KeyboardKey.Up),
        (Key.Down, KeyboardKey.Down),
        (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right),
        (Key.F1, KeyboardKey.F1),
        (Key.F11, KeyboardKey.F11),
        (Key.F12, KeyboardKey.F12),
        (Key.P, KeyboardKey.P),
        (Key.M, KeyboardKey.M),
    ];

    public TouchJoystick Joystick { get; } = new();

    /// <summary>Reads the devices and writes the raw state the world latches at its next frame.</summary>
    public void Read(World world, int width, int height)
    {
        var input = world.Input;
        synthetic?.Step(world);
        foreach (var (key, raylibKey) in Keys)
        {
            input.SetKey(key, Down(key, raylibKey));
        }

        bool scripted = synthetic is { HasPointer: true };
        var pointer = scripted ? synthetic!.Pointer : Raylib.GetMousePosition();
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left) || (scripted && synthetic!.PointerHeld);
        input.SetPointer(pointer, held);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f)
        {
            input.AddWheel(wheel);
        }

        // A press on an interface widget belongs to the widget, not to the joystick.
        bool pressed = (Raylib.IsMouseButtonPressed(MouseButton.Left) || (scripted && synthetic!.PointerPressed)) && world.Interface.HitTest(pointer) is null;
        Joystick.Update(pointer, pressed, held, width, height);

        var keyboard = new Vector2(
            Pressed(Key.D, KeyboardKey.D, Key.Right, KeyboardKey.Right) - Pressed(Key.A, KeyboardKey.A, Key.Left, KeyboardKey.Left),
            Pressed(Key.W, KeyboardKey.W, Key.Up, KeyboardKey.Up) - Pressed(Key.S, KeyboardKey.S, Key.Down, KeyboardKey.Down));
        var axes = keyboard + GamepadStick() + Joystick.Value;
        input.SetAxis(Engine.Input.Horizontal, axes.X);
        input.SetAxis(Engine.Input.Vertical, axes.Y);
    }

    private bool Down(Key key, KeyboardKey raylibKey) => Raylib.IsKeyDown(raylibKey) || synthetic?.IsDown(key) == true;

    private float Pressed(Key a, KeyboardKey raylibA, Key b, KeyboardKey raylibB) => Down(a, raylibA) || Down(b, raylibB) ? 1f : 0f;

    private static Vector2 GamepadStick()
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            return Vector2.Zero;
        }

        // Gamepad Y grows downward; the game's Vertical axis grows up the screen.
        var stick = new Vector2(
            Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX),
            -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        return stick.Length() < StickDeadZone ? Vector2.Zero : stick;
    }
}
