using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

// The baseline the view is measured against: raylib alone, loading GLB files with its own loader and drawing each
// placement with DrawModelEx (every mesh of the model its own draw call, nothing batched or culled), with raylib's
// default shader or with a per-vertex lit shader equal to the view's plain variant, and the view's texture sampling.
// Placements and the camera are given in the view's scene coordinates (left-handed, z forward) and mirrored here
// into raylib's right-handed space, as the view's importer mirrors glTF. With --drive, every placement but the first
// (the venue) moves ahead along its heading at that speed, back to its start every ten seconds, as driven cars do.
//
//   Exam3D.Bare --model FILE.glb@x,y,z,yaw ... --camera x,y,z,yaw,pitch [--fov 60] [--shader default|lit]
//               [--filter keep|point|bilinear|trilinear] [--seconds 5] [--warmup 1] [--width 1280] [--height 720]
//               [--drive M_PER_S] [--picture FILE.png]
//
// Prints "first-frame" as soon as the first (empty) frame is shown, before loading, then one JSON line of figures.

var models = new List<(string Path, Vector3 At, float Yaw)>();
float[] cam = [0, 2, -8, 0, 10];
float fov = 60, seconds = 5, warmup = 1, drive = 0;
string shaderKind = "default", filter = "keep";
string? picture = null;
int width = 1280, height = 720;
for (int i = 0; i < args.Length; i++)
{
    string Next() => args[++i];
    switch (args[i])
    {
        case "--model":
            var placement = Next();
            int at = placement.LastIndexOf('@');
            var p = at < 0 ? [0f, 0, 0, 0] : Floats(placement[(at + 1)..]);
            models.Add((at < 0 ? placement : placement[..at], new Vector3(p[0], p[1], p[2]), p.Length > 3 ? p[3] : 0));
            break;
        case "--camera": cam = Floats(Next()); break;
        case "--fov": fov = Floats(Next())[0]; break;
        case "--shader": shaderKind = Next(); break;
        case "--filter": filter = Next(); break;
        case "--seconds": seconds = Floats(Next())[0]; break;
        case "--warmup": warmup = Floats(Next())[0]; break;
        case "--width": width = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--height": height = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--picture": picture = Next(); break;
        case "--drive": drive = Floats(Next())[0]; break;
        default: Console.Error.WriteLine("unknown argument " + args[i]); return 2;
    }
}

SetTraceLogLevel(TraceLogLevel.Warning);
SetConfigFlags(ConfigFlags.ResizableWindow);
InitWindow(width, height, "Exam3D bare baseline");
SetTargetFPS(0);
BeginDrawing();
ClearBackground(Color.SkyBlue);
EndDrawing();
Console.WriteLine("first-frame");
Console.Out.Flush();

var load = Stopwatch.StartNew();
Shader? lit = null;
if (shaderKind == "lit")
{
    // The view's plain variant: ambient, sky and sun per vertex, the texture per pixel.
    var s = LoadShaderFromMemory(Exam3D.Raylib.Rendering.LitShader.Vertex, Exam3D.Raylib.Rendering.LitShader.Fragment);
    // The view's light at rest: its ambient, sky and sun (mirrored), no lamps lit, nothing glowing.
    SetVec3(s, "ambient", new Vector3(0.35f, 0.37f, 0.42f));
    SetVec3(s, "skyColor", new Vector3(0.55f, 0.75f, 0.95f));
    SetVec3(s, "sunDir", Vector3.Normalize(new Vector3(0.4f, -1f, -0.7f)));
    SetVec3(s, "sunColor", new Vector3(0.85f, 0.83f, 0.78f));
    SetVec3(s, "emissive", Vector3.Zero);
    SetShaderValue(s, GetShaderLocation(s, "doubleSided"), 0, ShaderUniformDataType.Int);
    lit = s;
}
var loaded = new Dictionary<string, Model>();
int drawCallsPerFrame = 0, trianglesPerFrame = 0;
foreach (var (path, _, _) in models)
{
    if (!loaded.TryGetValue(path, out var model))
    {
        model = LoadModel(path);
        unsafe
        {
            for (int m = 0; m < model.MaterialCount; m++)
            {
                if (lit is { } s) model.Materials[m].Shader = s;
                ref var tex = ref model.Materials[m].Maps[(int)MaterialMapIndex.Albedo].Texture;
                if (filter == "keep" || tex.Id == 0 || tex.Id == Rlgl.GetTextureIdDefault()) continue;
                if (filter != "point") GenTextureMipmaps(ref tex);
                SetTextureWrap(tex, TextureWrap.Repeat);
                SetTextureFilter(tex, filter switch { "point" => TextureFilter.Point, "bilinear" => TextureFilter.Bilinear, _ => TextureFilter.Trilinear });
            }
        }
        loaded[path] = model;
    }
    drawCallsPerFrame += model.MeshCount;
    unsafe { for (int m = 0; m < model.MeshCount; m++) trianglesPerFrame += model.Meshes[m].TriangleCount; }
}
double loadMs = load.Elapsed.TotalMilliseconds;

