using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Rendering;

namespace Spireward.Game.Run;

/// <summary>A floating damage number: it grows, rises, and returns itself to the pool after 0.3 s of game time.</summary>
public sealed class DamageText : Component
{
    // The label's height in world units per point of font size.
    private const float WorldUnitsPerFontSize = 0.12f;

    /// <summary>The 3-D text label; its content is set by whoever takes the number ("-12", "Dodge").</summary>
    public WorldLabel? text;

    private float fontSize;
    private Action? returnToPool;

    /// <summary>The label's font size: 2 when shown, growing to about 4.</summary>
    public float FontSize
    {
        get => fontSize;
        private set
        {
            fontSize = value;
            if (text is not null)
            {
                text.Height = value * WorldUnitsPerFontSize;
            }
        }
    }

    protected override void OnEnable()
    {
        FontSize = 2f;
        returnToPool ??= ReturnToPool;
        CancelInvoke(returnToPool);
        Invoke(returnToPool, 0.3f);
    }

    protected override void OnDisable() => CancelInvoke(returnToPool!);

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        Transform.Position += Transform.Up * (0.2f * dt);
        if (fontSize <= 4f)
        {
            FontSize = fontSize + (25f * dt);
        }
    }

    /// <summary>
    /// Shows <paramref name="content"/> <paramref name="height"/> above <paramref name="over"/>, moved
    /// <paramref name="side"/> along X, from the pool; nothing when the pool is empty.
    /// </summary>
    public static void Show(World world, Vector3 over, float height, float side, string content)
    {
        if (ObjectPool.Of(world)?.PopDamageText() is not { } number)
        {
            return;
        }

        Place(world, number, over, height, side, content);
    }

    /// <summary>
    /// Shows <paramref name="content"/> 5.5 to 6.5 above <paramref name="over"/> and up to 1 to either side, drawn from the
    /// world's numbers only once a number has been taken from the pool, as a hit's or a dodge's number always was.
    /// </summary>
    public static void ShowRising(World world, Vector3 over, string content)
    {
        if (TakeRising(world, over) is { } label)
        {
            label.Text = content;
        }
    }

    /// <summary>
    /// As <see cref="ShowRising(World, Vector3, string)"/>, showing "-" and <paramref name="damage"/>: the digits go into
    /// the label's own buffer, so a hit of any size shows without making a string.
    /// </summary>
    public static void ShowRisingDamage(World world, Vector3 over, long damage) => TakeRising(world, over)?.SetNumber(damage, '-');

    private static WorldLabel? TakeRising(World world, Vector3 over)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (ObjectPool.Of(world)?.PopDamageText() is not { } number)
        {
            return null;
        }

        float height = world.Random.Range(5.5f, 6.5f);
        float side = world.Random.Range(-1f, 1f);
        return Place(world, number, over, height, side);
    }

    private static void Place(World world, SceneObject number, Vector3 over, float height, float side, string content)
    {
        if (Place(world, number, over, height, side) is { } label)
        {
            label.Text = content;
        }
    }

    private static WorldLabel? Place(World world, SceneObject number, Vector3 over, float height, float side)
    {
        number.Transform.Position = InsideArena(world, over + new Vector3(side, 0f, 0f), height);
        return number.GetComponent<DamageText>()?.text;
    }

    /// <summary>
    /// Where a number meant <paramref name="height"/> above <paramref name="over"/> is shown so that it stays over the
    /// arena. The run camera looks down at 45°, so a point one unit higher is drawn where a point one unit further
    /// back would be: a number over an enemy at the back wall is lowered (and at worst moved forward) until it sits
    /// below the wall's top edge instead of floating in the dark beyond it.
    /// </summary>
    public static Vector3 InsideArena(World world, Vector3 over, float height)
    {
        if (world.Navigation.SurfaceContaining(over) is not { } arena)
        {
            return over + new Vector3(0f, height, 0f);
        }

        float cell = arena.CellSize;
        float left = arena.Origin.X + SideMargin;
        float right = arena.Origin.X + (arena.Width * cell) - SideMargin;
        float back = arena.Origin.Y + (arena.Depth * cell) + BackWallAllowance;
        float shown = Math.Clamp(back - over.Z, LowestHeight, height);
        float z = MathF.Min(over.Z, back - shown);
        return new Vector3(Math.Clamp(over.X, left, right), over.Y + shown, z);
    }

    // How far past the floor's back edge a number may reach on screen: the back wall's height less the text's own.
    private const float BackWallAllowance = 0.9f;

    // Lowest a number sits over its target: about the top of a mob.
    private const float LowestHeight = 1.2f;

    // Half a number's width, kept clear of the side walls.
    private const float SideMargin = 0.6f;

    private void ReturnToPool() => ObjectPool.Of(World)?.PushDamageText(SceneObject);
}
