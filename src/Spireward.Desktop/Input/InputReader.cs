using System.Numerics;
using Raylib_cs;
using Spireward.Engine;

namespace Spireward.Desktop.Input;

/// <summary>
/// Turns keyboard, gamepad and mouse into the world's input: WASD and the arrows, the left stick
/// and the on-screen joystick all feed the "Horizontal" and "Vertical" axes.
/// </summary>
internal sealed class InputReader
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
        foreach (var (key, raylibKey) in Keys)
        {
            input.SetKey(key, Raylib.IsKeyDown(raylibKey));
        }

        var pointer = Raylib.GetMousePosition();
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.SetPointer(pointer, held);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f)
        {
            input.AddWheel(wheel);
        }

        // A press on an interface widget belongs to the widget, not to the joystick.
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left) && world.Interface.HitTest(pointer) is null;
        Joystick.Update(pointer, pressed, held, width, height);

        var keyboard = new Vector2(
            Pressed(KeyboardKey.D, KeyboardKey.Right) - Pressed(KeyboardKey.A, KeyboardKey.Left),
            Pressed(KeyboardKey.W, KeyboardKey.Up) - Pressed(KeyboardKey.S, KeyboardKey.Down));
        var axes = keyboard + GamepadStick() + Joystick.Value;
        input.SetAxis(Engine.Input.Horizontal, axes.X);
        input.SetAxis(Engine.Input.Vertical, axes.Y);
    }

    private static float Pressed(KeyboardKey a, KeyboardKey b) => Raylib.IsKeyDown(a) || Raylib.IsKeyDown(b) ? 1f : 0f;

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
