using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

// minimal-liquid <scene file> <frames>
// The scene file, written by the liquid bench: lines of
//   window W H            the window's size
//   background R G B A    the colour the frame is cleared to (0-1)
//   field W H             the field texture the discs are drawn into
//   view X Y W H          the world rectangle the window and the field show
//   shader PATH           the look's fragment shader
//   uniform NAME N a b c d   a float (N=1) to vec4 (N=4) uniform of the look
//   blob X Y R            one soft disc, centre and radius in the world
// Draws <frames> frames as fast as it can (vsync off) and prints "minimal_liquid_frame,<frames>,<median>,<p95>,<max>".
var ci = CultureInfo.InvariantCulture;
var lines = File.ReadAllLines(args[0]);
int frames = int.Parse(args[1], ci);
int width = 540, height = 960, fieldW = 540, fieldH = 960;
var background = new Color(255, 255, 255, 255);
Vector4 view = default;
string shaderPath = "";
var uniforms = new List<(string Name, int Size, Vector4 Value)>();
var blobs = new List<Vector3>();
foreach (var line in lines)
{
    var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
    if (p.Length == 0) continue;
    float F(int i) => float.Parse(p[i], ci);
    switch (p[0])
    {
        case "window": width = int.Parse(p[1], ci); height = int.Parse(p[2], ci); break;
        case "background": background = new Color((byte)(F(1) * 255 + 0.5f), (byte)(F(2) * 255 + 0.5f), (byte)(F(3) * 255 + 0.5f), (byte)(F(4) * 255 + 0.5f)); break;
        case "field": fieldW = int.Parse(p[1], ci); fieldH = int.Parse(p[2], ci); break;
        case "view": view = new Vector4(F(1), F(2), F(3), F(4)); break;
        case "shader": shaderPath = string.Join(' ', p.Skip(1)); break;
        case "uniform": uniforms.Add((p[1], int.Parse(p[2], ci), new Vector4(F(3), F(4), F(5), F(6)))); break;
        case "blob": blobs.Add(new Vector3(F(1), F(2), F(3))); break;
    }
}

RL.SetTraceLogLevel(TraceLogLevel.Warning);
RL.SetConfigFlags(ConfigFlags.Msaa4xHint);
RL.InitWindow(width, height, "minimal liquid");
RL.SetTargetFPS(0);

// a soft disc: full at the centre, fading linearly to nothing at its rim
const int discSize = 64;
var disc = RL.GenImageColor(discSize, discSize, new Color(255, 255, 255, 0));
unsafe
{
    var px = (Color*)disc.Data;
    for (int y = 0; y < discSize; y++)
    for (int x = 0; x < discSize; x++)
    {
        float dx = (x + 0.5f) / discSize * 2f - 1f, dy = (y + 0.5f) / discSize * 2f - 1f;
        float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
        px[y * discSize + x] = new Color((byte)255, (byte)255, (byte)255, (byte)(a * 255f + 0.5f));
    }
}
var discTex = RL.LoadTextureFromImage(disc);
RL.UnloadImage(disc);
RL.SetTextureFilter(discTex, TextureFilter.Bilinear);
var field = RL.LoadRenderTexture(fieldW, fieldH);
RL.SetTextureFilter(field.Texture, TextureFilter.Bilinear);
var shader = RL.LoadShader(null, shaderPath);
int timeLoc = RL.GetShaderLocation(shader, "time");
int texelLoc = RL.GetShaderLocation(shader, "texelSize");
unsafe
{
    foreach (var (name, size, value) in uniforms)
    {
        int loc = RL.GetShaderLocation(shader, name);
        if (loc < 0) continue;
        var v = value;
        var type = size switch { 1 => ShaderUniformDataType.Float, 2 => ShaderUniformDataType.Vec2, 3 => ShaderUniformDataType.Vec3, _ => ShaderUniformDataType.Vec4 };
        RL.SetShaderValue(shader, loc, &v, type);
    }
    var texel = new Vector2(1f / fieldW, 1f / fieldH);
    RL.SetShaderValue(shader, texelLoc, &texel, ShaderUniformDataType.Vec2);
}

var times = new List<double>();
var clock = Stopwatch.StartNew();
float px2 = fieldW / view.Z, py2 = fieldH / view.W;
for (int f = 0; f < frames + 30 && !RL.WindowShouldClose(); f++)
{
    long t0 = Stopwatch.GetTimestamp();
    Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
    RL.BeginTextureMode(field);
    RL.ClearBackground(new Color(255, 255, 255, 0));
    RL.BeginBlendMode(BlendMode.CustomSeparate);
    var src = new Rectangle(0, 0, discSize, discSize);
    foreach (var b in blobs)
    {
        // the field's rows run up from the bottom, like the world
        float cx = (b.X - view.X) * px2, cy = fieldH - (b.Y - view.Y) * py2, r = b.Z * px2;
        RL.DrawTexturePro(discTex, src, new Rectangle(cx - r, cy - r, 2 * r, 2 * r), Vector2.Zero, 0f, Color.White);
    }
    RL.EndBlendMode();
    RL.EndTextureMode();

    RL.BeginDrawing();
    RL.ClearBackground(background);
    RL.BeginBlendMode(BlendMode.CustomSeparate);
    RL.BeginShaderMode(shader);
    unsafe
    {
        float time = (float)clock.Elapsed.TotalSeconds;
        RL.SetShaderValue(shader, timeLoc, &time, ShaderUniformDataType.Float);
    }
    // a render texture is stored bottom row first: drawn with its rows flipped, as the game draws it
    RL.DrawTexturePro(field.Texture, new Rectangle(0, 0, fieldW, -fieldH), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
    RL.EndShaderMode();
    RL.EndBlendMode();
    RL.EndDrawing();
    if (f >= 30) times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
}
RL.UnloadShader(shader);
RL.UnloadRenderTexture(field);
RL.UnloadTexture(discTex);
RL.CloseWindow();
times.Sort();
double P(double q) => times.Count == 0 ? 0 : times[Math.Min(times.Count - 1, (int)Math.Ceiling(q * times.Count) - 1)];
Console.WriteLine(FormattableString.Invariant($"minimal_liquid_frame,{times.Count},{P(0.5):0.000},{P(0.95):0.000},{(times.Count == 0 ? 0 : times[^1]):0.000}"));
