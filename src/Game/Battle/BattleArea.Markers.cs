using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Battle;

/// <summary>The battle area's markers: the alien spawn points near the edge and the two area volumes.</summary>
public sealed partial class BattleArea
{
    /// <summary>The spawn points near the edge and the two area volumes.</summary>
    public void BuildMarkers()
    {
        var spawns = _engine.CreateObject("SpawnPoints");
        const int count = 8;
        for (var i = 0; i < count; i++)
        {
            var a = (i + 0.5f) * MathF.Tau / count;
            var r = 64f + 6f * Noise.Hash(i + _seed * 11);
            var x = MathF.Sin(a) * r;
            var z = MathF.Cos(a) * r;
            var sp = _engine.CreateObject("SpawnPoint", spawns.Transform);
            sp.Transform.Position = new Vector3(x, HeightAt(x, z) + 0.1f, z);
            sp.Transform.LocalEulerAngles = new Vector3(0f, a * Mathx.Rad2Deg + 180f, 0f);
            SpawnPoints.Add(sp.Transform);
        }

        BattleVolume = Volume("BattleArea", InnerSize, 70f);
        EdgeVolume = Volume("BattleEdge", OuterSize, 90f);
    }

    private SceneObject Volume(string name, float size, float height)
    {
        var o = _engine.CreateObject(name);
        o.Layer = Layers.IgnoreRaycast;
        o.Transform.Position = new Vector3(0f, height / 2f - 20f, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(size, height, size);
        return o;
    }
}
