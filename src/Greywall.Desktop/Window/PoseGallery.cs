/*
 * Fills a world with a grid of looping characters, one per pose clip, plus the camera, light and
 * floor needed to view them. Build picks the clips, sizes the grid from their count, then derives
 * the camera distance and floor size from the grid's extent. Each character gets a controller made
 * on the spot with a single default state, and a look that LookFile loads from the world's assets.
 * A missing look costs only a warning, whereas an empty selection stops the build.
 */
using System.Numerics;
using Greywall.Engine.Characters;
using Greywall.Engine;
using Greywall.Engine.Animation;
using Greywall.Engine.Diagnostics;
using Greywall.Engine.Rendering;

namespace Greywall.Desktop.Window;

/// <summary>
/// A scene made in code with one character per pose, each driven by an animator whose only state shows
/// that pose, in the different looks (player, guards, the disguise, pedestrians, scripted characters).
/// </summary>
public static class PoseGallery
{
    /// <summary>
    /// Build takes these by clip index modulo the table length, so the ninth clip starts again at
    /// Player. The second string must match a file name under looks/, without its extension.
    /// </summary>
    static readonly (string Name, string Look)[] looks =
    [
        ("Player", "player"), ("Guard", "guard"), ("Disguised", "police-disguise"), ("Pedestrian", "pedestrian"),
        ("Cousin", "cousin"), ("Police", "police"), ("Walker", "pedestrian"), ("Civilian", "civilian"),
    ];

    /// <summary>
    /// Returns false, with an error logged and no object created, when the filter matches no pose.
    /// </summary>
    public static bool Build(World world, string filter, Log log)
    {
        world.MakeCurrent();
        // An empty filter selects the whole library; otherwise names are split at commas and
        // unknown ones dropped silently, so one valid name is enough.
        var clips = filter.Length == 0
            ? PoseLibrary.All
            : filter.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(n => PoseLibrary.ByName(n)).Where(c => c != null).Select(c => c!).ToArray();
        if (clips.Length == 0) { log.Error($"No poses named '{filter}'."); return false; }
        // Ten clips give ceil(sqrt(15)) = 4 columns and 3 rows; the cap matters for one clip,
        // where the root rounds up to 2.
        int cols = Math.Min(clips.Length, (int)MathF.Ceiling(MathF.Sqrt(clips.Length * 1.5f)));
        int rows = (clips.Length + cols - 1) / cols;
        float dx = 1.6f, dz = 2.2f;
        float width = (cols - 1) * dx, depth = (rows - 1) * dz;

        var rw = RenderWorld.Of(world);
        rw.Settings.ambientLight = new Color(0.32f, 0.34f, 0.4f);
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.clearFlags = CameraClearFlags.SolidColor;
        c.backgroundColor = new Color(0.16f, 0.2f, 0.26f);
        c.fieldOfView = 40f;
        // Far enough back that every column fits across and every row fits down the picture.
        float tanV = MathF.Tan(20f * MathF.PI / 180f), tanH = tanV * 16f / 9f;
        // The 20 degrees above are half of fieldOfView, so change both together. The last term
        // moves the camera back from the grid's centre to clear the front row: 4 by 3 gives
        // max(5.4, 10.4) + 2.2, about 12.6.
        float dist = MathF.Max((width / 2 + 1.1f) / tanH, (depth / 2 + 1.6f) / tanV) + depth / 2;
        cam.Transform.Position = new Vector3(0, 1f + dist * 0.36f, depth / 2 - dist);
        cam.Transform.LookAt(new Vector3(0, 0.9f, depth / 2));
        var sun = new GameObject("Sun");
        var l = sun.AddComponent<Light>();
        l.type = LightType.Directional; l.intensity = 0.75f; l.color = new Color(1f, 0.96f, 0.9f);
        sun.Transform.Rotation = Rotation.Euler(45, 20, 0);
        var floor = new GameObject("Floor");
        floor.AddComponent<MeshRenderer>().mesh = Mesh.CreatePrimitive(PrimitiveType.Plane);
        floor.Transform.LocalScale = new Vector3(MathF.Max(2f, (width + 4f) / 10f), 1, MathF.Max(2f, (depth + 4f) / 10f));
        floor.Transform.Position = new Vector3(0, 0, depth / 2);

        for (int i = 0; i < clips.Length; i++)
        {
            var clip = clips[i];
            int col = i % cols, row = i / cols;
            var pos = new Vector3(-width / 2 + col * dx, 0, row * dz);
            var look = looks[i % looks.Length];
            var go = new GameObject(look.Name + " " + clip.Name);
            go.Transform.Position = pos;
            go.Transform.Rotation = Rotation.Euler(0, 235, 0);
            go.AddComponent<CharacterLook>().look = LookFile(world, look.Look, log);
            var controller = new AnimatorController(clip.Name);
            var layer = controller.AddLayer("Base Layer");
            layer.AddState(clip.Name, clip.Length, loop: true, pose: clip.Name);
            layer.DefaultStateName = clip.Name;
            controller.Resolve();
            go.AddComponent<Animator>().runtimeAnimatorController = controller;
            var label = new GameObject("Label");
            label.Transform.SetParent(go.Transform, false);
            // Set after parenting and from pos, so the character's 235 degree turn does not swing
            // the label round.
            label.Transform.Position = pos + new Vector3(0, 0.02f, -0.75f);
            label.Transform.Rotation = Rotation.Euler(90, 0, 0);
            var t = label.AddComponent<TextMesh>();
            t.text = clip.Name; t.characterSize = 0.24f; t.anchor = TextAnchor.MiddleCenter;
            t.color = new Color(0.12f, 0.14f, 0.2f);
        }
        log.Info($"Pose gallery: {clips.Length} poses.");
        return true;
    }

    /// <summary>A look from content; without one (no content folder) the character stays plain.</summary>
    static HumanoidLook? LookFile(World world, string name, Log log)
    {
        try { return world.Assets.Load<HumanoidLook>("looks/" + name + ".json"); }
        catch (ContentException e) { log.Warn(e.Message); return null; }
    }
}
