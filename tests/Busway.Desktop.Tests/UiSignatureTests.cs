/*
 * Drives UiSignature.Update with one named change at a time and checks whether it reports the UI
 * as different. Every theory row builds its own Fixture, a small scene of a canvas, panel, text,
 * slider, button and map image, and takes a first picture and an identical second one. The switch
 * then applies the change and the signature is asked twice more: first for the row's expected
 * answer, then for false. The names in Cases and in the switch must match exactly, because an
 * unknown name throws.
 */
using System.Numerics;
using Busway.Desktop.Ui;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Engine.Ui;

namespace Busway.Desktop.Tests;

/// <summary>
/// The kept picture of the UI is reused only while nothing it shows has changed: every change a player could see
/// must be noticed, and a frame that changes nothing must not force a redraw.
/// </summary>
public sealed class UiSignatureTests
{
    private static readonly Vector2 Screen = new(1280, 720);

    private sealed class Fixture
    {
        public readonly Scene Scene = new("ui", 0);
        public readonly GameObject Canvas;
        public readonly GameObject Panel;
        public readonly UiText Label;
        public readonly UiImage Face;
        public readonly Slider Volume;
        public readonly RenderTarget Map = new("map", 64, 64);
        /// <summary>
        /// Raising this number stands for new pixels in the map texture, a change that leaves the
        /// object tree exactly as it was.
        /// </summary>
        public long MapVersion;
        public readonly UiSignature Signature;

        public Fixture()
        {
            // The lambda reads the field at each call instead of copying its value now, so a later
            // MapVersion++ reaches the signature. It ignores its argument and gives the same
            // version for whatever it is asked about.
            Signature = new UiSignature(_ => MapVersion);
            Canvas = Scene.CreateObject("canvas");
            Canvas.AddComponent<Canvas>();
            Panel = Scene.CreateObject("panel", Canvas);
            Panel.AddComponent<UiRect>().Size = new Vector2(400, 300);
            Face = Panel.AddComponent<UiImage>();
            var label = Scene.CreateObject("label", Panel);
            label.AddComponent<UiRect>();
            Label = label.AddComponent<UiText>();
            Label.Text = "PLAY";
            var slider = Scene.CreateObject("volume", Panel);
            slider.AddComponent<UiRect>();
            Volume = slider.AddComponent<Slider>();
            var play = Scene.CreateObject("play", Panel);
            play.AddComponent<UiRect>();
            play.AddComponent<UiImage>();
            Play = play.AddComponent<Button>();
            var map = Scene.CreateObject("map", Canvas);
            map.AddComponent<UiRect>();
            map.AddComponent<UiImage>().Texture = Map;
        }

        public Button Play = null!;
        /// <summary>
        /// Handed to the signature as they stand, so a row can set a held or focused button
        /// directly, without simulating input.
        /// </summary>
        public UiInteractable? Held, Focused;

        /// <summary>
        /// Asking also stores: the state passed in becomes the one the next call is compared with,
        /// so the number and order of calls matter. Without an argument the screen is 1280 by 720.
        /// </summary>
        public bool Changed(Vector2? screen = null) => Signature.Update(Scene, Held, Focused, screen ?? Screen);
    }

    public static TheoryData<string, bool> Cases() => new()
    {
        { "nothing", false },
        { "the same words in a new string", false },
        { "a text", true },
        { "a font size", true },
        { "a text colour", true },
        { "an image colour", true },
        { "an icon", true },
        { "a widget hidden by a zero scale", true },
        { "a widget deactivated", true },
        { "a text component disabled", true },
        { "a widget moved", true },
        { "a widget turned", true },
        { "a slider's value", true },
        { "a canvas's order", true },
        { "the window's size", true },
        { "a minimap drawn again", true },
        { "a widget added", true },
        { "a button held", true },
        { "the focus ring shown", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_change_is_seen_only_when_something_shown_changes(string change, bool seen)
    {
        var f = new Fixture();
        Assert.True(f.Changed()); // nothing is kept before the first frame
        Assert.False(f.Changed());
        var screen = Screen;
        switch (change)
        {
            case "nothing": break;
            // Builds a separate string object with equal characters, so a comparison by reference
            // would wrongly report a change here.
            case "the same words in a new string": f.Label.Text = new string("PLAY".ToCharArray()); break;
            case "a text": f.Label.Text = "PLAY!"; break;
            case "a font size": f.Label.FontSize += 2; break;
            case "a text colour": f.Label.Color = Color.Black; break;
            case "an image colour": f.Face.Color = new Color(250, 255, 255); break;
            case "an icon": f.Face.Icon = "gear"; break;
            case "a widget hidden by a zero scale": f.Label.GameObject.Transform.LocalScale = new Vector3(0, 1, 1); break;
            case "a widget deactivated": f.Label.GameObject.SetActive(false); break;
            case "a text component disabled": f.Label.Enabled = false; break;
            // Half a unit on one axis must be enough; a signature that rounded positions to whole
            // units could miss it.
            case "a widget moved": f.Panel.GetComponent<UiRect>()!.Position = new Vector2(0.5f, 0); break;
            case "a widget turned": f.Panel.GetComponent<UiRect>()!.Rotation = 1f; break;
            case "a slider's value": f.Volume.Value = 0.25f; break;
            case "a canvas's order": f.Canvas.GetComponent<Canvas>()!.SortOrder = 3; break;
            case "the window's size": screen = new Vector2(1920, 1080); break;
            // The version goes from 0 to 1 while the image keeps the same texture object.
            case "a minimap drawn again": f.MapVersion++; break;
            case "a widget added":
                var more = f.Scene.CreateObject("more", f.Panel);
                more.AddComponent<UiRect>();
                more.AddComponent<UiText>().Text = "MORE";
                break;
            case "a button held": f.Held = f.Play; break;
            case "the focus ring shown": f.Focused = f.Play; break;
            default: throw new ArgumentException(change);
        }
        // The same screen goes into both remaining calls; falling back to the default in the
        // second would turn the window-size row into another change.
        Assert.Equal(seen, f.Changed(screen));
        // Once seen, the change is the new picture: the next frame like it is no change.
        Assert.False(f.Changed(screen));
    }
}
