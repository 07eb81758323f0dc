/*
 * Turns a text map into the objects of one floor, one character per cell of one world unit. Parse
 * checks the text and yields a FloorMap; Build then scans it row by row, merging walls and rocks
 * into large blocks with Grow and creating traps, spawn points and the maid on the spot. Gate and
 * exit cells are only collected during the scan, since each set becomes a single object
 * afterwards. The used grid, shared by Build and Grow, keeps a cell from ending up in two blocks.
 * Solid things are repeated on several physics layers, so different ray tests hit the same shapes.
 */
using System.Globalization;
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Animation;
using Spireward.Engine.Navigation;
using Spireward.Engine.Physics;
using Spireward.Engine.Rendering;
using Spireward.Game.Abilities;
using Spireward.Game.Content.Enemies;
using Spireward.Game.Run;

namespace Spireward.Game.Content.Run;

/// <summary>Turns a floor's text map into its object tree: ground, walls, rocks, traps, spawn area, gate, exit and maid.</summary>
public static class FloorBuilder
{
    public static readonly Color GroundColor = new(0.36f, 0.44f, 0.40f);
    public static readonly Color WallColor = new(0.42f, 0.40f, 0.48f);
    public static readonly Color RockColor = new(0.52f, 0.50f, 0.46f);
    public static readonly Color GateColor = new(0.62f, 0.52f, 0.30f);

    /// <summary>
    /// Shared by the wall blocks and the gate, so a closed gate is as high as the walls beside it.
    /// </summary>
    private const float WallHeight = 1.4f;
    private const float RockHeight = 1.2f;

    /// <summary>A parsed map: its rows (far row first) and the spawn area's radius.</summary>
    public sealed record FloorMap(string[] Rows, float SpawnRadius)
    {
        /// <summary>
        /// The first row stands for all of them, which holds because Parse refuses rows of unequal
        /// length. A FloorMap made directly must keep the same rule.
        /// </summary>
        public int Width => Rows[0].Length;

        public int Depth => Rows.Length;

        /// <summary>
        /// Takes the column first, although the rows are stored first.
        /// </summary>
        public char At(int column, int row) => Rows[row][column];

        /// <summary>The world position of a cell's centre on the ground.</summary>
        public Vector3 CellCentre(int column, int row) => new(column - ((Width - 1) / 2f), 0f, ((Depth - 1) / 2f) - row);
    }

    /// <summary>
    /// Throws a FormatException for a bad header, too few lines or uneven rows, so Build can index
    /// the map without further checks.
    /// </summary>
    public static FloorMap Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Blank lines are dropped and each line is trimmed, so a map may be indented. For the same
        // reason a space cannot stand for an empty cell at the edge of a row: it would be cut off
        // and the row would be too short.
        var lines = text.Replace("\r", "", StringComparison.Ordinal).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Three lines are the header and two rows. The radius starts after the six characters of
        // "spawn " and is read with a decimal point whatever the system's language.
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
        // Obstacles are looked for on the wall layer and on the layer of the "Solid" copies, so
        // blocks and the gate's blocker both count.
        surface.ObstacleMask = Layers.MaskOf(Layers.Walls) | Layers.MaskOf(Layers.WorldColliders);
        root.AddComponent<FloorSetup>();

        var colliders = new SceneObject("WorldColliders", root);
        // Indexed by column, then row, the reverse of FloorMap.Rows.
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
                // The map is centred on the origin, with the first row at the largest z. In a map
                // 5 wide and 7 deep, column 0 of row 0 is at (-2, 0, 3) and column 4 of row 6 at
                // (2, 0, -3).
                var centre = map.CellCentre(column, row);
                switch (c)
                {
                    // The guard applies to both characters. A cell that an earlier block already
                    // covers fails it, so no second block starts there.
                    case '#' or 'o' when !used[column, row]:
                        var (w, d) = Grow(map, used, column, row, c);
                        // The midpoint between the first and last cell of the rectangle. In a map
                        // 5 wide, a block of 3 from column 0 runs from x -2 to 0, so its middle is
                        // at -1.
                        var middle = (centre + map.CellCentre(column + w - 1, row + d - 1)) / 2f;
                        bool wall = c == '#';
                        // The counter only rises for rocks, which are named Rock1, Rock2 and so
                        // on; walls share one name.
                        Block(colliders, wall ? "Wall" : "Rock" + ++rocks, middle, new Vector3(w, wall ? WallHeight : RockHeight, d), wall ? WallColor : RockColor);
                        break;
                    // Tested before the letters below, so a character that TrapBuilder claims
                    // never reaches them.
                    case var t when TrapBuilder.Builds(t):
                        TrapBuilder.Build(root, t, centre, ++traps);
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

        // A floor with a maid gets no shot pool. The test is case-sensitive, so the lower-case
        // header word does not affect it.
        if (!text.Contains('M', StringComparison.Ordinal))
        {
            EnemyAttackContent.AddShotPool(root);
        }

        // Gate divides by the number of cells, so it must not be called with an empty list; the
        // same goes for Exit.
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
        // Stops at the map's edge, at another tile or at a cell already taken.
        while (column + w < map.Width && map.At(column + w, row) == c && !used[column + w, row])
        {
            w++;
        }

        int d = 1;
        // A further row joins only if it matches over the full width. With "###" above "#..", the
        // first block is 3 by 1, and the lower "#" becomes a block of its own.
        while (row + d < map.Depth && Enumerable.Range(column, w).All(x => map.At(x, row + d) == c && !used[x, row + d]))
        {
            d++;
        }

        // Marking the cells is what makes Build's scan skip them when it gets there.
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
        // The shape is centred on its position, so it is raised by half its height to stand on the
        // ground.
        block.Transform.Position = groundCentre + new Vector3(0f, size.Y / 2f, 0f);
        block.Layer = Layers.Walls;
        block.Tag = "WorldGeometry";
        var shape = block.AddComponent<MeshRenderer>();
        shape.Size = size;
        shape.Color = color;
        block.AddComponent<BoxCollider>().Size = size;
        AddSteeringCopies(block, size);
    }