// The view's camera: R = Ry(yaw)·Rx(pitch) turns +z (forward) to this direction; mirror z for raylib.
float yawR = cam[3] * MathF.PI / 180, pitchR = cam[4] * MathF.PI / 180;
var forward = new Vector3(MathF.Sin(yawR) * MathF.Cos(pitchR), -MathF.Sin(pitchR), MathF.Cos(yawR) * MathF.Cos(pitchR));
// Its up, turned the same way: a fixed world up would leave a camera looking straight down (the monitor's view
// from above) without a direction, and raylib would then draw every vertex to one point.
var up = new Vector3(MathF.Sin(yawR) * MathF.Sin(pitchR), MathF.Cos(pitchR), MathF.Cos(yawR) * MathF.Sin(pitchR));
var eye = Mirror(new Vector3(cam[0], cam[1], cam[2]));
var camera = new Camera3D(eye, eye + Mirror(forward), Mirror(up), fov, CameraProjection.Perspective);

long frames = 0;
var watch = Stopwatch.StartNew();
double measuredFrom = -1;
while (!WindowShouldClose())
{
    double t = watch.Elapsed.TotalSeconds;
    if (measuredFrom < 0 && t >= warmup) { measuredFrom = t; frames = 0; }
    if (measuredFrom >= 0 && t - measuredFrom >= seconds) break;
    BeginDrawing();
    ClearBackground(new Color(140, 190, 235, 255));
    BeginMode3D(camera);
    float ahead = drive * (float)(t % 10);
    for (int i = 0; i < models.Count; i++)
    {
        var (path, at, yaw) = models[i];
        if (i > 0 && ahead > 0) at += ahead * new Vector3(MathF.Sin(yaw * MathF.PI / 180), 0, MathF.Cos(yaw * MathF.PI / 180));
        DrawModelEx(loaded[path], Mirror(at), Vector3.UnitY, -yaw, Vector3.One, Color.White);
    }
    EndMode3D();
    EndDrawing();
    frames++;
}
if (picture != null)
{
    var shot = LoadImageFromScreen();
    ExportImage(shot, picture);
    UnloadImage(shot);
}
double elapsed = watch.Elapsed.TotalSeconds - measuredFrom;
double fps = frames / elapsed;
double rss = Environment.WorkingSet / 1048576.0;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"{{\"fps\":{fps:F1},\"frameMs\":{1000 / fps:F2},\"loadMs\":{loadMs:F0},\"drawCalls\":{drawCallsPerFrame},\"triangles\":{trianglesPerFrame},\"rssMB\":{rss:F1}}}"));
foreach (var m in loaded.Values) UnloadModel(m);
CloseWindow();
return 0;

static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

static float[] Floats(string text) =>
    text.Split(',').Select(t => float.Parse(t.Trim(), CultureInfo.InvariantCulture)).ToArray();

static void SetVec3(Shader s, string name, Vector3 v) =>
    SetShaderValue(s, GetShaderLocation(s, name), v, ShaderUniformDataType.Vec3);
