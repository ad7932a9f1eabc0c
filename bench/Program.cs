using Greywall.Bench;

// Runs the named bench scenes (all when none is named; a name ending in * names every scene it begins) and
// prints one key=value line per scene. --low draws the levels at the low graphics setting.
var scenes = new List<(string Name, Func<string> Run)>
{
    ("objects", () => ObjectsBench.Run(args.Contains("--long") ? 12000 : 3000)),
    ("crowd", () => CrowdBench.Run(3000)),
    ("guards", () => GuardsBench.Run(3000)),
    ("level01", () => LevelBench.Level01(3000)),
    ("level02", () => LevelBench.Level02(3000)),
    ("level03", () => LevelBench.Level03(4000)),
    ("level04", () => LevelBench.Level04(3000)),
    ("street", () => StreetBench.Run(args.Contains("--long") ? 30000 : 3000)),
    ("render", () => RenderBench.Run(300)),
    ("load_level01", () => LoadBench.Run(15, 7)),
    ("nav_maze256", () => NavMazeBench.Run(256, 400)),
    ("nav_maze1024", () => NavMazeBench.Run(1024, 100)),
};
scenes.AddRange(LevelRenderBench.Scenes(args.Contains("--low") ? 0 : 1));

var wanted = args.Where(a => !a.StartsWith('-')).ToHashSet(StringComparer.OrdinalIgnoreCase);
bool Named(string scene, string w) => w.EndsWith('*')
    ? scene.StartsWith(w[..^1], StringComparison.OrdinalIgnoreCase)
    : scene.Equals(w, StringComparison.OrdinalIgnoreCase);
var unknown = wanted.Where(w => !scenes.Any(s => Named(s.Name, w))).ToList();
if (unknown.Count > 0)
{
    Console.Error.WriteLine($"unknown bench scene(s): {string.Join(", ", unknown)}; known: {string.Join(", ", scenes.Select(s => s.Name))}");
    return 2;
}
foreach (var (name, run) in scenes)
{
    if (wanted.Count > 0 && !wanted.Any(w => Named(name, w))) continue;
    Console.WriteLine(run());
}
return 0;