    // Copies of a wall's volume on the layers that bouncing and dashing mobs cast their rays against.
    private static void AddSteeringCopies(SceneObject block, Vector3 size)
    {
        foreach (var (layerName, layer) in new[] { ("Reflect", Layers.ReflectWalls), ("Solid", Layers.WorldColliders) })
        {
            // A child at the block's own centre, so it fills the same volume and moves or is
            // switched off with its parent.
            var copy = new SceneObject(layerName, block) { Layer = layer, Tag = "WorldGeometry" };
            copy.AddComponent<BoxCollider>().Size = size;
        }
    }

    // The extent of a gate or exit: its cells in a row across (x) or, in a side wall, along the room (z).
    private static (float Across, float Along) Span(List<Vector3> cells, float thickness)
    {
        // Exact comparison works because cells of one column get their x from the same
        // calculation. Three cells in one column with thickness 0.4 give (0.4, 3); three in one
        // row give (3, 0.4), and a single cell counts as a row. The extent is the cell count, so
        // the cells must be adjacent.
        bool side = cells.Count > 1 && cells.All(c => c.X == cells[0].X);
        return side ? (thickness, cells.Count) : (cells.Count, thickness);
    }

    private static void Gate(SceneObject parent, List<Vector3> cells)
    {
        var centre = cells.Aggregate(Vector3.Zero, (a, b) => a + b) / cells.Count;
        var gate = new SceneObject("Gate", parent);
        gate.Transform.Position = centre;
        var clip = gate.AddComponent<ClipPlayer>();
        clip.Length = 1.2f;
        // Switched off while the gate is closed, so the clip does not start with the floor.
        clip.Enabled = false;
        var bars = new SceneObject("Bars", gate);
        bars.Transform.LocalPosition = new Vector3(0f, WallHeight / 2f, 0f);
        var barShape = bars.AddComponent<MeshRenderer>();
        var (barsX, barsZ) = Span(cells, 0.4f);
        barShape.Size = new Vector3(barsX, WallHeight, barsZ);
        barShape.Color = GateColor;
        var blocker = new SceneObject("Blocker", gate) { Layer = Layers.Walls };
        blocker.Transform.LocalPosition = new Vector3(0f, WallHeight / 2f, 0f);
        // The bars are only 0.4 thick, but the blocker fills the whole cell, so it meets the
        // neighbouring wall blocks without a recess.
        var (blockX, blockZ) = Span(cells, 1f);
        blocker.AddComponent<BoxCollider>().Size = new Vector3(blockX, WallHeight, blockZ);

        // A closed gate is a wall to every ray; opening it switches all of these off.
        AddSteeringCopies(blocker, new Vector3(blockX, WallHeight, blockZ));
        gate.AddComponent<GateLift>().bars = bars;
    }

    private static void Exit(SceneObject parent, List<Vector3> cells)
    {
        var centre = cells.Aggregate(Vector3.Zero, (a, b) => a + b) / cells.Count;
        var exit = new SceneObject("NewFloorTrigger", parent);
        // Raised by half of the volume's height of 2, so the trigger reaches from the ground up to
        // 2.
        exit.Transform.Position = centre + new Vector3(0f, 1f, 0f);
        var volume = exit.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        var (volumeX, volumeZ) = Span(cells, 1.2f);
        volume.Size = new Vector3(volumeX, 2f, volumeZ);

        // Off until the floor is cleared.
        volume.Enabled = false;
        exit.AddComponent<NewFloorTrigger>();
        // Local to the raised trigger object: 1 - 0.98 puts the glow at 0.02, just above the
        // ground plane so the two do not overlap.
        Shapes.Child(exit, "Glow", MeshShape.Plane, new Vector3(Span(cells, 1f).Across, 0f, Span(cells, 1f).Along), new Color(0.95f, 0.85f, 0.45f), new Vector3(0f, -0.98f, 0f));
    }

    private static void Maid(SceneObject parent, Vector3 centre)
    {
        var decoration = new SceneObject("Decoration", parent);
        var stuff = new SceneObject("MaidStuff", decoration);
        stuff.Transform.Position = centre;
        Shapes.Child(stuff, "Rug", MeshShape.Cylinder, new Vector3(2.4f, 0.04f, 2.4f), new Color(0.55f, 0.25f, 0.35f), new Vector3(0f, 0.02f, 0f));
        // The capsule is 1.8 high and centred at 0.9, so its feet are on the ground.
        var maid = Shapes.Child(stuff, "Maid", MeshShape.Capsule, new Vector3(0.7f, 1.8f, 0.7f), new Color(0.92f, 0.88f, 0.96f), new Vector3(0f, 0.9f, 0f));
        var label = new SceneObject("Sign", stuff);
        label.Transform.LocalPosition = new Vector3(0f, 2.3f, 0f);
        var sign = label.AddComponent<WorldLabel>();
        sign.Height = 0.7f;
        sign.Color = new Color(1f, 0.85f, 0.3f);

        // Walking up to her opens her two-slot draft.
        var reach = maid.AddComponent<SphereCollider>();
        // A trigger, so it notices the player without blocking the way. It sits on the same object
        // as the Maid component, which also gets the sign as its text.
        reach.IsTrigger = true;
        reach.Radius = 1.3f;
        maid.AddComponent<Maid>().text = sign;
    }
}
