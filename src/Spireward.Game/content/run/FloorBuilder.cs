using System.Globalization;
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Animation;
using Spireward.Engine.Navigation;
using Spireward.Engine.Physics;
using Spireward.Engine.Rendering;
using Spireward.Game.Abilities;
using Spireward.Game.Run;

namespace Spireward.Game.Content.Run;

/// <summary>Turns a floor's text map into its object tree: ground, walls, rocks, traps, spawn area, gate, exit and maid.</summary>
public static class FloorBuilder
{
    public static readonly Color GroundColor = new(0.36f, 0.44f, 0.40f);
    public static readonly Color WallColor = new(0.42f, 0.40f, 0.48f);
    public static readonly Color RockColor = new(0.52f, 0.50f, 0.46f);
    public static readonly Color TrapColor = new(0.78f, 0.28f, 0.60f);
    public static readonly Color GateColor = new(0.62f, 0.52f, 0.30f);

    private const float WallHeight = 1.4f;
    private const float RockHeight = 1.2f;

    /// <summary>A parsed map: its rows (far row first) and the spawn area's radius.</summary>
    public sealed record FloorMap(string[] Rows, float SpawnRadius)
    {
        public int Width => Rows[0].Length;

        public int Depth => Rows.Length;

        public char At(int column, int row) => Rows[row][column];

        /// <summary>The world position of a cell's centre on the ground.</summary>
        public Vector3 CellCentre(int column, int row) => new(column - ((Width - 1) / 2f), 0f, ((Depth - 1) / 2f) - row);
    }

    public static FloorMap Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = text.Replace("\r", "", StringComparison.Ordinal).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (lines.Length < 3 || !lines[0].StartsWith("spawn ", StringComparison.Ordinal)
            || !float.TryParse(lines[0].AsSpan(6), NumberStyles.Float, CultureInfo.InvariantCulture, out float radius))
        {
            throw new FormatException("A floor map starts with 'spawn RADIUS' and has at least two rows.");
        }

        var rows = lines[1..];
        if (rows.Any(r => r.Length != rows[0].Length))
        {
            throw new FormatException("Every row of a floor map has the same width.");
        }

