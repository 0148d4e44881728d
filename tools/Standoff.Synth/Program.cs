using Standoff.Synth;

// Renders every sound clip of the game into <repo>/content/SFX and <repo>/content/Music.
//   Standoff.Synth <repo root>            render, write, then measure what was written
//   Standoff.Synth <repo root> --check    measure the files on disk and compare them with a fresh render
//   add --sfx to skip the music (quick iteration on effects), --levels to print the loudness of each music part

//   Standoff.Synth <repo root> --recording REC.wav --log AUDIO.log
//                                         measure a recording of play (see README: measuring the game's sound)

int recordingAt = Array.IndexOf(args, "--recording"), logAt = Array.IndexOf(args, "--log");
if (recordingAt >= 0)
{
    if (recordingAt + 1 >= args.Length || logAt < 0 || logAt + 1 >= args.Length || args.Length < 1)
    {
        Console.Error.WriteLine("usage: Standoff.Synth <repo root> --recording REC.wav --log AUDIO.log");
        return 2;
    }
    return Recording.Run(args[recordingAt + 1], args[logAt + 1], Path.Combine(args[0], "content", "Music"));
}

var positional = args.Where(a => !a.StartsWith("--")).ToArray();
bool check = args.Contains("--check");
bool sfxOnly = args.Contains("--sfx");
Music.PrintLevels = args.Contains("--levels");
if (positional.Length != 1 || !Directory.Exists(positional[0]))
{
    Console.Error.WriteLine("usage: Standoff.Synth <repo root> [--check] [--sfx]");
    return 2;
}

string root = Path.GetFullPath(positional[0]);
string sfxDir = Path.Combine(root, "content", "SFX");
string musicDir = Path.Combine(root, "content", "Music");

var rendered = new List<(string Path, byte[] Bytes)>();
var roles = new Dictionary<string, Role>(StringComparer.Ordinal);
foreach (var (name, role, render) in Effects.All())
{
    roles[name] = role;
    rendered.Add((Path.Combine(sfxDir, name + ".wav"), Wav.Encode(Effects.Render(name, role, render))));
}
if (!sfxOnly)
    foreach (var (name, render) in Music.All())
    {
        var (l, r) = render();
        rendered.Add((Path.Combine(musicDir, name + ".wav"), Wav.Encode(l, r)));
    }

if (!check)
{
    Directory.CreateDirectory(sfxDir);
    Directory.CreateDirectory(musicDir);
    foreach (var (path, bytes) in rendered) File.WriteAllBytes(path, bytes);
    Console.WriteLine($"wrote {rendered.Count} files");
}

int faults = Checker.Run(sfxDir, musicDir, rendered, roles, sfxOnly);
return faults == 0 ? 0 : 1;
