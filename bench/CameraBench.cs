using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corvane.Engine;
using Corvane.Game;

namespace Corvane.Bench;

/// <summary>
/// The late update of the camera rig (orbit camera, then clip protection) in a small scene: ground, two rings of
/// walls and posts around the player, and the player walking a circle while the view sweeps round, so that the probe meets
/// the walls now and then. The engine runs frames first so that every component has started; the benchmark then calls the two
/// late updates, moving the player a little each time. Target: 0 bytes allocated per call.
/// Run: dotnet run -c Release --project bench -- --filter *CameraBench* --inProcess
/// </summary>
[MemoryDiagnoser]
public class CameraBench
{
    private GameEngine _engine = null!;
    private Transform _hero = null!;
    private MyCamera _orbit = null!;
    private Component _camera = null!;
    private Component _clip = null!;
    private float _angle;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(new EngineOptions { Seed = 1, LogToConsole = false });
        GameLayers.Register(_engine);
        var ground = _engine.CreateObject("Ground");
        ground.Layer = GameLayers.Ground;
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(60f, 1f, 60f) });
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f;
            // Two rings of walls, so that a probe pointing outwards meets several colliders to sort.
            for (var ring = 0; ring < 2; ring++)
            {
                var radius = 6f + ring;
                var wall = _engine.CreateObject("Wall" + i + "." + ring);
                wall.Layer = GameLayers.Scenery;
                wall.Transform.Position = new Vector3(MathF.Cos(a) * radius, 1.5f, MathF.Sin(a) * radius);
                wall.Transform.LookAt(new Vector3(0f, 1.5f, 0f));
                wall.AddComponent(new BoxCollider { Size = new Vector3(radius * 0.8f, 3f, 0.3f) });
            }
            var post = _engine.CreateObject("Post" + i);
            post.Layer = GameLayers.Scenery;
            post.Transform.Position = new Vector3(MathF.Cos(a + 0.4f) * 3.5f, 1f, MathF.Sin(a + 0.4f) * 3.5f);
            post.AddComponent(new BoxCollider { Size = new Vector3(0.4f, 2f, 0.4f) });
        }

        var hero = _engine.CreateObject("Hero");
        hero.Layer = GameLayers.Player;
        _hero = hero.Transform;
        var player = hero.AddComponent(new MyPlayer());
        player.Enabled = false;

        var rig = _engine.CreateObject("Rig");
        var rigAnim = rig.AddComponent<AnimationController>();
        rigAnim.AddLayer("Base").AddState("CamIdle");
        rigAnim.AddLayer("Shoot", 0f);
        var camObj = _engine.CreateObject("Camera", rig.Transform);
        camObj.AddComponent<Camera>();
        camObj.AddComponent<BloomEffect>();
        camObj.AddComponent<ColorGradingEffect>();
        var lens = camObj.AddComponent<LensEffect>();
        _camera = _orbit = rig.AddComponent(new MyCamera
        {
            target = player,
            normalOffsets = [new Vector3(0.5f, 1.6f, 3.5f)],
            aimOffsets = [new Vector3(0.8f, 1.5f, 1.8f)],
            focusOffset = new Vector3(0f, 2f, 4f),
            anim = rigAnim,
            lensEffect = lens,
        });
        _clip = rig.AddComponent(new PlayerCameraFix { m_Pivot = rig.Transform, m_Cam = camObj.Transform, mask = LayerMask.Of(GameLayers.Scenery) });

        for (var i = 0; i < 120; i++)
        {
            Walk();
            _engine.RunFrame(1f / 60f);
        }
    }

    private void Walk()
    {
        _angle += 0.02f;
        _hero.Position = new Vector3(MathF.Cos(_angle) * 4.5f, 0f, MathF.Sin(_angle) * 4.5f);
        _hero.Rotation = Mathx.Euler(0f, -_angle * Mathx.Rad2Deg, 0f);
        if (_orbit != null) _orbit.yaw += 1.5f; // the view sweeps round, so the probe meets walls, posts and open ground
    }

    [Benchmark]
    public void RigLateUpdate()
    {
        Walk();
        _camera.LateUpdate();
        _clip.LateUpdate();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}
