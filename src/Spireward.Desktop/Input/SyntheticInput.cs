using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.UI;

namespace Spireward.Desktop.Input;

/// <summary>
/// Key and pointer events that come from a script instead of the devices: a test driving the real window writes them
/// line by line. They enter the game through the same input layer as the keyboard and the mouse (the joystick, the
/// interface's hit test), one event a frame, so a press and its release always fall in different frames.
/// </summary>
/// <remarks>
/// Lines: <c>key down NAME</c>, <c>key up NAME</c> (a <see cref="Key"/> name), <c>pad down NAME</c>, <c>pad up NAME</c>
/// (a <see cref="PadButton"/> name), <c>wheel N</c> (notches, positive away from the user), <c>pointer move X Y</c> (window pixels),
/// <c>pointer down</c>, <c>pointer up</c>, <c>tap PATH</c> (press and release on the middle of the interface object at
/// PATH: a name, then child names joined by "/"), <c>wait N</c> (N frames without events, N ≥ 1), <c>screenshot FILE</c>
/// (the next frame drawn).
/// Blank lines and lines starting with "#" are skipped; a line that cannot be read is logged and skipped.
/// </remarks>
public sealed class SyntheticInput
{
    /// <summary>Frames a tap holds the pointer down.</summary>
    public const int TapFrames = 4;

    private readonly ConcurrentQueue<string> lines = new();
    private readonly Queue<Action> steps = new();
    private readonly HashSet<Key> keysDown = [];
    private readonly HashSet<PadButton> padsDown = [];
    private float wheel;
    private readonly Log log;
    private int framesToWait;
    private bool heldLastFrame;
    private string? pictureRequest;

    public SyntheticInput(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
    }

    /// <summary>True once a script has placed the pointer: from then on it is the pointer the game sees.</summary>
    public bool HasPointer { get; private set; }

    public Vector2 Pointer { get; private set; }

    public bool PointerHeld { get; private set; }

    /// <summary>The pointer went down this frame.</summary>
    public bool PointerPressed => PointerHeld && !heldLastFrame;

    /// <summary>Reads lines from <paramref name="reader"/> on a thread of its own until it ends (standard input, a file).</summary>
    public static SyntheticInput Read(TextReader reader, Log log)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var input = new SyntheticInput(log);
        var thread = new Thread(() =>
        {
            while (reader.ReadLine() is { } line)
            {
                input.Enqueue(line);
            }
        })
        {
            IsBackground = true,
            Name = "Synthetic input",
        };
        thread.Start();
        return input;
    }

    /// <summary>Adds one line; thread-safe.</summary>
    public void Enqueue(string line) => lines.Enqueue(line);

    public bool IsDown(Key key) => keysDown.Contains(key);

    public bool IsDown(PadButton button) => padsDown.Contains(button);

    /// <summary>The wheel notches of this frame's event, once.</summary>
    public float TakeWheel()
    {
        float notches = wheel;
        wheel = 0f;
        return notches;
    }

    /// <summary>The picture asked for by the last "screenshot" line, once; the host saves the frame it is drawing.</summary>
    public string? TakePictureRequest() => Interlocked.Exchange(ref pictureRequest, null);

    /// <summary>Runs the next event of the script; the input reader calls it once a frame before it reads the devices.</summary>
    public void Step(World world)
    {
        heldLastFrame = PointerHeld;
        if (framesToWait > 0)
        {
            framesToWait--;
            return;
        }

        if (steps.TryDequeue(out var step))
        {
            step();
            return;
        }

        while (lines.TryDequeue(out string? line))
        {
            line = line.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            if (!Apply(line, world))
            {
                log.Warning($"Synthetic input: cannot read the line '{line}'.");
                continue;
            }

            // A wait's own frame is the first of its frames without events.
            if (framesToWait > 0)
            {
                framesToWait--;
            }

            return;
        }
    }

    private bool Apply(string line, World world)
    {
        string[] word = line.Split(' ', 2, StringSplitOptions.TrimEntries);
        string rest = word.Length > 1 ? word[1] : "";
        switch (word[0])
        {
            case "key" when rest.Split(' ', StringSplitOptions.RemoveEmptyEntries) is [var change and ("down" or "up"), var name]
                && Enum.TryParse(name, ignoreCase: true, out Key key) && key != Key.None:
                if (change == "down")
                {
                    keysDown.Add(key);
                }
                else
                {
                    keysDown.Remove(key);
                }

                return true;
            case "pad" when rest.Split(' ', StringSplitOptions.RemoveEmptyEntries) is [var change and ("down" or "up"), var name]
                && Enum.TryParse(name, ignoreCase: true, out PadButton button) && button != PadButton.None:
                if (change == "down")
                {
                    padsDown.Add(button);
                }
                else
                {
                    padsDown.Remove(button);
                }

                return true;
            case "wheel" when float.TryParse(rest, NumberStyles.Float, CultureInfo.InvariantCulture, out float notches):
                wheel += notches;
                return true;
            case "pointer" when rest is "down" or "up":
                HasPointer = true;
                PointerHeld = rest == "down";
                return true;
            case "pointer" when rest.Split(' ', StringSplitOptions.RemoveEmptyEntries) is ["move", var x, var y]
                && float.TryParse(x, NumberStyles.Float, CultureInfo.InvariantCulture, out float px)
                && float.TryParse(y, NumberStyles.Float, CultureInfo.InvariantCulture, out float py):
                HasPointer = true;
                Pointer = new Vector2(px, py);
                return true;
            case "wait" when int.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out int frames) && frames >= 1:
                framesToWait = frames;
                return true;
            case "screenshot" when rest.Length > 0:
                pictureRequest = rest;
                return true;
            case "tap" when rest.Length > 0:
                return Tap(rest, world);
            default:
                return false;
        }
    }

    // Moves to the middle of the object now, presses on the next frame, lets go a few frames later.
    private bool Tap(string path, World world)
    {
        int cut = path.IndexOf('/', StringComparison.Ordinal);
        var root = world.Find(cut < 0 ? path : path[..cut]);
        var target = cut < 0 ? root : root?.Find(path[(cut + 1)..]);
        if (target?.GetComponent<RectTransform>() is not { } rect)
        {
            log.Warning($"Synthetic input: there is no interface object '{path}' on the screen to tap.");
            return true;
        }

        HasPointer = true;
        Pointer = world.Interface.ScreenPointOf(rect);
        steps.Enqueue(() => PointerHeld = true);
        for (int i = 1; i < TapFrames; i++)
        {
            steps.Enqueue(() => { });
        }

        steps.Enqueue(() => PointerHeld = false);
        return true;
    }
}
