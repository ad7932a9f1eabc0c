/*
 * Tests the small timed widgets around the menu: the hint rotation, the loading spinner, the
 * delayed tween and the level slider. Each test spawns just the components it needs, moves the
 * clock to just before or just after a known moment, and reads the result. RunGame advances game
 * time and host.RunRealSeconds advances real time; the hint tests depend on that difference.
 * Settings and static fields are filled before the first frame, since the components read them as
 * they start.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.UI;
using Greywall.Game.Frontend;
using Greywall.Game.Platform;
using Greywall.Game.Tests.Level;

namespace Greywall.Game.Tests.Frontend;

public sealed class LoadingScreenTests : FrontEndTest
{
    static readonly string[] Hints = ["Crouch behind guards.", "Cameras end the level.", "Carry bodies out of sight.", "Buy drinks to heal."];

    (hintLoading hints, Text text) SpawnHints(bool linear, int start = 0)
    {
        var go = host.Spawn("hints");
        var text = go.AddComponent<Text>();
        var hints = go.AddComponent<hintLoading>();
        hints.hints = [.. Hints];
        // The text component sits on the same object as the hints, so hint_text points back at it.
        hints.hint_text = go;
        hints.isLinear = linear;
        hints.hintsIndex = start;
        return (hints, text);
    }

    /// <summary>The hint text at the end of each of the next periods of 3 s, sampled just after each.</summary>
    List<string> Periods(Text text, int count, bool realTime)
    {
        var seen = new List<string>();
        for (int i = 0; i < count; i++)
        {
            if (realTime) host.RunRealSeconds(3f); else RunGame(3f);
            seen.Add(text.text);
        }
        return seen;
    }

    [Fact]
    public void Linear_hints_start_with_the_second_rest_one_period_after_the_last_then_wrap()
    {
        var (hints, text) = SpawnHints(linear: true);
        hints.StartRoutine("ShowHints");
        // This frame lets the routine begin, so that each later sample falls just after a period
        // ends and not on its edge.
        host.Frame();

        var seen = Periods(text, 7, realTime: false);

        // The index moves on before the text is written: from 0 the first hint is Hints[1]. After
        // Hints[3] the index passes the end, and that period leaves the text alone; the next one
        // starts over at Hints[0].
        Assert.Equal([Hints[1], Hints[2], Hints[3], Hints[3], Hints[0], Hints[1], Hints[2]], seen);
    }

    [Fact]
    public void Hints_turn_over_every_three_seconds_of_real_time_while_the_game_is_paused()
    {
        var (hints, text) = SpawnHints(linear: true);
        Time.timeScale = 0f;
        hints.StartRoutine("ShowHints");
        // The samples fall at 2.9 s, 3.1 s and 6.1 s, either side of the turn at 3 s and just
        // after the one at 6 s.
        host.RunRealSeconds(2.9f);
        Assert.Equal("", text.text);

        host.RunRealSeconds(0.2f);
        Assert.Equal(Hints[1], text.text);
        host.RunRealSeconds(3f);
        Assert.Equal(Hints[2], text.text);
        // Game time has not moved, so the turns can only have come from real time.
        Assert.Equal(0.0, world.Time.GameTimeExact);
    }

    [Fact]
    public void Random_hints_write_a_valid_hint_at_the_end_of_every_period()
    {
        var (hints, text) = SpawnHints(linear: false);
        hints.StartRoutine("ShowHints");
        host.Frame();
        for (int i = 0; i < 40; i++)
        {
            // Clearing the text first proves that each period writes it again; an empty string is
            // not among the hints.
            text.text = "";
            RunGame(3f);
            Assert.Contains(text.text, Hints);
            Assert.InRange(hints.hintsIndex, 0, Hints.Length - 1);
        }
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void The_spinner_turns_speed_over_75_degrees_a_frame_whatever_the_frame_rate(float frameDelta)
    {
        host.FrameDelta = frameDelta;
        var spinner = host.Spawn<RotateLoading>("Spinner");
        spinner.speed = 75f;
        host.RunFrames(10);
        // 75 / 75 is 1 degree a frame, so 10 frames give 10. At 150 it is 2 degrees a frame, and 5
        // frames add 10 more.
        Assert.Equal(10f, spinner.transform.LocalEulerAngles.Z, 3);

        spinner.speed = 150f;
        host.RunFrames(5);
        Assert.Equal(20f, spinner.transform.LocalEulerAngles.Z, 3);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_widget_plays_its_tween_after_its_delay_only_when_asked_to_play_on_start(bool playOnStart, bool played)
    {
        var go = host.Spawn("Widget");
        var tween = go.AddComponent<PanelTween>();
        var anim = go.AddComponent<PlayUIAnim>();
        anim.delay = 1.5f;
        anim.isPlayOnStart = playOnStart;

        // The delay is 1.5 s, and the two samples at 1.45 s and 1.55 s stand on either side of it.
        RunGame(1.45f);
        Assert.False(tween.IsShown);
        RunGame(0.1f);
        Assert.Equal(played, tween.IsShown);
    }

    // The level-selection slider --------------------------------------------------------------------

    [Theory]
    [InlineData(null, 0, 0)]
    [InlineData(null, 4, 0)]
    [InlineData(5, 2, 2)]
    [InlineData(4, 3, 3)]
    [InlineData(2, 1, 1)]
    [InlineData(3, 5, 2)]
    [InlineData(10, 9, 9)]
    [InlineData(1, 0, 0)]
    public void The_slider_opens_on_the_level_last_launched_but_not_past_the_last_unlocked_one(int? unlocked, int lastLaunched, int thumbnail)
    {
        // An unset count behaves as 1. The expected thumbnail is the smaller of lastLaunched and
        // unlocked - 1: with 3 unlocked and 5 launched it is 2, the third card.
        if (unlocked is int u) world.Settings.SetInt("LevelsUnlocked", u);
        // The field is static and outlives a test, so each case writes it, zero included.
        MainMenuController.currentLevel = lastLaunched;
        var row = host.Spawn("Row");
        row.AddComponent<RectTransform>();
        var slider = row.AddComponent<SliderMenu>();
        for (int i = 0; i < 10; i++)
        {
            var card = new GameObject($"Card{i + 1}");
            card.Transform.SetParent(row.Transform, false);
            slider.LevelThumbnails.Add(card.AddComponent<RectTransform>());
        }

        host.Frame();
        // Ten cards have nine gaps between them, so one step is 1/9 of the scroll range.
        Assert.Equal(1f / 9f, slider.ScrollSteps, 5);
        Assert.Equal(thumbnail / 9f, slider.k, 4);
        // Set while the row still has to slide to its card. Thumbnail 0 needs no slide, so there
        // it is false from the start.
        Assert.Equal(thumbnail > 0, slider.ButtonClicked);

        host.RunRealSeconds(3f);
        // The test added just SliderMenu to the row, yet a ThumbnailSlider must be found there
        // too.
        var row2 = row.GetComponent<ThumbnailSlider>()!;
        Assert.Equal(thumbnail, row2.CurrentIndex);
        Assert.False(slider.ButtonClicked);
        // The row has come to rest when the chosen card stands at x = 0.
        Assert.Equal(0f, slider.LevelThumbnails[thumbnail].anchoredPosition.X, 2);
    }
}
