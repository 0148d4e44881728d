using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Standoff.Desktop;

// bare-window: the least a raylib program can do to put the game's fill on screen, to measure the game's
// window against. Each frame draws seven window-wide textured layers (like the skyline's sky, fog and
// building layers), seventy textured quads (like the figures, guns and HUD) and a line of text, from
// textures made at the window's size (no decoding, no files). It paces itself with raylib's own
// SetTargetFPS at the monitor's refresh rate (60 when it reads 0), as a plain raylib program does, or
// runs unthrottled. Options:
//   --window WxH      window size (default 540x960)
//   --frames N        quit after N frames
//   --seconds S       quit after S seconds
//   --unthrottled     no frame pacing
//   --frame-stats     frame timings on standard error at the end, as the game prints them

int width = 540, height = 960;
long frameLimit = long.MaxValue;
double secondsLimit = double.PositiveInfinity;
bool unthrottled = false, printStats = false;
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

// Layer heights as shares of the window, bottom-aligned like the skyline's layers: about 5.5 windows of
// fill, which with the quads below is the game's fill in a run (its --frame-stats prints it).
float[] layerShare = [1.0f, 1.0f, 0.8f, 0.8f, 0.7f, 0.6f, 0.55f];
var layers = new Texture2D[layerShare.Length];
for (int i = 0; i < layers.Length; i++)
{
    int h = Math.Max(1, (int)(height * layerShare[i]));
    var img = Raylib.GenImageGradientLinear(width, h, 0, new Color(255, 255, 255, 255), new Color(120 + 15 * i, 140, 200, 200));
    layers[i] = Raylib.LoadTextureFromImage(img);
    Raylib.UnloadImage(img);
    Raylib.SetTextureFilter(layers[i], TextureFilter.Bilinear);
}
// The quads: one small picture (a disc with a soft edge), drawn seventy times at figure-part sizes.
int q = Math.Max(8, width / 8);
var disc = Raylib.GenImageGradientRadial(q, q, 0.6f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
var quad = Raylib.LoadTextureFromImage(disc);
Raylib.UnloadImage(disc);
Raylib.SetTextureFilter(quad, TextureFilter.Bilinear);
const int Quads = 70;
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
    for (int i = 0; i < layers.Length; i++)
    {
        float lh = h * layerShare[i];
        var src = new Rectangle(0, 0, layers[i].Width, layers[i].Height);
        var dst = new Rectangle(MathF.Sin(t + i) * 2f, h - lh, w, lh);
        Raylib.DrawTexturePro(layers[i], src, dst, Vector2.Zero, 0f, new Color(255, 255, 255, 230));
        if (stats != null) fill += (double)w * lh;
    }
    for (int i = 0; i < Quads; i++)
    {
        float x = (i % 10 + 0.5f) * w / 10f, y = h * (0.35f + 0.06f * (i / 10)) + MathF.Sin(t * 2 + i) * 4f;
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
    Console.Error.WriteLine($"quads-per-frame: {layers.Length + Quads + Line.Replace(" ", "").Length} quads");
    Console.Error.WriteLine($"frame-rate-paced: {(unthrottled ? 0 : hz)} fps (0: unpaced)");
}
foreach (var l in layers) Raylib.UnloadTexture(l);
Raylib.UnloadTexture(quad);
Raylib.CloseWindow();
return 0;
