/*
 * Tests a radar that gives each tracked object two markers and shows one at a time: the one above
 * the object while in range, or the one held on the rim beyond it. Visibility is switched through
 * layers, so the tests compare the layers of a marker and its icon instead of active flags. The
 * nested Stage builds the radar at the origin with a switch distance of 10 and runs one frame; the
 * tests then move or destroy objects and run further frames.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Game.Effects;

namespace Greywall.Game.Tests.Effects;

public sealed class RadarTests
{
    static readonly int RadarLayer = Layers.NameToLayer("Radar");
    static readonly int InvisibleLayer = Layers.NameToLayer("Invisible");

    sealed class Stage : Greywall.Testing.Stage
    {
        public readonly Radar Radar;
        public readonly GameObject[] Tracked;

        /// <summary>
        /// Takes one position per tracked object; the index in Tracked matches the index in the
        /// radar's two marker lists.
        /// </summary>
        public Stage(params Vector3[] at) : base(TestContent.Registered(), frameDelta: TimeState.FixedStep)
        {
            // The marker template: a root and its visible icon, lying outside the scene.
            var prefab = new GameObject("Marker");
            new GameObject("radarSprite").Transform.SetParent(prefab.Transform);
            prefab.SetActive(false);
            Tracked = at.Select((p, i) => { var g = new GameObject("Guard" + i); g.Transform.Position = p; return g; }).ToArray();
            var radarObject = new GameObject("Radar");
            // Kept inactive while its fields are filled in, because the radar would otherwise wake
            // before it has its objects and prefab.
            radarObject.SetActive(false);
            var help = new GameObject("Help");
            help.Transform.SetParent(radarObject.Transform, false);
            Radar = radarObject.AddComponent<Radar>();
            Radar.trackedObjects = Tracked;
            Radar.radarPrefab = prefab;
            Radar.switchDistance = 10f;
            Radar.helpTransform = help.Transform;
            // Activation lets the radar start with everything set, and the frame after it leaves
            // the markers ready for the test.
            radarObject.SetActive(true);
            Host.Frame();
        }
    }

    /// <summary>
    /// The icon is a child with a layer of its own, so switching the root alone would leave it
    /// visible; both must match.
    /// </summary>
    static void AssertLayer(GameObject marker, int layer)
    {
        Assert.Equal(layer, marker.Layer);
        Assert.Equal(layer, marker.Transform.Find("radarSprite")!.gameObject.Layer);
    }

    [Fact]
    public void Each_tracked_object_gets_two_markers_3_m_above_it_as_its_children()
    {
        using var s = new Stage(new Vector3(2f, 0f, 1f), new Vector3(-4f, 1f, 0f));

        Assert.Equal(2, s.Radar.radarObjects.Count);
        Assert.Equal(2, s.Radar.borderObjects.Count);
        for (int i = 0; i < 2; i++)
        {
            // As children of the tracked object, the markers move with it and are destroyed with
            // it.
            Assert.Same(s.Tracked[i].Transform, s.Radar.radarObjects[i].Transform.Parent);
            Assert.Same(s.Tracked[i].Transform, s.Radar.borderObjects[i].Transform.Parent);
            Assert.Equal(s.Tracked[i].Transform.Position + new Vector3(0f, 3f, 0f), s.Radar.radarObjects[i].Transform.Position);
        }
    }

    [Theory]
    // The marker sits 3 m up, so a tracked object at (x, -3, 0) has its marker exactly x away from the radar.
    [InlineData(10f, true)]   // exactly at the switch distance: in range
    [InlineData(9.5f, true)]
    [InlineData(10.01f, false)]
    [InlineData(25f, false)]
    public void Beyond_the_switch_distance_the_rim_marker_shows_in_the_objects_direction(float x, bool inRange)
    {
        // With y = -3 the 3 m offset cancels out: x = 25 puts the marker at (25, 0, 0), 25 m from
        // the radar and so beyond 10.
        using var s = new Stage(new Vector3(x, -3f, 0f));
        s.Host.Frame();

        var marker = s.Radar.radarObjects[0];
        var rim = s.Radar.borderObjects[0];
        AssertLayer(marker, inRange ? RadarLayer : InvisibleLayer);
        AssertLayer(rim, inRange ? InvisibleLayer : RadarLayer);
        if (!inRange)
        {
            // The rim marker keeps the direction but is pulled in to the switch distance, so both
            // 10.01 and 25 end at x = 10.
            Assert.Equal(10f, rim.Transform.Position.X, 3);
            Assert.Equal(0f, rim.Transform.Position.Z, 3);
        }
    }

    [Fact]
    public void A_tracked_object_that_walks_out_of_range_and_back_swaps_its_markers_and_a_destroyed_one_is_skipped()
    {
        using var s = new Stage(new Vector3(0f, -3f, 4f), new Vector3(0f, -3f, -4f));
        s.Host.Frame();
        AssertLayer(s.Radar.radarObjects[0], RadarLayer);

        // Now 30 m out along z, so the rim marker should stand at z = 10.
        s.Tracked[0].Transform.Position = new Vector3(0f, -3f, 30f);
        s.Host.Frame();
        AssertLayer(s.Radar.radarObjects[0], InvisibleLayer);
        AssertLayer(s.Radar.borderObjects[0], RadarLayer);
        Assert.Equal(10f, s.Radar.borderObjects[0].Transform.Position.Z, 3);

        // The second object goes while the radar still lists it; the next frames must pass over it
        // and go on updating the first.
        GameObject.Destroy(s.Tracked[1]);
        s.Host.Frame();
        s.Tracked[0].Transform.Position = new Vector3(3f, -3f, 0f);
        s.Host.Frame();
        AssertLayer(s.Radar.radarObjects[0], RadarLayer);
        AssertLayer(s.Radar.borderObjects[0], InvisibleLayer);
        // The list keeps its entry for the destroyed marker, so the indices of the others do not
        // shift.
        Assert.False(s.Radar.radarObjects[1].IsAlive);
    }
}
