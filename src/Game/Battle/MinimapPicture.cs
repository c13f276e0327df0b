using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Battle;

/// <summary>
/// The battle area drawn from above for the minimap, north (+Z) up: the ground shaded by height, the pond,
/// the scenery that stands on it (ruins, rocks, crates and trees, from their colliders), the line where the
/// area ends and the darker rim beyond it.
/// </summary>
public static class MinimapPicture
{
    private static readonly Color Water = Color.FromHex("4A86A8");
    private static readonly Color Grass = Color.FromHex("5E8138");
    private static readonly Color Rock = Color.FromHex("8C8A78");
    private static readonly Color Stone = Color.FromHex("C9C1AE");
    private static readonly Color Leaves = Color.FromHex("2F4A22");
    private static readonly Color Boundary = new(1f, 0.93f, 0.7f, 1f);

    private readonly record struct Footprint(Matrix4x4 WorldToLocal, Vector3 Center, Vector3 Half, Vector2 At, float Reach);

    private readonly record struct Trunk(Vector2 At, float Radius);

    /// <summary>Cells a side of the ground is cut into for the scenery lookup.</summary>
    private const int CellCount = 32;

    /// <summary>Items listed in every square cell of the ground their circle reaches.</summary>
    private sealed class Cells<T>(float groundSize, int cells)
    {
        private readonly List<T>?[] _cells = new List<T>?[cells * cells];
        private readonly float _cellSize = groundSize / cells;

        public void Add(T item, Vector2 at, float reach)
        {
            var (x0, z0) = Cell(at.X - reach, at.Y - reach);
            var (x1, z1) = Cell(at.X + reach, at.Y + reach);
            for (var z = z0; z <= z1; z++)
                for (var x = x0; x <= x1; x++)
                    (_cells[z * cells + x] ??= []).Add(item);
        }

        public List<T>? At(float x, float z)
        {
            var (cx, cz) = Cell(x, z);
            return _cells[cz * cells + cx];
        }

        private (int X, int Z) Cell(float x, float z) =>
            (Math.Clamp((int)MathF.Floor(x / _cellSize + cells / 2f), 0, cells - 1), Math.Clamp((int)MathF.Floor(z / _cellSize + cells / 2f), 0, cells - 1));
    }

    /// <summary>Paints a <paramref name="size"/>² picture of the area built so far in <paramref name="engine"/>.</summary>
    public static UiPicture Paint(GameEngine engine, BattleArea area, int size)
    {
        var metresPerPixel = BattleArea.GroundSize / size;
        var (boxList, trunkList) = Scenery(engine, metresPerPixel / 2f);
        // Each pixel looks only at the scenery whose reach covers its cell of the ground.
        var boxes = new Cells<Footprint>(BattleArea.GroundSize, CellCount);
        foreach (var b in boxList) boxes.Add(b, b.At, b.Reach);
        var trunks = new Cells<Trunk>(BattleArea.GroundSize, CellCount);
        foreach (var t in trunkList) trunks.Add(t, t.At, t.Radius);
        return new UiPicture(size, size).Paint((u, v) =>
        {
            var x = (u - 0.5f) * BattleArea.GroundSize;
            var z = (0.5f - v) * BattleArea.GroundSize;
            var h = area.HeightAt(x, z);
            var c = h < area.WaterLevel ? Water : Color.Lerp(Grass, Rock, h / 10f);
            if (IsUnderTree(trunks.At(x, z), x, z)) c = Leaves;
            if (IsUnderStone(boxes.At(x, z), x, h, z)) c = Stone;
            var edge = MathF.Max(MathF.Abs(x), MathF.Abs(z));
            if (MathF.Abs(edge - BattleArea.InnerSize / 2f) < metresPerPixel * 0.75f) return Boundary;
            if (edge > BattleArea.OuterSize / 2f) return (c * 0.55f) with { A = 1f };
            return edge > BattleArea.InnerSize / 2f ? (c * 0.75f) with { A = 1f } : c;
        });
    }

    private static (List<Footprint> Boxes, List<Trunk> Trunks) Scenery(GameEngine engine, float grow)
    {
        var boxes = new List<Footprint>();
        var found = new List<BoxCollider>();
        engine.FindAll(found, includeInactive: true);
        foreach (var b in found)
        {
            if (!IsStaticScenery(b)) continue;
            var t = b.Object.Transform;
            var scale = t.LossyScale;
            var half = b.Size / 2f;
            // Grown by half a pixel so that thin walls still cover the pixel centres they cross.
            var localGrow = new Vector3(grow / MathF.Max(scale.X, 1e-3f), 0f, grow / MathF.Max(scale.Z, 1e-3f));
            var centre = t.TransformPoint(b.Center);
            var reach = (half * scale).Length() + grow;
            boxes.Add(new Footprint(t.WorldToLocal, b.Center, half + localGrow, new Vector2(centre.X, centre.Z), reach));
        }
        var trunks = new List<Trunk>();
        var capsules = new List<CapsuleCollider>();
        engine.FindAll(capsules, includeInactive: true);
        foreach (var c in capsules)
        {
            if (!IsStaticScenery(c)) continue;
            var p = c.Object.Transform.Position;
            // The crown spreads well past the trunk.
            trunks.Add(new Trunk(new Vector2(p.X, p.Z), c.Object.Name == "Tree" ? 1.5f * c.Object.Transform.LossyScale.X : c.Radius * c.Object.Transform.LossyScale.X + grow));
        }
        return (boxes, trunks);
    }

    // Ruin blocks sit on the default layer under their scenery root; the ground and the hero are left out.
    private static bool IsStaticScenery(Collider c) =>
        !c.IsTrigger && c.AttachedBody == null && c.Object.Layer is GameLayers.Scenery or Layers.Default;

    private static bool IsUnderStone(List<Footprint>? boxes, float x, float ground, float z)
    {
        if (boxes == null) return false;
        var at = new Vector2(x, z);
        foreach (var b in boxes)
        {
            if (Vector2.DistanceSquared(at, b.At) > b.Reach * b.Reach) continue;
            var local = Vector3.Transform(new Vector3(x, ground + 0.5f, z), b.WorldToLocal) - b.Center;
            if (MathF.Abs(local.X) <= b.Half.X && MathF.Abs(local.Z) <= b.Half.Z) return true;
        }
        return false;
    }

    private static bool IsUnderTree(List<Trunk>? trunks, float x, float z)
    {
        if (trunks == null) return false;
        var at = new Vector2(x, z);
        foreach (var t in trunks)
            if (Vector2.DistanceSquared(at, t.At) <= t.Radius * t.Radius) return true;
        return false;
    }
}