        return new FloorMap(rows, radius);
    }

    /// <summary>Builds the floor named <paramref name="name"/> from its map.</summary>
    public static SceneObject Build(string name, string text)
    {
        var map = Parse(text);
        var root = new SceneObject(name);
        var ground = new SceneObject("Ground", root);
        var groundShape = ground.AddComponent<MeshRenderer>();
        groundShape.Shape = MeshShape.Plane;
        groundShape.Size = new Vector3(map.Width, 0f, map.Depth);
        groundShape.Color = GroundColor;

        var surface = root.AddComponent<NavSurface>();
        surface.Size = new Vector3(map.Width, 0f, map.Depth);
        surface.CellSize = 0.25f;
        surface.AgentRadius = 0.45f;
        surface.ObstacleMask = Layers.MaskOf(Layers.Walls) | Layers.MaskOf(Layers.WorldColliders);
        root.AddComponent<FloorSetup>();

        var colliders = new SceneObject("WorldColliders", root);
        var used = new bool[map.Width, map.Depth];
        var gateCells = new List<Vector3>();
        var exitCells = new List<Vector3>();
        int rocks = 0;
        int traps = 0;
        for (int row = 0; row < map.Depth; row++)
        {
            for (int column = 0; column < map.Width; column++)
            {
                char c = map.At(column, row);
                var centre = map.CellCentre(column, row);
                switch (c)
                {
                    case '#' or 'o' when !used[column, row]:
                        var (w, d) = Grow(map, used, column, row, c);
                        var middle = (centre + map.CellCentre(column + w - 1, row + d - 1)) / 2f;
                        bool wall = c == '#';
                        Block(colliders, wall ? "Wall" : "Rock" + ++rocks, middle, new Vector3(w, wall ? WallHeight : RockHeight, d), wall ? WallColor : RockColor);
                        break;
                    case 'T':
                        Trap(root, "Trap" + ++traps, centre);
                        break;
                    case 'S':
                        var spawn = new SceneObject("SpawnPoint", root);
                        spawn.Transform.Position = centre;
                        spawn.AddComponent<SpawnPointGizmo>().val = map.SpawnRadius;
                        break;
                    case 'G':
                        gateCells.Add(centre);
                        break;
                    case 'E':
                        exitCells.Add(centre);
                        break;
                    case 'M':
                        Maid(root, centre);
                        break;
                }
            }
        }

        if (gateCells.Count > 0)
        {
            Gate(root, gateCells);
        }

        if (exitCells.Count > 0)
        {
            Exit(root, exitCells);
        }

        return root;
    }

    // The largest rectangle of one tile kind starting at (column, row): first to the right, then down.
    private static (int Width, int Depth) Grow(FloorMap map, bool[,] used, int column, int row, char c)
    {
        int w = 1;
        while (column + w < map.Width && map.At(column + w, row) == c && !used[column + w, row])
        {
            w++;
        }

        int d = 1;
        while (row + d < map.Depth && Enumerable.Range(column, w).All(x => map.At(x, row + d) == c && !used[x, row + d]))
        {
            d++;
        }

        for (int x = column; x < column + w; x++)
        {
            for (int z = row; z < row + d; z++)
            {
                used[x, z] = true;
            }
        }

        return (w, d);
    }

    // A wall block: solid on the wall layer (shots stop), with copies on the layer reflect rays test
    // and on the layer dashing mobs test, so every query of the fight sees the same arena.
    private static void Block(SceneObject parent, string name, Vector3 groundCentre, Vector3 size, Color color)
    {
        var block = new SceneObject(name, parent);
        block.Transform.Position = groundCentre + new Vector3(0f, size.Y / 2f, 0f);
        block.Layer = Layers.Walls;
        block.Tag = "WorldGeometry";
        var shape = block.AddComponent<MeshRenderer>();
        shape.Size = size;
        shape.Color = color;
        block.AddComponent<BoxCollider>().Size = size;
        foreach (var (layerName, layer) in new[] { ("Reflect", Layers.ReflectWalls), ("Solid", Layers.WorldColliders) })
        {
            var copy = new SceneObject(layerName, block) { Layer = layer, Tag = "WorldGeometry" };
            copy.AddComponent<BoxCollider>().Size = size;
        }
    }

    private static void Trap(SceneObject parent, string name, Vector3 centre)
    {
        var trap = new SceneObject(name, parent);
        trap.Transform.Position = centre + new Vector3(0f, 0.15f, 0f);
        trap.Layer = Layers.Walls;
        trap.Tag = "Trap";
        var plate = trap.AddComponent<MeshRenderer>();
        plate.Size = new Vector3(0.9f, 0.3f, 0.9f);
        plate.Color = TrapColor;
        trap.AddComponent<BoxCollider>().Size = new Vector3(0.9f, 0.3f, 0.9f);
        ShapedChild(trap, "Spike", MeshShape.Cone, new Vector3(0.5f, 0.5f, 0.5f), new Color(0.85f, 0.85f, 0.9f), new Vector3(0f, 0.35f, 0f));
    }

    private static void Gate(SceneObject parent, List<Vector3> cells)
    {
        var centre = cells.Aggregate(Vector3.Zero, (a, b) => a + b) / cells.Count;
        var gate = new SceneObject("Gate", parent);
        gate.Transform.Position = centre;
        var clip = gate.AddComponent<ClipPlayer>();
        clip.Length = 1.2f;
        clip.Enabled = false;
        var bars = new SceneObject("Bars", gate);
        bars.Transform.LocalPosition = new Vector3(0f, WallHeight / 2f, 0f);
        var barShape = bars.AddComponent<MeshRenderer>();
        barShape.Size = new Vector3(cells.Count, WallHeight, 0.4f);
        barShape.Color = GateColor;
        var blocker = new SceneObject("Blocker", gate) { Layer = Layers.Walls };
        blocker.Transform.LocalPosition = new Vector3(0f, WallHeight / 2f, 0f);
        blocker.AddComponent<BoxCollider>().Size = new Vector3(cells.Count, WallHeight, 1f);
        gate.AddComponent<GateLift>().bars = bars;
    }

    private static void Exit(SceneObject parent, List<Vector3> cells)
    {
        var centre = cells.Aggregate(Vector3.Zero, (a, b) => a + b) / cells.Count;
        var exit = new SceneObject("NewFloorTrigger", parent);
        exit.Transform.Position = centre + new Vector3(0f, 1f, 0f);
        var volume = exit.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(cells.Count, 2f, 1.2f);

        // Off until the floor is cleared.
        volume.Enabled = false;
        exit.AddComponent<NewFloorTrigger>();
        ShapedChild(exit, "Glow", MeshShape.Plane, new Vector3(cells.Count, 0f, 1f), new Color(0.95f, 0.85f, 0.45f), new Vector3(0f, -0.98f, 0f));
    }

    private static void Maid(SceneObject parent, Vector3 centre)
    {
        var decoration = new SceneObject("Decoration", parent);
        var stuff = new SceneObject("MaidStuff", decoration);
        stuff.Transform.Position = centre;
        ShapedChild(stuff, "Rug", MeshShape.Cylinder, new Vector3(2.4f, 0.04f, 2.4f), new Color(0.55f, 0.25f, 0.35f), new Vector3(0f, 0.02f, 0f));
        var maid = ShapedChild(stuff, "Maid", MeshShape.Capsule, new Vector3(0.7f, 1.8f, 0.7f), new Color(0.92f, 0.88f, 0.96f), new Vector3(0f, 0.9f, 0f));
        var label = new SceneObject("Sign", stuff);
        label.Transform.LocalPosition = new Vector3(0f, 2.3f, 0f);
        var sign = label.AddComponent<WorldLabel>();
        sign.Height = 0.7f;
        sign.Color = new Color(1f, 0.85f, 0.3f);

        // Walking up to her opens her two-slot draft.
        var reach = maid.AddComponent<SphereCollider>();
        reach.IsTrigger = true;
        reach.Radius = 1.3f;
        maid.AddComponent<Maid>().text = sign;
    }

    /// <summary>A child drawn as one shape, placed in its parent's frame.</summary>
    private static SceneObject ShapedChild(SceneObject parent, string name, MeshShape shape, Vector3 size, Color color, Vector3 localPosition)
    {
        var child = new SceneObject(name, parent);
        child.Transform.LocalPosition = localPosition;
        var renderer = child.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Size = size;
        renderer.Color = color;
        return child;
    }
}
