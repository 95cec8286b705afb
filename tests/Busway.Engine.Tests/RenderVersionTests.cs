/*
 * Checks which changes to a small scene move the version counters that tell the renderer to look
 * at its merged scenery again. Each case builds a new Street, takes a stamp of four counters,
 * makes the one change its name stands for and takes the stamp again. Cases says whether the two
 * stamps must differ. The names link that table to the switch in the test, so a new case needs an
 * entry in both.
 */
using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;

namespace Busway.Engine.Tests;

/// <summary>
/// The renderer looks over its merged scenery again only when the scene's render version or the version of a
/// material it merged moves, so every change to what is drawn, other than moving it, must move one of them; and the
/// frame of a drive, which moves things and sets values to what they already are, must move none.
/// </summary>
public sealed class RenderVersionTests
{
    private sealed class Street
    {
        public readonly Scene Scene = new("street", 0);
        /// <summary>
        /// Wall is a child of Block, so hiding or moving Block reaches the renderer only through
        /// the hierarchy.
        /// </summary>
        public readonly GameObject Block, Wall;
        public readonly MeshRenderer Bricks;
        /// <summary>
        /// The case that sets the same values again repeats this colour, so the two must be kept
        /// equal.
        /// </summary>
        public readonly Material Brick = new("brick", Color.FromHex(0xB8A890));
        public readonly Mesh Box = new("box", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], [0, 1, 2]);

        public Street()
        {
            Block = Scene.CreateObject("block");
            Wall = Scene.CreateObject("wall", Block);
            Bricks = Wall.AddComponent<MeshRenderer>();
            Bricks.Mesh = Box;
            Bricks.Materials = [Brick];
            Bricks.IsStatic = true;
            // Gives the wall a component that draws nothing, for the case that switches off
            // something other than the renderer.
            Wall.AddComponent<Marker>();
        }
    }

    public static TheoryData<string, bool> Cases() => new()
    {
        { "the renderer switched off", true },
        { "its object hidden", true },
        { "its parent hidden", true },
        { "another mesh", true },
        { "a material list assigned", true },
        { "no longer static", true },
        { "another layer", true },
        { "its material repainted", true },
        { "its material made to glow", true },
        { "its material lit as windows", true },
        { "a sky's zenith", true },
        { "moved and turned", false },
        { "another component switched off", false },
        { "the same values set again", false },
        { "a hidden child of a hidden object hidden", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void What_is_drawn_changing_moves_the_versions_and_nothing_else_does(string change, bool moves)
    {
        var s = new Street();
        // This pair is created and its parent hidden before the first stamp, so that none of the
        // set-up counts as a change.
        var hidden = s.Scene.CreateObject("hidden");
        var child = s.Scene.CreateObject("child", hidden);
        hidden.SetActive(false);
        // No object uses this material, so its case can show only in the material's own version.
        var sky = new Material("sky", Color.White);
        (int, int, int, int) Stamp() => (s.Scene.StructureVersion, s.Scene.RenderVersion, s.Brick.Version, sky.Version);
        // The stamp is compared as a whole: a move of any of the four counters counts, and the
        // test does not tell which one moved.
        var before = Stamp();
        switch (change)
        {
            case "the renderer switched off": s.Bricks.Enabled = false; break;
            case "its object hidden": s.Wall.SetActive(false); break;
            case "its parent hidden": s.Block.SetActive(false); break;
            case "another mesh": s.Bricks.Mesh = new Mesh("other", [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [0, 1, 2]); break;
            // The list holds the same material as before, yet assigning it counts as a change.
            // That is why the case that sets the same values again leaves the materials out.
            case "a material list assigned": s.Bricks.Materials = [s.Brick]; break;
            case "no longer static": s.Bricks.IsStatic = false; break;
            case "another layer": s.Wall.Layer = 3; break;
            case "its material repainted": s.Brick.Color = Color.FromHex(0x8A3B2E); break;
            case "its material made to glow": s.Brick.Emissive = true; break;
            case "its material lit as windows": s.Brick.LitWindows = true; break;
            case "a sky's zenith": sky.SkyTop = Color.FromHex(0x3070C0); break;
            case "moved and turned":
                // Moves the parent and turns the child, so both an inherited and a direct change
                // of the wall's place are covered.
                s.Block.Transform.Position = new Vector3(4, 0, 2);
                s.Wall.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
                break;
            case "another component switched off": s.Wall.GetComponent<Marker>()!.Enabled = false; break;
            // Each value equals the one in force, so the setters have to compare before they move
            // a version.
            case "the same values set again":
                s.Bricks.Enabled = true;
                s.Wall.SetActive(true);
                s.Bricks.Mesh = s.Box;
                s.Bricks.IsStatic = true;
                s.Wall.Layer = 0;
                s.Brick.Color = Color.FromHex(0xB8A890);
                s.Brick.Emissive = false;
                break;
            // The child's own flag does change, but its parent hides it already, so what is drawn
            // stays the same.
            case "a hidden child of a hidden object hidden": child.SetActive(false); break;
            // Stops a row whose name has no branch here from passing as a change that moves
            // nothing.
            default: throw new ArgumentException(change);
        }
        var after = Stamp();
        if (moves) Assert.NotEqual(before, after);
        else Assert.Equal(before, after);
    }
}
