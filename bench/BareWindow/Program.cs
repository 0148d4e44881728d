using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Standoff.Desktop;

// bare-window: the least a raylib program can do to put the game's fill on screen, to measure the game's
// window against. Each frame draws seven window-wide textured layers (like the skyline's sky, fog and
// building layers), small textured quads (like the figures, guns and HUD; seventy by default) and a line
// of text, from textures made at the window's size (no decoding, no files). It paces itself with
// raylib's own SetTargetFPS at the monitor's refresh rate (60 when it reads 0), as a plain raylib program
// does, or runs unthrottled. Options:
//   --window WxH        window size (default 540x960)
//   --frames N          quit after N frames
//   --seconds S         quit after S seconds
//   --unthrottled       no frame pacing
//   --fill-screens F    pixels drawn per frame, in windows (default 6.06: the game's 3.14 Mpx at 540x960)
//   --quads N           small quads per frame (default 70); the layers take the rest of the fill
//   --frame-stats       frame timings on standard error at the end, as the game prints them

int width = 540, height = 960;
long frameLimit = long.MaxValue;
double secondsLimit = double.PositiveInfinity;
bool unthrottled = false, printStats = false;
double fillScreens = 6.06;
int quadCount = 70;
var inv = CultureInfo.InvariantCulture;
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
    switch (a)
    {
        case "--window":
            var parts = Value().Split('x');
            width = int.Parse(parts[0], inv); height = int.Parse(parts[1], inv);
            break;
        case "--frames": frameLimit = long.Parse(Value(), inv); break;
        case "--seconds": secondsLimit = double.Parse(Value(), inv); break;
        case "--unthrottled": unthrottled = true; break;
        case "--frame-stats": printStats = true; break;
        case "--fill-screens": fillScreens = double.Parse(Value(), inv); break;
        case "--quads": quadCount = Math.Max(0, (int)Math.Round(double.Parse(Value(), inv))); break;
        default:
            Console.Error.WriteLine($"bare-window: unknown option '{a}'");
            return 2;
    }
}

var stats = printStats ? new FrameStats() : null;
Raylib.SetTraceLogLevel(TraceLogLevel.None);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(width, height, "bare raylib");
if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("bare-window: no window"); return 1; }
int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
if (hz <= 0) hz = 60;
Raylib.SetTargetFPS(unthrottled ? 0 : hz);
if (stats != null && DisplayRequests.TryOpen()) stats.displayRequests = static () => DisplayRequests.Sent;

// The quads: one small picture (a disc with a soft edge) drawn at figure-part sizes, an eighth of the
// window wide. The seven layers, bottom-aligned like the skyline's, share the rest of the fill in these
// proportions (the sky and the fog band the whole window, the building layers less).
int q = Math.Max(8, width / 8);
float[] layerShare = [1.0f, 1.0f, 0.8f, 0.8f, 0.7f, 0.6f, 0.55f];
double layerScreens = Math.Max(0.1, fillScreens - (double)quadCount * q * q / ((double)width * height));
float k = (float)(layerScreens / layerShare.Sum());
// A layer taller than the window is drawn as several full-window passes of it.
var passes = new List<(int layer, float share)>();
for (int i = 0; i < layerShare.Length; i++)
{
    float share = layerShare[i] * k;
    while (share > 1f) { passes.Add((i, 1f)); share -= 1f; }
    if (share > 0.001f) passes.Add((i, share));
}
var layers = new Texture2D[layerShare.Length];
for (int i = 0; i < layers.Length; i++)
{
    var img = Raylib.GenImageGradientLinear(width, height, 0, new Color(255, 255, 255, 255), new Color(120 + 15 * i, 140, 200, 200));
    layers[i] = Raylib.LoadTextureFromImage(img);
    Raylib.UnloadImage(img);
    Raylib.SetTextureFilter(layers[i], TextureFilter.Bilinear);
}
var disc = Raylib.GenImageGradientRadial(q, q, 0.6f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
var quad = Raylib.LoadTextureFromImage(disc);
Raylib.UnloadImage(disc);
Raylib.SetTextureFilter(quad, TextureFilter.Bilinear);
const string Line = "SCORE 1234   ZOINS 567";
int fontSize = Math.Max(10, height / 24);

var clock = System.Diagnostics.Stopwatch.StartNew();
long frames = 0;
double fill = 0;
while (!Raylib.WindowShouldClose())
{
    int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
    float t = (float)clock.Elapsed.TotalSeconds;
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(40, 50, 90, 255));
    for (int p = 0; p < passes.Count; p++)
    {
        var (i, share) = passes[p];
        float lh = h * share;
        // The lower part of the layer's picture, as a skyline layer shows its buildings' feet.
        var src = new Rectangle(0, layers[i].Height * (1 - share), layers[i].Width, layers[i].Height * share);
        var dst = new Rectangle(MathF.Sin(t + i) * 2f, h - lh, w, lh);
        Raylib.DrawTexturePro(layers[i], src, dst, Vector2.Zero, 0f, new Color(255, 255, 255, 230));
        if (stats != null) fill += (double)w * lh;
    }
    for (int i = 0; i < quadCount; i++)
    {
        float x = (i % 10 + 0.5f) * w / 10f, y = h * (0.3f + 0.6f * (i / 10) / Math.Max(1, (quadCount + 9) / 10)) + MathF.Sin(t * 2 + i) * 4f;
        var dst = new Rectangle(x, y, q, q);
        Raylib.DrawTexturePro(quad, new Rectangle(0, 0, q, q), dst, new Vector2(q / 2f, q / 2f), (t * 30 + i * 10) % 360, Color.White);
        if (stats != null) fill += (double)q * q;
    }
    Raylib.DrawText(Line, 20, 20, fontSize, Color.White);
    Raylib.EndDrawing();
    stats?.FrameSwapped();
    frames++;
    if (frames >= frameLimit || clock.Elapsed.TotalSeconds >= secondsLimit) break;
}

if (stats != null)
{
    Console.Error.WriteLine(stats.Report());
    Console.Error.WriteLine($"fill-mpx-per-frame: {(fill / Math.Max(1, frames) / 1e6).ToString("0.000", inv)} Mpx (window pixels drawn, text not counted)");
    Console.Error.WriteLine($"quads-per-frame: {passes.Count + quadCount + Line.Replace(" ", "").Length} quads");
    Console.Error.WriteLine($"frame-rate-paced: {(unthrottled ? 0 : hz)} fps (0: unpaced)");
}
foreach (var l in layers) Raylib.UnloadTexture(l);
Raylib.UnloadTexture(quad);
Raylib.CloseWindow();
return 0;
