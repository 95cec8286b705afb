/*
 * Loads the garage through the Frontend helper and checks what appears at run time: a second root
 * object named garagedate at StorePoint, and a glow child under metro. Each test makes its own
 * host and finds objects by name, so names and position must match the scene's content. The last
 * test loads a bare two-object scene instead, where both components have nothing to copy.
 */
using System.Numerics;
using Busway.Engine.Objects;
using Busway.Game.flow;
using Busway.Game.frontend;

namespace Busway.Game.Tests;

public sealed class FrontendShowroomTests
{
    private static readonly Vector3 StorePoint = new(171.2f, 172.32f, -0.1875f);

    /// <summary>
    /// Skips children and destroyed objects, so only live root objects are counted.
    /// </summary>
    private static List<GameObject> Named(Scene scene, string name) =>
        scene.Objects.Where(o => !o.IsDestroyed && o.Name == name && o.Parent == null).ToList();

    [Fact]
    public void Each_garage_load_makes_one_copy_of_the_display_and_one_glow_under_the_bus()
    {
        using var host = Frontend.Host();
        // The second visit reuses the host, so a copy or glow carried over from the first would
        // break the counts.
        for (int visit = 0; visit < 2; visit++)
        {
            var scene = Frontend.Load(host, SceneNames.Garage);
            host.Step();

            var displays = Named(scene, "garagedate");
            Assert.Equal(2, displays.Count);
            var copy = Assert.Single(displays, d => Vector3.Distance(d.Transform.Position, StorePoint) < 1e-3f);
            Assert.Equal(Vector3.Zero, copy.Transform.EulerAngles);

            var metro = Frontend.Object(scene, "metro");
            var glow = Assert.Single(metro.Children, c => c.Name == "glow");
            Assert.Same(glow, metro.GetComponent<makenewglow>()!.glow1);
            Assert.Equal(Vector3.Zero, glow.Transform.LocalPosition);
            Assert.Equal(metro.Transform.Position, glow.Transform.Position);
        }
    }

    [Fact]
    public void The_glow_follows_its_owner_and_the_display_copy_stays_put()
    {
        using var host = Frontend.Host();
        var scene = Frontend.Load(host, SceneNames.Garage);
        var metro = Frontend.Object(scene, "metro");
        var glow = metro.GetComponent<makenewglow>()!.glow1!;
        var effects = Frontend.Object(scene, "showroom effects");
        var copy = Named(scene, "garagedate").Single(d => Vector3.Distance(d.Transform.Position, StorePoint) < 1e-3f);

        // No step follows these moves, so the glow must follow through its parent and not through
        // a per-frame update.
        metro.Transform.Position += new Vector3(3, 0, -2);
        metro.Transform.EulerAngles = new Vector3(0, 40, 0);
        effects.Transform.Position += new Vector3(5, 5, 5);

        Assert.True(Vector3.Distance(metro.Transform.Position, glow.Transform.Position) < 1e-4f);
        Assert.True(Quaternion.Dot(metro.Transform.Rotation, glow.Transform.Rotation) > 0.9999f);
        Assert.True(Vector3.Distance(StorePoint, copy.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void An_empty_template_makes_nothing()
    {
        using var host = Frontend.Host(new FrontendFixtureGame(("bare", s =>
        {
            s.CreateObject("a").AddComponent<testinstiate>();
            s.CreateObject("b").AddComponent<makenewglow>();
        }
        )));
        var scene = Frontend.Load(host, "bare");
        // Only a and b themselves; anything created would make it three.
        Assert.Equal(2, scene.Objects.Count(o => !o.IsDestroyed));
        Assert.Null(Frontend.Object(scene, "b").GetComponent<makenewglow>()!.glow1);
    }
}
