/*
 * Drives mission trigger zones and the typed dialogue text by moving a real player body in and out
 * of a trigger box and reading what changes. Rig builds the HUD objects, the dialogue panel and an
 * inactive zone on top of a PlayerStage; a test fills in the zone's settings, activates it, moves
 * the player with Walk and then checks the manager, the HUD and the event counters. Settings come
 * before activation and activation before the first Walk. The last test needs no player and uses a
 * bare stage with its own frame length.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Physics;
using Greywall.Engine.UI;
using Greywall.Game.Level;
using Greywall.Game.Tests.Players;

namespace Greywall.Game.Tests.Level;

/// <summary>Conversation, action, plain and delayed zones and the typewriter, with the real player walking in.</summary>
public sealed class MissionZoneTests
{
    /// <summary>The HUD's objective and minimap, a dialogue panel (typed text, "Next", "OK") and a zone 6 m ahead.</summary>
    sealed class Rig : IDisposable
    {
        /// <summary>
        /// The rig owns the stage and ends it in Dispose, so tests hold the rig in a using
        /// declaration.
        /// </summary>
        public readonly PlayerStage Stage = new();
        public readonly GameObject Objective, Minimap, Panel;
        public readonly Text Line;
        public readonly Button Next, Ok;

        public Rig()
        {
            var w = Stage.World;
            // The GameObject constructors below take no world argument, so the stage's world has
            // to be the current one before the first of them runs.
            w.MakeCurrent();
            Objective = new GameObject("Objective");
            Stage.Ui.SummaryPointUI = Objective;
            Stage.Ui.SummaryPointText = Objective.AddComponent<Text>();
            Minimap = new GameObject("MinimapCam");
            Stage.Manager.minimapCam = Minimap;
            Panel = new GameObject("DialoguePanel");
            var text = new GameObject("Text");
            text.Transform.SetParent(Panel.Transform);
            Line = text.AddComponent<Text>();
            text.AddComponent<AutoType>();
            Next = Child(Panel, "Next").AddComponent<Button>();
            Ok = Child(Panel, "OK").AddComponent<Button>();
            // OK starts out not interactable, so the conversation test's check after walking in
            // passes only if entering the zone turned it on.
            Ok.interactable = false;
            // Closed until a zone's enter event opens it; typing starts when the panel becomes
            // active, so a story must be set before that.
            Panel.SetActive(false);
        }

        static GameObject Child(GameObject parent, string name)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(parent.Transform);
            return go;
        }

        /// <summary>
        /// Returns the zone on an inactive object, so the caller can fill its tags, lists and
        /// listeners first and must then activate it. The box is centred on the object at (0, 1, 6)
        /// and spans x -1.5 to 1.5, y 0 to 2 and z 4.5 to 7.5.
        /// </summary>
        public T Zone<T>(string name = "Zone") where T : Behaviour, new()
        {
            Stage.World.MakeCurrent();
            var go = new GameObject(name);
            go.SetActive(false);
            go.Transform.Position = new Vector3(0f, 1f, 6f);
            var box = go.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(3f, 2f, 3f);
            return go.AddComponent<T>();
        }

        /// <summary>
        /// Puts the body at the target in one jump instead of steering it there, clears its
        /// velocity so that it doesn't drift on, and runs three frames for physics to report the
        /// trigger entered or left.
        /// </summary>
        public void Walk(Vector3 to)
        {
            var body = Stage.Player.GetComponent<Rigidbody>()!;
            body.position = to;
            body.velocity = Vector3.Zero;
            Stage.Host.RunFrames(3);
        }

        public void Dispose() => Stage.Dispose();
    }

    /// <summary>
    /// Inside is the middle of the zone's floor (z 4.5 to 7.5); Outside is 8.5 m short of its near
    /// edge.
    /// </summary>
    static readonly Vector3 Inside = new(0f, 0f, 6f), Outside = new(0f, 0f, -4f);

    /// <summary>
    /// Builds a conversation zone whose enter event opens the panel, then activates it and runs one
    /// frame so it is live before anyone walks in. It accepts "Car" as well as "Player" so that a
    /// second activator can come and go.
    /// </summary>
    TriggerActionScript_Old Conversation(Rig rig, params string[] lines)
    {
        var zone = rig.Zone<TriggerActionScript_Old>("Cellmate");
        zone.PointUI = rig.Panel;
        zone.PointText.AddRange(lines);
        zone.activatorTags.Add("Player");
        zone.activatorTags.Add("Car");
        zone.UpdateSummaryPoint = true;
        zone.SummaryPoint = "Get out of the cell block.";
        zone.TriggerEnter_Events.AddListener(() => rig.Panel.SetActive(true));
        zone.gameObject.SetActive(true);
        rig.Stage.Host.RunFrames(1);
        return zone;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_conversation_types_its_lines_one_by_one_and_OK_sets_the_next_objective(int lines)
    {
        using var rig = new Rig();
        string[] text = ["Shift change at midnight.", "The power goes with it.", "Don't get caught."];
        var zone = Conversation(rig, text[..lines]);
        var gm = rig.Stage.Manager;

        rig.Walk(Inside);
        Assert.Same(zone, gm.currentAreaOfBreak);
        Assert.False(rig.Objective.ActiveSelf);
        Assert.False(rig.Minimap.ActiveSelf);
        Assert.True(rig.Ok.interactable);
        // At 0.03 s a character the longest line, 25 characters, takes 0.75 s, so 1.2 s leaves
        // room to finish.
        rig.Stage.Host.RunSeconds(1.2f);
        Assert.Equal(text[0], rig.Line.text);

        for (int i = 1; i < lines; i++)
        {
            gm.ConversationUpdate();
            rig.Stage.Host.RunSeconds(1.2f);
            Assert.Equal(text[i], rig.Line.text);
        }
        // Past the last line "Next" does nothing; with more than one line it has gone.
        gm.ConversationUpdate();
        // 0.2 s would type about six characters, so a line that started over would show up here as
        // a fragment.
        rig.Stage.Host.RunSeconds(0.2f);
        Assert.Equal(text[lines - 1], rig.Line.text);
        Assert.Equal(lines == 1, rig.Next.gameObject.ActiveSelf);

        gm.ConversationComplete();
        Assert.True(rig.Objective.ActiveSelf);
        Assert.Equal("Get out of the cell block.", rig.Objective.GetComponent<Text>()!.text);
        Assert.True(rig.Minimap.ActiveSelf);

        rig.Walk(Outside);
        Assert.Null(gm.currentAreaOfBreak);
    }

    [Fact]
    public void Another_activator_leaving_fires_the_exit_events_but_keeps_the_zone_current()
    {
        using var rig = new Rig();
        var zone = Conversation(rig, "One line.");
        int exits = 0;
        zone.TriggerExit_Events.AddListener(() => exits++);
        rig.Walk(Inside);

        rig.Stage.World.MakeCurrent();
        var car = new GameObject("Car") { Tag = "Car" };
        // The car's 1 m box is centred at (0.5, 0.5, 6), well within the zone while the player
        // stands there too. Moving its body to (20, 20) on the ground then makes the car the one
        // that leaves.
        car.Transform.Position = Inside + new Vector3(0.5f, 0.5f, 0f);
        car.AddComponent<BoxCollider>().size = Vector3.One;
        car.AddComponent<Rigidbody>().isKinematic = true;
        rig.Stage.Host.RunFrames(2);
        car.GetComponent<Rigidbody>()!.position = new Vector3(20f, 0.5f, 20f);
        rig.Stage.Host.RunFrames(2);

        Assert.Equal(1, exits);
        // The player is still inside, so his zone must remain the manager's current one although
        // the exit event ran for the car.
        Assert.Same(zone, rig.Stage.Manager.currentAreaOfBreak);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_minimap_stays_when_the_zone_keeps_it_and_does_not_come_back_in_video_mode(bool keepMinimap, bool videoMode)
    {
        using var rig = new Rig();
        rig.Stage.Manager.GameVideoMode = videoMode;
        var zone = rig.Zone<TriggerActionScript_Old>();
        zone.activatorTags.Add("Player");
        zone.DoNotCloseMiniMap = keepMinimap;
        zone.gameObject.SetActive(true);
        rig.Stage.Host.RunFrames(1);

        rig.Walk(Inside);
        Assert.Equal(keepMinimap, rig.Minimap.ActiveSelf);
        // DoNotCloseMiniMap governs the objective text too: both stay or both go on entry.
        Assert.Equal(keepMinimap, rig.Objective.ActiveSelf);

        rig.Stage.Manager.ConversationComplete();
        Assert.Equal(!videoMode, rig.Minimap.ActiveSelf);
    }

    [Fact]
    public void A_delayed_zone_entered_twice_within_its_delay_fires_twice_and_turns_the_walker_on_the_level()
    {
        using var rig = new Rig();
        var zone = rig.Zone<TriggerInvoke>();
        zone.activatorTags.Add("Player");
        zone.tmeInvoke = 1f;
        var truck = new GameObject("Truck");
        // The truck is level with Inside in z and 10 m along x, so the walker must end up facing
        // +X. Its height of 5 m would tilt him upwards if the turn were not kept on the level,
        // which the check on forward.Y catches.
        truck.Transform.Position = new Vector3(10f, 5f, 6f);
        zone.LookAtObject = truck.Transform;
        int urgent = 0, delayed = 0;
        zone.TriggerEnter_Urgent.AddListener(() => urgent++);
        zone.TriggerEnter_Events.AddListener(() => delayed++);
        zone.gameObject.SetActive(true);

        rig.Walk(Inside);
        Assert.Equal((1, 0), (urgent, delayed));
        var forward = rig.Stage.Player.Transform.Forward;
        Assert.True(MathF.Abs(forward.Y) < 1e-3f && forward.X > 0.99f, $"facing {forward}");
        rig.Walk(Outside);
        rig.Walk(Inside);
        // The second entry comes a few frames after the first, within the 1 s delay, so the urgent
        // event has run twice while both delayed ones are still pending.
        Assert.Equal((2, 0), (urgent, delayed));

        // 1.1 s outlasts the delay of the later entry as well; a count of 1 would mean that the
        // second entry had replaced the first.
        rig.Stage.Host.RunSeconds(1.1f);
        Assert.Equal(2, delayed);
    }

    [Fact]
    public void An_action_zone_switches_its_objects_opens_panels_and_fires_once_when_told_to()
    {
        using var rig = new Rig();
        var zone = rig.Zone<TriggerActionScript>();
        zone.activatorTags.Add("Player");
        var door = new GameObject("Door");
        var lamp = new GameObject("Lamp");
        lamp.SetActive(false);
        var odd = new GameObject("Odd");
        var shopPanel = new GameObject("Shop");
        var tween = shopPanel.AddComponent<PanelTween>();
        // Objects and actions pair up by index: door with Disable, lamp with Enable, odd with the
        // value 7, shop panel with Enable. Keep both lists in the same order. The object paired
        // with 7 must be left as it was, and the entry after it must still be carried out.
        zone.triggerEnterActionObjects.AddRange([door, lamp, odd, shopPanel]);
        zone.trtriggerEnterActionList.AddRange([TriggerActionScript.Action.Disable, TriggerActionScript.Action.Enable, (TriggerActionScript.Action)7, TriggerActionScript.Action.Enable]);
        zone.triggerExitActionObjects.Add(door);
        zone.trtriggerExitActionList.Add(TriggerActionScript.Action.Enable);
        zone.disableOnTriggerExit = true;
        zone.gameObject.SetActive(true);

        rig.Walk(Inside);
        Assert.False(door.ActiveSelf);
        Assert.True(lamp.ActiveSelf);
        Assert.True(odd.ActiveSelf);
        // Enabling an object that carries a PanelTween has to show the panel, and the shown panel
        // holds the player at a time scale of 0.
        Assert.True(tween.IsShown);
        Assert.Equal(0f, rig.Stage.Controller.timeScale);

        rig.Stage.Controller.PauseGame(1);
        rig.Walk(Outside);
        Assert.True(door.ActiveSelf);
        // With disableOnTriggerExit the zone's own object goes inactive on leaving, after the exit
        // list has switched the door back on.
        Assert.False(zone.gameObject.ActiveSelf);
    }

    [Fact]
    public void Typing_a_line_of_100_characters_takes_3_s_of_game_time_and_stands_still_while_paused()
    {
        using var rig = new Rig();
        var typer = rig.Line.GetComponent<AutoType>()!;
        typer.story = new string('a', 100);
        rig.Panel.SetActive(true);

        rig.Stage.Host.RunSeconds(1.5f);
        int half = rig.Line.text.Length;
        // 1.5 s at 0.03 s a character gives 50; the margin of two allows for frame boundaries.
        Assert.InRange(half, 48, 52);
        rig.Stage.World.Time.TimeScale = 0f;
        rig.Stage.Host.RunSeconds(2f);
        Assert.Equal(half, rig.Line.text.Length);
        rig.Stage.World.Time.TimeScale = 1f;
        // Typing has now had 2.9 s of game time, about 97 characters, so the line must be nearly
        // but not quite done. The next 0.2 s takes it past the full 3 s.
        rig.Stage.Host.RunSeconds(1.4f);
        Assert.InRange(rig.Line.text.Length, 95, 99);
        rig.Stage.Host.RunSeconds(0.2f);
        Assert.Equal(100, rig.Line.text.Length);
    }

    [Trait("Kind", "Allocation")]
    [Fact]
    public void Typing_a_line_builds_no_string_per_character_and_the_text_reads_as_far_as_it_is_typed()
    {
        // One frame per character's 0.03 s, so every frame types one.
        using var stage = new Greywall.Testing.Stage(frameDelta: 0.03f);
        var panel = new GameObject("DialoguePanel");
        panel.SetActive(false);
        var go = new GameObject("Text");
        go.Transform.SetParent(panel.Transform);
        var line = go.AddComponent<Text>();
        var typer = go.AddComponent<AutoType>();
        typer.story = string.Concat(Enumerable.Repeat("Keep your head down and wait for the shift change. ", 6));
        panel.SetActive(true);
        // Lets typing get under way before the measurement, so that start-up allocations don't
        // count.
        stage.RunFrames(10);

        Assert.Equal(0, Allocations.PerFrame(stage.RunFrames, 60));
        int shown = line.Shown.Length;
        // The story is 306 characters long, so a count of 200 or less shows that typing was still
        // going on throughout the measurement. With the line already finished, zero allocations
        // would prove nothing.
        Assert.InRange(shown, 150, 200);
        Assert.Equal(typer.story[..shown], line.text);

        // At least 150 characters are out already, and 200 more frames at one character each pass
        // the 306 needed.
        stage.RunFrames(200);
        Assert.Equal(typer.story, line.text);
        Assert.Equal(typer.story.Length, line.Shown.Length);
    }
}
