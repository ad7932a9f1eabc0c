using System.Numerics;
using Greywall.Desktop.Render;

namespace Greywall.Desktop.Tests.Unit;

public sealed class BoxOccluderTests
{
    // A wall 6 m wide, 3 m high and 0.2 m thick across the view, its near face 4.9 m in front of the eye.
    static readonly Matrix4x4 Wall = Matrix4x4.CreateScale(6f, 3f, 0.2f) * Matrix4x4.CreateTranslation(0f, 1.5f, 5f);
    static readonly Vector3 Eye = new(0f, 1.5f, 0f);

    static BoxOccluders With(Vector3 eye, in Matrix4x4 wall, object owner)
    {
        var o = new BoxOccluders();
        o.Begin(eye, Vector3.UnitZ, 0.1f);
        o.Offer(wall, owner);
        return o;
    }

    /// <summary>A box (centre, half sizes) seen from the eye past the wall.</summary>
    [Theory]
    [InlineData(0f, 1.5f, 9f, 0.5f, 0.5f, 0.5f, true)]       // right behind it
    [InlineData(2f, 1f, 12f, 1f, 1f, 1f, true)]              // off the middle, still in its shadow
    [InlineData(0f, 1.5f, 5.12f, 0.5f, 0.5f, 0.01f, true)]   // a sign on its far face
    [InlineData(6f, 1.5f, 9f, 0.5f, 0.5f, 0.5f, false)]      // one corner past its east end
    [InlineData(0f, 4.5f, 9f, 0.5f, 0.5f, 0.5f, false)]      // its top shows over the wall
    [InlineData(0f, 1.5f, 3f, 0.5f, 0.5f, 0.5f, false)]      // in front of it
    [InlineData(0f, 1.5f, 4.88f, 0.5f, 0.5f, 0.02f, false)]  // a poster on its near face
    [InlineData(0f, 1.5f, 9f, 0.5f, 0.5f, 9f, false)]        // long enough to reach round to the eye's side
    public void A_box_is_hidden_only_when_all_of_it_is_behind_the_wall(float x, float y, float z, float ex, float ey, float ez, bool hidden)
    {
        var o = With(Eye, Wall, "wall");
        Assert.Equal(hidden, o.Hides(new Vector3(x, y, z), new Vector3(ex, ey, ez), null));
        // The same box turned into place by a model matrix.
        var model = Matrix4x4.CreateScale(ex * 2f, ey * 2f, ez * 2f) * Matrix4x4.CreateTranslation(x, y, z);
        Assert.Equal(hidden, o.Hides(model, Vector3.Zero, new Vector3(0.5f), null));
    }

    /// <summary>Boxes that cannot be trusted to hide: the eye inside or at the near plane of one, a post, the box itself.</summary>
    [Theory]
    [InlineData("eye inside the wall")]
    [InlineData("eye at the near plane")]
    [InlineData("a post")]
    [InlineData("the wall itself")]
    public void Some_boxes_hide_nothing(string what)
    {
        var eye = what switch { "eye inside the wall" => new Vector3(0f, 1.5f, 5f), "eye at the near plane" => new Vector3(0f, 1.5f, 4.82f), _ => Eye };
        var box = what == "a post" ? Matrix4x4.CreateScale(0.3f, 3f, 0.3f) * Matrix4x4.CreateTranslation(0f, 1.5f, 5f) : Wall;
        var o = With(eye, box, "wall");
        if (what == "the wall itself") Assert.False(o.Hides(Wall, Vector3.Zero, new Vector3(0.5f), "wall"));
        else Assert.False(o.Hides(new Vector3(0f, 1.5f, 7f), new Vector3(0.05f), null));
        // From the eye in front, a wall does hide that small box.
        Assert.True(With(Eye, Wall, "wall").Hides(new Vector3(0f, 1.5f, 7f), new Vector3(0.05f), null));
    }

    /// <summary>A corridor's side wall runs past the eye: the part in view still hides the room beyond it.</summary>
    [Theory]
    [InlineData(4f, 5f, true)]
    [InlineData(4f, -2f, false)]  // beside the eye and behind it: the near plane cuts the wall there
    [InlineData(1f, 5f, false)]   // on the eye's side of the wall
    public void A_wall_running_past_the_eye_hides_the_room_beyond_it(float x, float z, bool hidden)
    {
        var side = Matrix4x4.CreateScale(0.2f, 3f, 20f) * Matrix4x4.CreateTranslation(1.5f, 1.5f, 0f);
        Assert.Equal(hidden, With(Eye, side, "side wall").Hides(new Vector3(x, 1.5f, z), new Vector3(0.3f), null));
    }

    [Fact]
    public void Of_more_occluders_than_are_kept_the_ones_covering_most_of_the_view_stay()
    {
        var o = new BoxOccluders();
        o.Begin(Eye, Vector3.UnitZ, 0.1f);
        // Far walls first, then the near one that hides the box; the far ones must make way for it.
        for (int i = 0; i < BoxOccluders.Max + 4; i++)
            o.Offer(Matrix4x4.CreateScale(2f, 2f, 0.2f) * Matrix4x4.CreateTranslation(40f + i * 3f, 1.5f, 60f), i);
        Assert.Equal(BoxOccluders.Max, o.Count);
        Assert.False(o.Hides(new Vector3(0f, 1.5f, 9f), new Vector3(0.5f), null));
        o.Offer(Wall, "wall");
        Assert.True(o.Hides(new Vector3(0f, 1.5f, 9f), new Vector3(0.5f), null));
    }
}
