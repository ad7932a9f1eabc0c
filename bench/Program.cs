using Greywall.Bench;

// Runs the named bench scenes (all when none is named) and prints one key=value line per scene.
var scenes = new (string Name, Func<string> Run)[]
{
    ("objects", () => ObjectsBench.Run(args.Contains("--long") ? 12000 : 3000)),
    ("crowd", () => CrowdBench.Run(3000)),
    ("guards", () => GuardsBench.Run(3000)),
    ("level01", () => LevelBench.Run(1, 3000)),
    ("level02", () => LevelBench.Run(2, 3000)),
    ("level03", () => LevelBench.Run(3, 4000)),
    ("render", () => RenderBench.Run(300)),
};

var wanted = args.Where(a => !a.StartsWith('-')).ToHashSet(StringComparer.OrdinalIgnoreCase);
var unknown = wanted.Where(w => !scenes.Any(s => s.Name.Equals(w, StringComparison.OrdinalIgnoreCase))).ToList();
if (unknown.Count > 0)
{
    Console.Error.WriteLine($"unknown bench scene(s): {string.Join(", ", unknown)}; known: {string.Join(", ", scenes.Select(s => s.Name))}");
    return 2;
}
foreach (var (name, run) in scenes)
{
    if (wanted.Count > 0 && !wanted.Contains(name)) continue;
    Console.WriteLine(run());
}
return 0;
