/*
 * Times a bare raylib renderer that draws a fixed workload shaped by command-line options. Main
 * parses the Options, opens the window, and only then builds a Frame, whose constructor loads
 * every GPU resource. Each loop pass calls Frame.Draw, which renders the depth map first, then the
 * scene that samples it, then the UI. Frame must be disposed before the window closes, because its
 * resources belong to the window's graphics context.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Corvane.Desktop.Rendering;
using Raylib_cs;

namespace Corvane.Bench.Window;

/// <summary>
/// Draws, every frame, what the game draws in a Survival frame, with nothing around it: a shadow pass
/// into a depth map, the lit and fogged scene with the map's soft filter, a sky quad, and a few UI
/// rectangles and a line of text, as instanced draws of plain grid meshes. Prints one JSON line with the
/// median and p99 milliseconds per frame, measured the way the game's --stats measures them, and the time from
/// the start of the process until the first frame was shown.
/// Options: --frames N --shadow-calls N --shadow-triangles N --scene-calls N --scene-triangles N
/// --ui-calls N --shadow-size N --msaa --post (draw off-screen and copy to the window) --screenshot FILE.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var o = Options.Parse(args);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(o.Msaa ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "BareFrame");
        // Zero removes the frame cap, so the samples show work rather than waiting for a target
        // rate.
        Raylib.SetTargetFPS(0);
        var frame = new Frame(o);
        var times = new double[o.Frames];
        var firstFrameMs = 0.0;
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < o.Frames && !Raylib.WindowShouldClose(); i++)
        {
            var start = clock.Elapsed.TotalMilliseconds;
            Raylib.BeginDrawing();
            frame.Draw(i);
            // Only the last frame is captured. raylib queues 2D drawing in a batch, so it is
            // flushed first; otherwise the UI could be absent from the pixels read back.
            if (i == o.Frames - 1 && o.Screenshot != null)
            {
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, Path.GetFullPath(o.Screenshot));
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
            // The sample includes EndDrawing, which submits the remaining batch and swaps the
            // buffers.
            times[i] = clock.Elapsed.TotalMilliseconds - start;
            // StartTime is local time, hence DateTime.Now. The result covers runtime start-up,
            // window creation and resource loading as well as the first draw.
            if (i == 0) firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        }
        frame.Dispose();
        Raylib.CloseWindow();
        Array.Sort(times);
        // With 600 sorted samples the median is index 300 and p99 is index 594; the Min keeps the
        // p99 index inside the array.
        var median = times[times.Length / 2];
        var p99 = times[Math.Min(times.Length - 1, (int)(times.Length * 0.99))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"program\":\"bare\",\"frames\":{o.Frames},\"first_frame_ms\":{firstFrameMs:F0},\"ms_per_frame_median\":{median:F3},\"ms_per_frame_p99\":{p99:F3}}}"));
        return 0;
    }
}

/// <summary>
/// Settings of one run. Parse starts from these defaults and replaces the record with a changed
/// copy for each option, so a repeated option keeps its last value.
/// </summary>
internal sealed record Options
{
    public int Frames { get; private init; } = 600;
    public int ShadowCalls { get; private init; } = 10;
    public int ShadowTriangles { get; private init; } = 9000;
    public int SceneCalls { get; private init; } = 14;
    public int SceneTriangles { get; private init; } = 14400;
    public int UiCalls { get; private init; } = 8;
    public int ShadowSize { get; private init; } = 1024;
    public bool Msaa { get; private init; }
    public bool Post { get; private init; }
    public string? Screenshot { get; private init; }

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (var i = 0; i < args.Length; i++)
        {
            // Advances the loop's own index, so the value is consumed with its option: in
            // "--frames 100 --msaa" i moves from 0 to 1 here, and the loop goes on at 2.
            int Next() => int.Parse(args[++i], CultureInfo.InvariantCulture);
            o = args[i] switch
            {
                "--frames" => o with { Frames = Next() },
                "--shadow-calls" => o with { ShadowCalls = Next() },
                "--shadow-triangles" => o with { ShadowTriangles = Next() },
                "--scene-calls" => o with { SceneCalls = Next() },
                "--scene-triangles" => o with { SceneTriangles = Next() },
                "--ui-calls" => o with { UiCalls = Next() },
                "--shadow-size" => o with { ShadowSize = Next() },
                "--msaa" => o with { Msaa = true },
                "--post" => o with { Post = true },
                "--screenshot" => o with { Screenshot = args[++i] },
                _ => throw new ArgumentException($"Unknown option '{args[i]}'."),
            };
        }
        return o;
    }
}

/// <summary>The resources and the drawing of one frame.</summary>
internal sealed class Frame : IDisposable
{
    private readonly Options _o;
    private readonly Shader _lit;
    private readonly Shader _depth;
    private Material _litMaterial;
    private Material _depthMaterial;
    private readonly Mesh[] _meshes;
    /// <summary>
    /// One array per mesh, holding a single transform: the draws take the instanced path with an
    /// instance count of 1.
    /// </summary>
    private readonly Matrix4x4[][] _instances;
    private readonly uint _shadowFbo;
    private readonly uint _shadowTexture;
    /// <summary>
    /// Loaded only with --post; Draw and Dispose touch it under the same flag.
    /// </summary>
    private readonly RenderTexture2D _target;
    private readonly Font _font;
    /// <summary>
    /// Uniform locations, looked up once in the constructor so that Draw does not search by name
    /// every frame.
    /// </summary>
    private readonly int _locLightVP, _locShadowsOn, _locTexel, _locSunDir, _locSunColor, _locAmbientSky, _locAmbientGround,
        _locFogColor, _locFogRange, _locViewPos, _locUnlit;

    /// <summary>
    /// Needs an open window, since it compiles shaders and uploads textures and meshes.
    /// </summary>
    public Frame(Options o)
    {
        _o = o;
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment(surface: false, faded: false));
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        unsafe
        {
            // The model matrix slot gets the location of a vertex attribute, not of a uniform,
            // because the instanced draw supplies the transform per instance.
            _lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_lit, "instanceTransform");
            // The shadow map travels in the material's metalness slot: the sampler is tied to that
            // slot here and the depth texture is put into it below. Both halves are needed for the
            // draw call to bind the map.
            _lit.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(_lit, "shadowMap");
            _depth.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_depth, "instanceTransform");
        }
        _locLightVP = Raylib.GetShaderLocation(_lit, "lightVP");
        _locShadowsOn = Raylib.GetShaderLocation(_lit, "shadowsOn");
        _locTexel = Raylib.GetShaderLocation(_lit, "texel");
        _locSunDir = Raylib.GetShaderLocation(_lit, "sunDir");
        _locSunColor = Raylib.GetShaderLocation(_lit, "sunColor");
        _locAmbientSky = Raylib.GetShaderLocation(_lit, "ambientSky");
        _locAmbientGround = Raylib.GetShaderLocation(_lit, "ambientGround");
        _locFogColor = Raylib.GetShaderLocation(_lit, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_lit, "fogRange");
        _locViewPos = Raylib.GetShaderLocation(_lit, "viewPos");
        _locUnlit = Raylib.GetShaderLocation(_lit, "unlit");
        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;

        _shadowFbo = Rlgl.LoadFramebuffer();
        _shadowTexture = ShadowMapTexture.Load(o.ShadowSize);
        Rlgl.FramebufferAttach(_shadowFbo, _shadowTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        unsafe
        {
            // Wraps the existing depth texture's id rather than loading another, so what the
            // shadow pass writes is what the scene pass samples.
            _litMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = new Texture2D
            { Id = _shadowTexture, Width = o.ShadowSize, Height = o.ShadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
        }

        // One grid mesh per scene draw call, spread over the ground in front of the camera; the shadow
        // pass draws the first of them (casters), so both passes send the game's triangle counts.
        var calls = Math.Max(o.SceneCalls, o.ShadowCalls);
        _meshes = new Mesh[calls];
        _instances = new Matrix4x4[calls][];
        for (var i = 0; i < calls; i++)
        {
            // By default each mesh gets 14400 / 14 = 1028 triangles. Meshes beyond the scene calls
            // exist only for the shadow pass and take its share. The index test also prevents a
            // division by zero, as each branch is reached only when its own count is positive.
            var triangles = i < o.SceneCalls ? o.SceneTriangles / o.SceneCalls : o.ShadowTriangles / o.ShadowCalls;
            _meshes[i] = Grid(Math.Max(2, triangles));
            // Five meshes to a row, 6 units apart: i = 7 lands in column 2 of row 1, at x = 0, z =
            // 14.
            var x = (i % 5 - 2) * 6f;
            var z = 8f + i / 5 * 6f;
            // The first mesh is the ground under the whole view, as in the game.
            var place = i == 0
                ? Matrix4x4.CreateScale(160f, 1f, 160f) * Matrix4x4.CreateTranslation(0f, 0f, 60f)
                : Matrix4x4.CreateScale(4f) * Matrix4x4.CreateRotationX(-0.6f) * Matrix4x4.CreateTranslation(x, 1f, z);
            // System.Numerics keeps translation in the fourth row; transposing moves it to the
            // fourth column. That leaves the fourth row as 0, 0, 0, 1, free to carry four extra
            // values per instance, so they must be written after the transpose. M41 varies by mesh
            // from 0.45 to 0.69.
            var m = Matrix4x4.Transpose(place);
            m.M41 = 0.45f + 0.04f * (i % 7);
            m.M42 = 0.6f;
            m.M43 = 0.35f;
            m.M44 = 1f;
            _instances[i] = [m];
        }
        if (o.Post)
        {
            _target = Raylib.LoadRenderTexture(1280, 720);
        }
        _font = LoadFont();
    }

    /// <summary>
    /// Takes the first font file found, rasterised at size 64, and falls back to raylib's built-in
    /// font, so a missing file does not stop the run.
    /// </summary>
    private static Font LoadFont()
    {
        foreach (var dir in new[] { "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu" })
        {
            var path = Path.Combine(dir, "DejaVuSans.ttf");
            if (File.Exists(path)) return Raylib.LoadFontEx(path, 64, null, 0);
        }
        return Raylib.GetFontDefault();
    }

    /// <summary>A square grid in the XZ plane (unit size, centred) with about <paramref name="triangles"/> triangles.</summary>
    private static Mesh Grid(int triangles)
    {
        // Two triangles per cell, in a nearly square layout. For 1028 triangles: 22 columns, 514 /
        // 22 = 23 rows, so 1012 triangles; rounding down means the count can fall a little short
        // of the request.
        var cols = Math.Max(1, (int)MathF.Sqrt(triangles / 2f));
        var rows = Math.Max(1, triangles / 2 / cols);
        var mesh = new Mesh { VertexCount = (cols + 1) * (rows + 1), TriangleCount = cols * rows * 2 };
        // The allocations take their sizes from VertexCount and TriangleCount, so both must be set
        // before them.
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var c = mesh.ColorsAs<Color>();
        for (var r = 0; r <= rows; r++)
        for (var q = 0; q <= cols; q++)
        {
            var k = r * (cols + 1) + q;
            // A ripple of at most 0.05 in height; the normals still point straight up.
            v[k] = new Vector3((float)q / cols - 0.5f, 0.05f * MathF.Sin(q * 1.3f + r), (float)r / rows - 0.5f);
            n[k] = Vector3.UnitY;
            c[k] = new Color(255, 255, 255, 255);
        }
        // Indices are 16-bit, so a mesh can address vertices 0 to 65535, which bounds the
        // triangles one call can hold.
        var idx = mesh.IndicesAs<ushort>();
        var at = 0;
        for (var r = 0; r < rows; r++)
        for (var q = 0; q < cols; q++)
        {
            // a and b are neighbours in one row, d and e the ones below them in the next. Both
            // triangles wind counter-clockwise seen from above, so the upper side survives
            // backface culling.
            var a = (ushort)(r * (cols + 1) + q);
            var b = (ushort)(a + 1);
            var d = (ushort)(a + cols + 1);
            var e = (ushort)(d + 1);
            idx[at++] = a; idx[at++] = d; idx[at++] = b;
            idx[at++] = b; idx[at++] = d; idx[at++] = e;
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// Draws frame number frame between BeginDrawing and EndDrawing. The passes share rlgl's global
    /// state, so each restores or resets what the next one relies on.
    /// </summary>
    public void Draw(int frame)
    {
        // The camera sways 2 units to either side by frame number, not by time, so a slow and a
        // fast run draw the same views.
        var eye = new Vector3(MathF.Sin(frame * 0.01f) * 2f, 3f, -4f);
        var target = new Vector3(0f, 1f, 12f);
        var view = Raymath.MatrixLookAt(eye, target, Vector3.UnitY);
        var proj = Raymath.MatrixPerspective(55f * MathF.PI / 180f, 1280f / 720f, 0.1f, 400f);
        var sun = Vector3.Normalize(new Vector3(-0.45f, -0.8f, 0.35f));
        // The light's camera sits 60 units back along the sun's direction and looks at the point
        // the main camera looks at, through an 80 by 80 orthographic box.
        var lightView = Raymath.MatrixLookAt(new Vector3(0f, 1f, 12f) - sun * 60f, new Vector3(0f, 1f, 12f), Vector3.UnitY);
        var lightProj = Raymath.MatrixOrtho(-40, 40, -40, 40, 0.1, 240);

        // Shadow pass.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.Viewport(0, 0, _o.ShadowSize, _o.ShadowSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Saves the current projection; PopMatrix brings it back after the pass. The model-view
        // matrix is not saved, only reset to identity.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(lightProj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(lightView);
        Rlgl.EnableDepthTest();
        // The grids are single sheets, so with culling on, one whose back faces the light would
        // cast no shadow.
        Rlgl.DisableBackfaceCulling();
        for (var i = 0; i < _o.ShadowCalls; i++)
            Raylib.DrawMeshInstanced(_meshes[i], _depthMaterial, _instances[i], 1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableFramebuffer();

        // Scene pass.
        if (_o.Post) Raylib.BeginTextureMode(_target);
        // The shadow pass left the viewport at the depth map's size.
        Rlgl.Viewport(0, 0, 1280, 720);
        var sky = new Color(143, 179, 204, 255);
        var horizon = new Color(200, 214, 222, 255);
        Raylib.ClearBackground(sky);
        // This camera does not shape the picture, as both matrices are replaced right below. The
        // call is made for the 3D state it sets up, such as depth testing, which EndMode3D undoes.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view);
        Raylib.SetShaderValue(_lit, _locSunDir, sun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locSunColor, new Vector3(1f, 0.95f, 0.84f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locAmbientSky, new Vector3(0.48f, 0.55f, 0.64f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locAmbientGround, new Vector3(0.29f, 0.26f, 0.22f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locFogColor, new Vector3(0.78f, 0.84f, 0.87f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locFogRange, new Vector2(25f, 140f), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_lit, _locViewPos, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locShadowsOn, 1f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _locTexel, 1f / _o.ShadowSize, ShaderUniformDataType.Float);
        // Built from the same two matrices the shadow pass used; if they differed, shadows would
        // be looked up in the wrong place.
        Raylib.SetShaderValueMatrix(_lit, _locLightVP, Raymath.MatrixMultiply(lightView, lightProj));
        // One call fewer than asked for, because the sky is the last: 14 scene calls are 13 meshes
        // and the sky.
        for (var i = 0; i < _o.SceneCalls - 1; i++)
        {
            Raylib.SetShaderValue(_lit, _locUnlit, 0f, ShaderUniformDataType.Float);
            Raylib.DrawMeshInstanced(_meshes[i], _litMaterial, _instances[i], 1);
        }
        // The sky: one quad on the far plane behind what was drawn.
        Rlgl.DrawRenderBatchActive();
        // Depth testing stays on while depth writes are off, so the quad fills only pixels where
        // nothing nearer was drawn. Culling is off so that its winding does not matter.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var forward = Vector3.Normalize(target - eye);
        var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        var up = Vector3.Cross(right, forward);
        // At distance 399, just inside the far plane at 400, half the 55 degree view is 399 *
        // tan(27.5°), about 208 units. The extra 1 % gives about 210 by 373, so no gap shows at
        // the edges.
        var halfH = 399f * MathF.Tan(27.5f * MathF.PI / 180f) * 1.01f;
        var halfW = halfH * 1280f / 720f;
        var centre = eye + forward * 399f;
        Rlgl.Begin(DrawMode.Quads);
        // The colour applies to the vertices that follow: sky for the top two, horizon for the
        // bottom two, and the GPU blends between them.
        Rlgl.Color4ub(sky.R, sky.G, sky.B, 255);
        Vertex(centre - right * halfW + up * halfH);
        Vertex(centre + right * halfW + up * halfH);
        Rlgl.Color4ub(horizon.R, horizon.G, horizon.B, 255);
        Vertex(centre + right * halfW - up * halfH);
        Vertex(centre - right * halfW - up * halfH);
        Rlgl.End();
        // Draws the queued quad while its state is still set; restoring culling and depth writes
        // first would apply the restored state to it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        if (_o.Post)
        {
            Raylib.EndTextureMode();
            // OpenGL stores a render texture bottom row first, so the negative source height turns
            // it upright.
            Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, 1280, -720), new Rectangle(0, 0, 1280, 720), Vector2.Zero, 0f, Color.White);
        }

        // UI: panels and a line of text.
        for (var i = 0; i < _o.UiCalls - 1; i++)
            Raylib.DrawRectangle(24 + i * 40, 24, 300 - i * 30, 40, new Color(40, 50, 60, 200));
        Raylib.DrawTextEx(_font, "WASD move   SHIFT run   RMB aim   LMB fire   C camera", new Vector2(34, 670), 18, 0, Color.White);
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    /// <summary>
    /// Must run before CloseWindow, while the graphics context still exists. The off-screen target
    /// is released under the same flag that loaded it.
    /// </summary>
    public void Dispose()
    {
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        if (_o.Post) Raylib.UnloadRenderTexture(_target);
        Rlgl.UnloadFramebuffer(_shadowFbo);
        Rlgl.UnloadTexture(_shadowTexture);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
    }
}
