/*
 * Covers four effects that change state outside their own object. The fog test calls the camera's
 * pre- and post-render hooks by hand to check that global RenderSettings are swapped and restored;
 * the keeper test opens scenes in a row and checks that the static instances outlive them. The
 * posing test moves a character into a trigger, and the plant test follows a material vector frame
 * by frame. Each test builds its own HeadlessHost, and those that create objects directly make its
 * world current first.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Content;
using Greywall.Engine.Hosting;
using Greywall.Engine.Physics;
using Greywall.Engine.Rendering;
using Greywall.Game.Effects;
using Greywall.Game.Tests.Level;

namespace Greywall.Game.Tests.Effects;

/// <summary>Per-camera fog, the environment keepers across scene loads, the posing zone and waving plants.</summary>
public sealed class EnvironmentTests
{
    [Fact]
    public void A_fog_camera_swaps_its_fog_in_for_its_own_drawing_and_one_with_fog_off_still_restores()
    {
        using var host = new HeadlessHost();
        host.World.MakeCurrent();
        // Known global values, all different from the river camera's, so both the swap and the
        // restore can be told apart from doing nothing.
        RenderSettings.fog = false;
        RenderSettings.fogColor = Color.Grey;
        RenderSettings.fogDensity = 0.01f;
        RenderSettings.fogMode = FogMode.Linear;

        var river = new GameObject("River Camera");
        var riverCam = river.AddComponent<Camera>();
        var own = river.AddComponent<FogDensity>();
        own.fog = true;
        own.fogColor = new Color(0.1f, 0.2f, 0.3f);
        own.fogDensity = 0.05f;
        own.fogMode = FogDensity.FogModes.ExponentialSquared;
        var plain = new GameObject("Plain Camera");
        var plainCam = plain.AddComponent<Camera>();
        var off = plain.AddComponent<FogDensity>();
        off.fog = false;
        // A density that must never reach RenderSettings, because this component's fog is off.
        off.fogDensity = 0.9f;
        host.RunFrames(1);

        // Pre-render saves the global fog and puts the camera's own in its place; post-render puts
        // the saved values back.
        riverCam.CallPreRender();
        Assert.True(RenderSettings.fog);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), RenderSettings.fogColor);
        Assert.Equal(0.05f, RenderSettings.fogDensity);
        Assert.Equal(FogMode.ExponentialSquared, RenderSettings.fogMode);
        // The saved mode is kept in the component's own enum, so the global Linear has to be
        // converted on the way in and back again on restore.
        Assert.Equal(FogDensity.FogModes.Linear, own.previousFogMode);

        // The fog-off camera, drawn in the middle of someone else's change, sees it and leaves it as found.
        plainCam.CallPreRender();
        // Still the river camera's fog: with fog off the component neither disables it nor applies
        // its 0.9.
        Assert.True(RenderSettings.fog);
        Assert.Equal(0.05f, RenderSettings.fogDensity);
        RenderSettings.fogDensity = 0.3f;   // something changes fog while that camera draws
        plainCam.CallPostRender();
        // The 0.3 set during drawing is dropped for the 0.05 saved at this camera's pre-render.
        Assert.Equal(0.05f, RenderSettings.fogDensity);

        // The river camera finishes last, so the pairs nest and its restore brings back the values
        // from before either camera drew.
        riverCam.CallPostRender();
        Assert.False(RenderSettings.fog);
        Assert.Equal(Color.Grey, RenderSettings.fogColor);
        Assert.Equal(0.01f, RenderSettings.fogDensity);
        Assert.Equal(FogMode.Linear, RenderSettings.fogMode);
    }

    [Fact]
    public void The_first_environment_object_survives_later_scenes_and_their_copies_go()
    {
        using var host = new HeadlessHost();
        var scenes = new CodeScenes();
        host.World.Scenes.Source = scenes;
        // Builds the two roots of a scene, one for each keeper type. Only the sky's name varies,
        // which lets the test tell the first scene's object from later copies.
        static IReadOnlyList<GameObject> WithKeepers(World w, string sky)
        {
            var a = Make.Obj(w, sky);
            a.With<Enviroment>();
            var b = Make.Obj(w, "Ambience");
            b.With<SingletonEnvironment>();
            return [a, b];
        }
        scenes.Open(host.World, 0, w => WithKeepers(w, "Sky Menu"));
        host.RunFrames(2);
        var first = Enviroment.Env_Instance!;
        var second = SingletonEnvironment.EnvironmentInstance!;
        Assert.Equal("Sky Menu", first.name);

        scenes.Open(host.World, 1, w => WithKeepers(w, "Sky Level"));
        host.RunFrames(2);
        // The same level is opened a second time, so a copy must be removed on repeated loads and
        // not just on the first change of scene.
        scenes.Open(host.World, 1, w => WithKeepers(w, "Sky Level"));
        host.RunFrames(2);

        Assert.Same(first, Enviroment.Env_Instance);
        Assert.Same(second, SingletonEnvironment.EnvironmentInstance);
        // Checked apart from identity, since a static field can go on pointing at an object that
        // has been destroyed.
        Assert.True(first.IsAlive && second.IsAlive);
        Assert.Single(host.World.FindObjectsOfType<Enviroment>());
        Assert.Single(host.World.FindObjectsOfType<SingletonEnvironment>());
        // The whole copied object must be gone, not merely its component.
        Assert.Null(host.World.Find("Sky Level"));
    }

    /// <summary>
    /// The rows vary one condition at a time: the name may hold Cousin anywhere but is matched by
    /// case, so mycousin2 is left alone, and changeRotation false turns the posing off.
    /// </summary>
    [Theory]
    [InlineData("MyCousin2", true, true, true)]
    [InlineData("Cousin", true, false, true)]
    [InlineData("mycousin2", true, true, false)]
    [InlineData("MyCousin2", false, true, false)]
    public void The_posing_zone_turns_a_character_whose_name_holds_Cousin(string name, bool changeRotation, bool hasBody, bool posed)
    {
        using var host = new HeadlessHost(frameDelta: 0.02f);
        host.World.MakeCurrent();
        var zone = new GameObject("Pose Zone");
        var box = zone.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // The box reaches 1 m from the origin on each axis, so a character at z = 5 starts outside
        // and one at the origin is inside.
        box.size = new Vector3(2f, 2f, 2f);
        var pose = zone.AddComponent<Rotate_Axis>();
        pose.x = 0f; pose.y = 90f; pose.z = 0f;
        pose.changeRotation = changeRotation;

        var character = new GameObject(name);
        character.Transform.Position = new Vector3(0f, 0f, 5f);
        character.AddComponent<CapsuleCollider>();
        Rigidbody? body = null;
        if (hasBody)
        {
            body = character.AddComponent<Rigidbody>();
            body.useGravity = false;
        }
        else
        {
            // Without a body of its own it still needs one side with a body to meet the zone.
            zone.AddComponent<Rigidbody>().isKinematic = true;
        }
        // Frames with the character outside come first, so that moving it to the origin counts as
        // entering the trigger.
        host.RunFrames(2);
        character.Transform.Position = Vector3.Zero;
        host.RunFrames(2);

        float yaw = character.Transform.LocalEulerAngles.Y;
        // DeltaAngle compares along the shorter way round, so -270 degrees would count as 90 too.
        Assert.Equal(posed, MathF.Abs(Mathf.DeltaAngle(yaw, 90f)) < 0.01f);
        // Posing also makes the character's body kinematic; an unposed one must stay under
        // physics.
        if (body != null) Assert.Equal(posed, body.isKinematic);
    }

    [Fact]
    public void Waving_plants_keep_their_scene_file_name_and_drift_by_their_wave_scale()
    {
        TestContent.Register();
        // Scene files refer to the behaviour by a name with a space in it, which no C# class can
        // have, so the lookup has to map it to the type.
        Assert.True(ContentTypes.TryFindComponent("WavingAnimation Script", out var type, out _));
        Assert.Equal(typeof(WavingAnimationScript), type);

        using var host = new HeadlessHost(frameDelta: 0.1f);
        host.World.MakeCurrent();
        var reed = new GameObject("Reed");
        var r = reed.AddComponent<MeshRenderer>();
        r.material = new Material(Shader.Find("Standard")!);
        // z = 7 is a marker that must come through untouched, and w = 2 is the wave scale that
        // sets the drift.
        r.material.SetVector(WavingAnimationScript.Property, new Vector4(0f, 0f, 7f, 2f));
        reed.AddComponent<WavingAnimationScript>();
        host.RunFrames(1);
        var last = r.material.GetVector(WavingAnimationScript.Property);
        for (int i = 0; i < 20; i++)
        {
            host.Frame();
            var now = r.material.GetVector(WavingAnimationScript.Property);
            // x grows and y shrinks, each by at most w × dt × 0.1 = 0.02 a frame; z and w stay.
            Assert.InRange(now.X - last.X, 0f, 0.02f + 1e-6f);
            // The small margin absorbs float rounding when a step comes close to the limit.
            Assert.InRange(last.Y - now.Y, 0f, 0.02f + 1e-6f);
            Assert.Equal(7f, now.Z);
            Assert.Equal(2f, now.W);
            last = now;
        }
        // The per-frame bounds would also accept no movement at all, so this asks for a real
        // drift: over 0.05 of the 0.4 that 20 frames allow.
        Assert.True(last.X > 0.05f && last.Y < -0.05f);
    }
}
