using System.Numerics;
using Corvane.Engine;
using Raylib_cs;
using EngineMesh = Corvane.Engine.Mesh;
using RlColor = Raylib_cs.Color;

namespace Corvane.Desktop.Rendering;

/// <summary>
/// Draws the 3D part of a frame from the main camera: lit, fogged, instanced meshes with sun shadows,
/// then particles, lines and trails. The world is left-handed (+X right looking along +Z); the view
/// matrix flips Z for the device, so the picture is not mirrored and front faces turn clockwise,
/// which is why the front-face cull mode is the device's "front".
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    /// <summary>Faded batches are solid meshes drawn with a dithered pattern of holes (the alpha row is the opacity).</summary>
    private readonly record struct BatchKey(EngineMesh Mesh, bool Unlit, bool Transparent, bool Faded, UiPicture? Surface, float SurfaceTile);

    /// <summary>A surface picture on the device, reduced by the texture quality step it was uploaded for.</summary>
    private sealed class SurfaceTexture
    {
        public Texture2D Texture;
        public int Version;
        public int Divisor;
        public long LastUsed;
    }

    /// <summary>One variant of the lit program (see <see cref="Shaders.LitFragment"/>) and its uniform locations.</summary>
    private sealed class LitProgram
    {
        public Shader Shader;
        public int SunDir, SunColor, AmbientSky, AmbientGround, FogColor, FogRange, ViewPos, ShadowsOn, Unlit, Texel, LightVP, SurfaceTile;

        /// <summary>The frame whose light this program was last given.</summary>
        public long LitFrame = -1;

        public LitProgram(bool surface, bool faded)
        {
            Shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment(surface, faded));
            unsafe
            {
                Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
                Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(Shader, "shadowMap");
                Shader.Locs[(int)ShaderLocationIndex.MapNormal] = Raylib.GetShaderLocation(Shader, "surfaceMap");
            }
            SunDir = Raylib.GetShaderLocation(Shader, "sunDir");
            SunColor = Raylib.GetShaderLocation(Shader, "sunColor");
            AmbientSky = Raylib.GetShaderLocation(Shader, "ambientSky");
            AmbientGround = Raylib.GetShaderLocation(Shader, "ambientGround");
            FogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            FogRange = Raylib.GetShaderLocation(Shader, "fogRange");
            ViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            ShadowsOn = Raylib.GetShaderLocation(Shader, "shadowsOn");
            Unlit = Raylib.GetShaderLocation(Shader, "unlit");
            Texel = Raylib.GetShaderLocation(Shader, "texel");
            LightVP = Raylib.GetShaderLocation(Shader, "lightVP");
            SurfaceTile = Raylib.GetShaderLocation(Shader, "surfaceTile");
        }
    }

    private sealed class Batch(BatchKey key)
    {
        public readonly BatchKey Key = key;
        public Matrix4x4[] Instances = new Matrix4x4[16];
        public int Count;
        public Matrix4x4[] Casters = new Matrix4x4[16];
        public int CasterCount;
        public long LastUsed;
        /// <summary>The smallest distance, along the view, from the camera to the far side of a visible instance.</summary>
        public float NearestFarSide;
    }

    private readonly GpuMeshCache _meshes = new();
    private readonly Dictionary<BatchKey, Batch> _batchByKey = new();
    private readonly List<Batch> _batches = new();
    private readonly EffectRenderer _effects = new();
    private readonly SceneLighting _defaultLighting = new();
    private readonly DrawStats _stats;
    private readonly Dictionary<UiPicture, SurfaceTexture> _surfaces = new(ReferenceEqualityComparer.Instance);
    private readonly List<UiPicture> _releaseSurfaces = new();
    private byte[] _scratch = [];
    private int _textureDivisor = 1;

    private readonly LitProgram?[] _programs = new LitProgram?[4];
    private Batch[] _solidOrder = new Batch[16];
    private int _solidCount;
    private Shader _depth;
    private Material _litMaterial;
    private Material _depthMaterial;
    private uint _shadowFbo;
    private Texture2D _shadowTexture;
    private bool _shadowReady;
    private int _shadowMapSize;
    private long _frame;

    public SceneRenderer(DrawStats stats)
    {
        _stats = stats;
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        unsafe
        {
            _depth.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_depth, "instanceTransform");
        }

        _litMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
    }

    /// <summary>Makes the shadow map at <paramref name="size"/>² texels, replacing one of another size.</summary>
    private void EnsureShadowMap(int size)
    {
        if (size == _shadowMapSize) return;
        ReleaseShadowMap();
        _shadowMapSize = size;
        _shadowFbo = Rlgl.LoadFramebuffer();
        if (_shadowFbo == 0) return;
        var tex = ShadowMapTexture.Load(size);
        Rlgl.FramebufferAttach(_shadowFbo, tex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        _shadowReady = Rlgl.FramebufferComplete(_shadowFbo);
        Rlgl.DisableFramebuffer();
        _shadowTexture = new Texture2D { Id = tex, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
        unsafe
        {
            _litMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = _shadowTexture;
        }
    }

    private void ReleaseShadowMap()
    {
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
        if (_shadowTexture.Id != 0) Rlgl.UnloadTexture(_shadowTexture.Id);
        _shadowFbo = 0;
        _shadowTexture = default;
        _shadowReady = false;
    }

    /// <summary>Renders the shadow map; call before the target of the main pass is bound.</summary>
    public void Prepare(GameEngine engine, Engine.Camera cam, float aspect)
    {
        _frame++;
        _meshes.BeginFrame();
        _lighting = SceneLighting.Find(engine) ?? _defaultLighting;
        _textureDivisor = Math.Clamp(RenderQuality.Of(engine).TextureDivisor, 1, 8);
        if (_lighting.Shadows) EnsureShadowMap(RenderQuality.Of(engine).ShadowMapSize);
        Collect(engine, cam, aspect);
        _stats.BeginPass();
        if (_lighting.Shadows && _shadowReady) DrawShadowMap();
        _stats.EndPass(RenderPass.Shadow);
    }

    private SceneLighting _lighting = new();
    private Matrix4x4 _lightViewProjection;
    private Matrix4x4 _lightViewNumerics;
    private float _shadowHalfSize;

    private void Collect(GameEngine engine, Engine.Camera cam, float aspect)
    {
        for (var i = 0; i < _batches.Count; i++)
        {
            _batches[i].Count = 0;
            _batches[i].CasterCount = 0;
            _batches[i].NearestFarSide = float.MaxValue;
        }

        var view = cam.ViewMatrix;
        var volume = new ViewVolume(cam.Orthographic, cam.Near, cam.Far, cam.FieldOfView, cam.OrthographicSize, aspect);

        // Light space: a square around the part of the world in front of the camera.
        var shadows = _lighting.Shadows && _shadowReady;
        _shadowHalfSize = MathF.Max(5f, _lighting.ShadowDistance);
        if (shadows) SetUpLight(cam);
        // A caster out of view matters only if its shadow can reach the view: its bounds swept along the sunlight
        // through the whole depth of the light's box, widened by the texels the soft filter reads around a point.
        var sunInView = Vector3.TransformNormal(SunDirection(), view) * (_shadowHalfSize * 6f);
        var filterReach = 3f * (2f * _shadowHalfSize / Math.Max(1, _shadowMapSize));

        var renderers = engine.Rendering.Meshes.Items;
        for (var i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            if (!r.Visible || r.Mesh == null || r.Color.A <= 0f || r.Opacity <= 0f) continue;
            var mesh = r.Mesh;
            if (mesh.TriangleCount == 0) continue;
            var world = r.Transform.LocalToWorld;
            var center = Vector3.Transform(mesh.BoundsCenter, world);
            var scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
                MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
            var radius = mesh.BoundsRadius * scale;
            var v = Vector3.Transform(center, view);
            var visible = !volume.Outside(v, v, radius);
            var transparent = r.Color.A < 0.999f;
            var faded = !transparent && r.Opacity < 0.999f;
            var casts = shadows && r.CastShadows && !transparent && !r.Unlit && InShadowArea(center, radius)
                && (visible || !volume.Outside(v, v + sunInView, radius + filterReach));
            if (!visible && !casts) continue;

            var surface = r.SurfacePicture;
            var batch = BatchFor(new BatchKey(mesh, r.Unlit, transparent, faded, surface, surface == null ? 0f : MathF.Max(0.01f, r.SurfaceTile)));
            var m = Matrix4x4.Transpose(world);
            // The bottom row carries the colour (see the lit shader); a faded solid carries its opacity as alpha.
            m.M41 = r.Color.R;
            m.M42 = r.Color.G;
            m.M43 = r.Color.B;
            m.M44 = transparent ? r.Color.A * r.Opacity : faded ? r.Opacity : 1f;
            if (visible)
            {
                Append(ref batch.Instances, ref batch.Count, m);
                batch.NearestFarSide = MathF.Min(batch.NearestFarSide, v.Z + radius);
            }
            if (casts) Append(ref batch.Casters, ref batch.CasterCount, m);
        }
        _effects.Collect(engine, _lighting);
        ReleaseOldBatches();
        OrderSolids();
    }

    /// <summary>
    /// The solid batches in the order they are drawn: the one whose nearest instance ends closest first, so that the
    /// ground and the large scenery behind the hero and the aliens come last and the device's depth test skips
    /// shading the pixels that are already covered. Which surface shows in a pixel does not depend on the order, but for
    /// two surfaces at the very same depth.
    /// </summary>
    private void OrderSolids()
    {
        if (_solidOrder.Length < _batches.Count) Array.Resize(ref _solidOrder, _batches.Count * 2);
        _solidCount = 0;
        for (var i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            if (b.Count == 0 || b.Key.Transparent) continue;
            // Insertion by distance; equal distances keep the order the batches were made in.
            var at = _solidCount++;
            while (at > 0 && _solidOrder[at - 1].NearestFarSide > b.NearestFarSide)
            {
                _solidOrder[at] = _solidOrder[at - 1];
                at--;
            }
            _solidOrder[at] = b;
        }
    }

    /// <summary>The camera's view volume in view space (+Z forward).</summary>
    internal readonly struct ViewVolume
    {
        private readonly bool _orthographic;
        private readonly float _near, _far, _tanX, _tanY, _secX, _secY, _halfW, _halfH;

        /// <summary>A camera's volume: its near and far planes, its vertical field of view in degrees (or the half height of an orthographic view) and its width to height.</summary>
        public ViewVolume(bool orthographic, float near, float far, float fieldOfView, float orthographicSize, float aspect)
        {
            _orthographic = orthographic;
            _near = near;
            _far = far;
            _tanY = MathF.Tan(fieldOfView * 0.5f * Mathx.Deg2Rad);
            _tanX = _tanY * aspect;
            _secX = MathF.Sqrt(1f + _tanX * _tanX);
            _secY = MathF.Sqrt(1f + _tanY * _tanY);
            _halfH = orthographicSize;
            _halfW = _halfH * aspect;
        }

        /// <summary>
        /// True when a ball of <paramref name="radius"/> moved from <paramref name="a"/> to <paramref name="b"/> stays
        /// wholly outside the volume: both ends lie beyond one of its planes by more than the radius. (A ball that
        /// does not move is outside when it is beyond a plane.)
        /// </summary>
        public bool Outside(Vector3 a, Vector3 b, float radius) =>
            Beyond(_near - a.Z, _near - b.Z, radius) || Beyond(a.Z - _far, b.Z - _far, radius)
            || (_orthographic
                ? Beyond(a.X - _halfW, b.X - _halfW, radius) || Beyond(-a.X - _halfW, -b.X - _halfW, radius)
                    || Beyond(a.Y - _halfH, b.Y - _halfH, radius) || Beyond(-a.Y - _halfH, -b.Y - _halfH, radius)
                : Beyond(a.X - a.Z * _tanX, b.X - b.Z * _tanX, radius * _secX) || Beyond(-a.X - a.Z * _tanX, -b.X - b.Z * _tanX, radius * _secX)
                    || Beyond(a.Y - a.Z * _tanY, b.Y - b.Z * _tanY, radius * _secY) || Beyond(-a.Y - a.Z * _tanY, -b.Y - b.Z * _tanY, radius * _secY));

        private static bool Beyond(float a, float b, float margin) => a > margin && b > margin;
    }

    private static void Append(ref Matrix4x4[] array, ref int count, in Matrix4x4 m)
    {
        if (count == array.Length) Array.Resize(ref array, array.Length * 2);
        array[count++] = m;
    }

    private Batch BatchFor(BatchKey key)
    {
        if (!_batchByKey.TryGetValue(key, out var b))
        {
            b = new Batch(key);
            _batchByKey[key] = b;
            _batches.Add(b);
        }
        b.LastUsed = _frame;
        return b;
    }

    /// <summary>Every 300 frames, forgets the batches and the surface pictures no frame drew for 600 frames (a scene that is gone).</summary>
    private void ReleaseOldBatches()
    {
        if (_frame % 300 != 0) return;
        for (var i = _batches.Count - 1; i >= 0; i--)
        {
            if (_frame - _batches[i].LastUsed < 600) continue;
            _batchByKey.Remove(_batches[i].Key);
            _batches.RemoveAt(i);
        }
        foreach (var (picture, entry) in _surfaces)
            if (_frame - entry.LastUsed >= 600) _releaseSurfaces.Add(picture);
        foreach (var picture in _releaseSurfaces)
        {
            if (_surfaces[picture].Texture.Id != 0) Raylib.UnloadTexture(_surfaces[picture].Texture);
            _surfaces.Remove(picture);
        }
        _releaseSurfaces.Clear();
    }

    private void SetUpLight(Engine.Camera cam)
    {
        var camT = cam.Transform;
        var flatForward = camT.Forward with { Y = 0f };
        if (flatForward.LengthSquared() < 1e-6f) flatForward = Vector3.UnitZ;
        var focus = camT.Position + Vector3.Normalize(flatForward) * (_shadowHalfSize * 0.6f);
        _lightViewNumerics = LightView(_lighting.SunDirection, focus, _shadowHalfSize, _shadowMapSize);
        var depth = _shadowHalfSize * 3f;
        var viewRl = DeviceView(_lightViewNumerics);
        var projRl = Raymath.MatrixOrtho(-_shadowHalfSize, _shadowHalfSize, -_shadowHalfSize, _shadowHalfSize, 0.1, depth * 2f);
        _lightView = viewRl;
        _lightProjection = projRl;
        _lightViewProjection = Raymath.MatrixMultiply(viewRl, projRl);
    }

    /// <summary>
    /// World-to-light view of the sun's square shadow area (half side <paramref name="halfSize"/>) around
    /// <paramref name="focus"/>, looking along the sunlight from 3 × half side behind it. The focus is moved
    /// to whole texels of a map of <paramref name="mapSize"/>² across the light, so that as the camera moves
    /// the texels stay put on the world and shadow edges do not crawl.
    /// </summary>
    internal static Matrix4x4 LightView(Vector3 sunDirection, Vector3 focus, float halfSize, int mapSize)
    {
        var f = Vector3.Normalize(sunDirection.LengthSquared() > 1e-8f ? sunDirection : -Vector3.UnitY);
        var up = MathF.Abs(f.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var r = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, r);
        var texel = 2f * halfSize / mapSize;
        var fx = MathF.Round(Vector3.Dot(focus, r) / texel) * texel;
        var fy = MathF.Round(Vector3.Dot(focus, u) / texel) * texel;
        var fz = Vector3.Dot(focus, f);
        var eye = r * fx + u * fy + f * (fz - halfSize * 3f);
        return new Matrix4x4(
            r.X, u.X, f.X, 0f,
            r.Y, u.Y, f.Y, 0f,
            r.Z, u.Z, f.Z, 0f,
            -Vector3.Dot(eye, r), -Vector3.Dot(eye, u), -Vector3.Dot(eye, f), 1f);
    }

    private Matrix4x4 _lightView;
    private Matrix4x4 _lightProjection;

    private bool InShadowArea(Vector3 center, float radius)
    {
        var p = Vector3.Transform(center, _lightViewNumerics);
        return MathF.Abs(p.X) <= _shadowHalfSize + radius && MathF.Abs(p.Y) <= _shadowHalfSize + radius;
    }

    /// <summary>World-to-view of the engine (left-handed, +Z forward) as a device matrix looking down -Z.</summary>
    public static Matrix4x4 DeviceView(Matrix4x4 engineView)
    {
        var flip = Matrix4x4.CreateScale(1f, 1f, -1f);
        return Matrix4x4.Transpose(engineView * flip);
    }

    private void DrawShadowMap()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.Viewport(0, 0, _shadowMapSize, _shadowMapSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(_lightProjection);
        // Pushing the model-view matrix would redirect it into rlgl's separate transform matrix, which
        // mesh draws multiply in; the model-view is identity outside 3D passes, so it is just reset after.
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(_lightView);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        for (var i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            if (b.CasterCount == 0) continue;
            Raylib.DrawMeshInstanced(_meshes.Get(b.Key.Mesh), _depthMaterial, b.Casters, b.CasterCount);
            _stats.Add(1, (long)b.Key.Mesh.TriangleCount * b.CasterCount);
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableFramebuffer();
    }

    /// <summary>Draws the scene into the bound target of the given size (after <see cref="Prepare"/>).</summary>
    public void Draw(Engine.Camera cam, int width, int height)
    {
        Rlgl.Viewport(0, 0, width, height);
        var sky = GpuMeshCache.ToDevice(_lighting.SkyColor);
        var horizon = GpuMeshCache.ToDevice(_lighting.Fog ? _lighting.FogColor : _lighting.SkyColor);
        var skyGradient = cam.ClearColor.A <= 0f && (sky.R != horizon.R || sky.G != horizon.G || sky.B != horizon.B);
        Raylib.ClearBackground(cam.ClearColor.A > 0f ? GpuMeshCache.ToDevice(cam.ClearColor) : sky);

        var aspect = height > 0 ? (float)width / height : 1f;
        var proj = cam.Orthographic
            ? Raymath.MatrixOrtho(-cam.OrthographicSize * aspect, cam.OrthographicSize * aspect, -cam.OrthographicSize, cam.OrthographicSize, cam.Near, cam.Far)
            : Raymath.MatrixPerspective(cam.FieldOfView * Mathx.Deg2Rad, aspect, cam.Near, cam.Far);
        var view = DeviceView(cam.ViewMatrix);

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view);
        Rlgl.SetCullFace(CullFront);

        DrawSolids(cam);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        if (skyGradient) DrawSky(cam, aspect, sky, horizon);
        DrawTransparent(cam);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DrawRenderBatchActive();
        _stats.EndPass(RenderPass.Scene);
        _effects.Draw(cam, _stats);
        Rlgl.DrawRenderBatchActive();
        _stats.EndPass(RenderPass.Effects);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
    }

    /// <summary>
    /// The sky gradient (sky colour at the top of the view, the horizon colour at the bottom) as one quad
    /// on the far plane, drawn after the solid meshes so that only the pixels they leave open are filled.
    /// </summary>
    private void DrawSky(Engine.Camera cam, float aspect, RlColor top, RlColor bottom)
    {
        if (!Matrix4x4.Invert(cam.ViewMatrix, out var viewToWorld)) return;
        var depth = cam.Far * 0.999f;
        var halfH = cam.Orthographic ? cam.OrthographicSize : depth * MathF.Tan(cam.FieldOfView * 0.5f * Mathx.Deg2Rad);
        var halfW = halfH * aspect;
        // A hair wider than the view so the edges of the quad never show as a seam.
        halfH *= 1.01f;
        halfW *= 1.01f;
        var topLeft = Vector3.Transform(new Vector3(-halfW, halfH, depth), viewToWorld);
        var topRight = Vector3.Transform(new Vector3(halfW, halfH, depth), viewToWorld);
        var bottomLeft = Vector3.Transform(new Vector3(-halfW, -halfH, depth), viewToWorld);
        var bottomRight = Vector3.Transform(new Vector3(halfW, -halfH, depth), viewToWorld);
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex3f(topLeft.X, topLeft.Y, topLeft.Z);
        Rlgl.Vertex3f(topRight.X, topRight.Y, topRight.Z);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, 255);
        Rlgl.Vertex3f(bottomRight.X, bottomRight.Y, bottomRight.Z);
        Rlgl.Vertex3f(bottomLeft.X, bottomLeft.Y, bottomLeft.Z);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        _stats.Add(1, 2);
    }

    /// <summary>The program for a batch, made the first time a batch of its kind is drawn, with this frame's light.</summary>
    private LitProgram ProgramFor(in BatchKey key, Engine.Camera cam)
    {
        var index = (key.Surface != null ? 1 : 0) | (key.Faded ? 2 : 0);
        var p = _programs[index] ??= new LitProgram(key.Surface != null, key.Faded);
        if (p.LitFrame != _frame)
        {
            SetLightUniforms(p, cam);
            p.LitFrame = _frame;
        }
        return p;
    }

    private Vector3 SunDirection() =>
        _lighting.SunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(_lighting.SunDirection) : -Vector3.UnitY;

    private void SetLightUniforms(LitProgram p, Engine.Camera cam)
    {
        var l = _lighting;
        var s = p.Shader;
        Raylib.SetShaderValue(s, p.SunDir, SunDirection(), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.SunColor, l.SunColor.ToVector3() * l.SunIntensity, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.AmbientSky, l.AmbientSky.ToVector3(), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.AmbientGround, l.AmbientGround.ToVector3(), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.FogColor, l.FogColor.ToVector3(), ShaderUniformDataType.Vec3);
        var fog = l.Fog ? new Vector2(l.FogStart, MathF.Max(l.FogStart + 0.01f, l.FogEnd)) : new Vector2(1e9f, 2e9f);
        Raylib.SetShaderValue(s, p.FogRange, fog, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(s, p.ViewPos, cam.Transform.Position, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.ShadowsOn, l.Shadows && _shadowReady ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, p.Texel, 1f / Math.Max(1, _shadowMapSize), ShaderUniformDataType.Float);
        Raylib.SetShaderValueMatrix(s, p.LightVP, _lightViewProjection);
    }

    private void DrawSolids(Engine.Camera cam)
    {
        for (var i = 0; i < _solidCount; i++) DrawBatch(_solidOrder[i], cam);
    }

    private void DrawTransparent(Engine.Camera cam)
    {
        for (var i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            if (b.Count > 0 && b.Key.Transparent) DrawBatch(b, cam);
        }
    }

    private void DrawBatch(Batch b, Engine.Camera cam)
    {
        var p = ProgramFor(b.Key, cam);
        Raylib.SetShaderValue(p.Shader, p.Unlit, b.Key.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        _litMaterial.Shader = p.Shader;
        if (b.Key.Surface != null)
        {
            Raylib.SetShaderValue(p.Shader, p.SurfaceTile, b.Key.SurfaceTile, ShaderUniformDataType.Float);
            unsafe
            {
                _litMaterial.Maps[(int)MaterialMapIndex.Normal].Texture = SurfaceTextureFor(b.Key.Surface);
            }
        }
        Raylib.DrawMeshInstanced(_meshes.Get(b.Key.Mesh), _litMaterial, b.Instances, b.Count);
        _stats.Add(1, (long)b.Key.Mesh.TriangleCount * b.Count);
    }

    /// <summary>The device texture of a surface picture at the current texture quality step (repeating, mipmapped).</summary>
    private Texture2D SurfaceTextureFor(UiPicture p)
    {
        if (!_surfaces.TryGetValue(p, out var entry))
        {
            entry = new SurfaceTexture { Version = -1 };
            _surfaces[p] = entry;
        }
        entry.LastUsed = _frame;
        if (entry.Version == p.Version && entry.Divisor == _textureDivisor) return entry.Texture;
        if (entry.Texture.Id != 0) Raylib.UnloadTexture(entry.Texture);
        var w = Math.Max(1, p.Width / _textureDivisor);
        var h = Math.Max(1, p.Height / _textureDivisor);
        var pixels = PictureScaling.Reduce(p, _textureDivisor, w, h, ref _scratch);
        entry.Texture = MipmappedTexture.FromRgba(pixels, w, h);
        Raylib.SetTextureWrap(entry.Texture, TextureWrap.Repeat);
        Raylib.SetTextureFilter(entry.Texture, TextureFilter.Trilinear);
        entry.Version = p.Version;
        entry.Divisor = _textureDivisor;
        return entry.Texture;
    }

    public void Dispose()
    {
        foreach (var entry in _surfaces.Values)
            if (entry.Texture.Id != 0) Raylib.UnloadTexture(entry.Texture);
        _surfaces.Clear();
        _effects.Dispose();
        _meshes.Dispose();
        ReleaseShadowMap();
        foreach (var p in _programs)
            if (p != null) Raylib.UnloadShader(p.Shader);
        Raylib.UnloadShader(_depth);
    }
}
