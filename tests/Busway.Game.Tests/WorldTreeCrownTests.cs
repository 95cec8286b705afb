using System.Numerics;
using Busway.Game.Content.World;

namespace Busway.Game.Tests;

public sealed class WorldTreeCrownTests
{
    /// <summary>
    /// Segments past one crown 2 m round from 2 m to 5 m up at the origin and one whose middle lies just short of a
    /// map square's edge (15.5) but reaches over it: where each first enters the leaves, or 1 where it misses them.
    /// </summary>
    [Theory]
    [InlineData(-10f, 3f, 0f, 10f, 3f, 0f, 0.4f)] // level, through the middle: enters 2 m short of the trunk
    [InlineData(-10f, 3f, 3f, 10f, 3f, 3f, 1f)] // beside it
    [InlineData(-10f, 1f, 0f, 10f, 1f, 0f, 1f)] // under it, past the trunk
    [InlineData(-10f, 6f, 0f, 10f, 6f, 0f, 1f)] // over it
    [InlineData(0f, 8f, 0f, 0f, 0f, 0f, 0.375f)] // straight down, in through the top
    [InlineData(1f, 0f, 0f, 1f, 4f, 0f, 0.5f)] // straight up, in through the bottom
    [InlineData(-10f, 0f, 0f, 10f, 10f, 0f, 0.4f)] // climbing: in through the side, above the bottom
    [InlineData(0f, 3f, 0f, 10f, 3f, 0f, 1f)] // from inside the leaves: looked out of, not into
    [InlineData(17f, 3f, -5f, 17f, 3f, 5f, 0.3677f)] // in the next square only, past the other crown's edge
    public void A_segment_enters_a_crown_where_it_first_meets_the_leaves(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        Assert.Equal(expected, Map().Linecast(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 3);
    }

    [Theory]
    [InlineData(0f, 3f, 0f, true)]
    [InlineData(1.9f, 4.9f, 0f, true)]
    [InlineData(0f, 5.5f, 0f, false)]
    [InlineData(0f, 1.5f, 0f, false)]
    [InlineData(1.5f, 3f, 1.5f, false)]
    [InlineData(17f, 3f, 0f, true)]
    public void A_point_is_in_the_leaves_only_inside_a_crown(float x, float y, float z, bool inside) =>
        Assert.Equal(inside, Map().Contains(new Vector3(x, y, z)));

    private static CrownMap Map()
    {
        var map = new CrownMap();
        map.Add(new CrownMap.Crown(0f, 0f, 2f, 2f, 5f));
        map.Add(new CrownMap.Crown(15.5f, 0f, 2f, 2f, 5f));
        return map;
    }
}
