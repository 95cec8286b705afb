/*
 * Builds the settings panel once as a tree of interface objects and hands it back hidden, so
 * whoever opens it must activate it. Build lays out the card, its tabs and the BACK button, then
 * GamePage and ControlsPage fill two sub-pages that share the card's area and start with only the
 * game one active. State and behaviour live elsewhere: the builders store the widgets in the
 * fields of a SettingsPanel component and wire the buttons and sliders to its methods, or to the
 * scene manager's for sound and BACK. That component therefore has to exist before any widget is
 * made.
 */
using System.Numerics;
using Busway.Engine.Input;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Engine.Ui;
using Busway.Game.Content;
using Busway.Game.flow;

namespace Busway.Game.Scenes;

/// <summary>
/// The settings page, the same from the main menu and from a paused drive: a dimmed panel named "setting" (the
/// scene manager's slot) with a card of two pages, the game's settings and the key bindings.
/// </summary>
internal static class SettingsPage
{
    public const string Name = "setting";
    private static readonly Vector2 CardSize = new(1760, 960);
    /// <summary>
    /// Measured down from the card's top edge. The seven rows run from 250 to 250 + 6 * 86 = 766,
    /// above BACK at 960 - 70 = 890; an eighth row would land at 852 and run into it.
    /// </summary>
    private const float RowTop = 250f, RowStep = 86f;
    /// <summary>
    /// The step has to stay above the binding buttons' height of 42, or neighbouring rows overlap.
    /// An eleventh row lands at 300 + 10 * 50 = 800, about the last that clears the buttons along
    /// the bottom.
    /// </summary>
    private const float BindTop = 300f, BindStep = 50f;

    public static GameObject Build(GameObject parent, sceneManager manager, IReadOnlyList<InputAction> actions)
    {
        var panel = UiKit.Panel(parent, Name, UiKit.Dim);
        var page = panel.AddComponent<SettingsPanel>();
        var card = UiKit.Card(panel, "setting card", new Vector2(0.5f, 0.5f), Vector2.Zero, CardSize);
        // Opaque: over the pause menu, the menu's own buttons must not show through the rows.
        var face = card.GetComponent<UiImage>()!;
        face.Color = UiKit.CardTop.WithAlpha(255);
        face.GradientBottom = UiKit.CardBottom.WithAlpha(255);
        UiKit.Label(card, "setting title", "SETTINGS", new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(900, 100), 72, UiKit.Cream, bold: true);
        page.gametab = UiKit.Button(card, "settings game", "GAME", new Vector2(0.5f, 0f), new Vector2(-170, 160), new Vector2(300, 70), page.showgame, UiKit.Secondary, 36);
        page.controlstab = UiKit.Button(card, "settings controls", "CONTROLS", new Vector2(0.5f, 0f), new Vector2(170, 160), new Vector2(300, 70), page.showcontrols, UiKit.Secondary, 36);

        page.gamepage = GamePage(card, manager, page);
        page.controlspage = ControlsPage(card, page, actions);
        // Both pages cover the same area of the card, so one has to start hidden.
        page.controlspage.SetActive(false);

        // A child of the card and not of a page, so it stays in place whichever tab is open.
        var back = UiKit.MenuButton(card, "backsettings", "BACK", new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(320, 90), manager.backsettings, UiKit.Accent, "arrow-left", 40);
        back.DefaultFocus = false;
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Stretched over the card, so that anchors and offsets inside a page are measured as if from
    /// the card itself.
    /// </summary>
    private static GameObject Page(GameObject card, string name)
    {
        var go = card.Scene.CreateObject(name, card);
        go.AddComponent<UiRect>().Stretch = true;
        return go;
    }

    /// <summary>
    /// Reads no stored setting: captions such as OFF and NORTH UP are only what the buttons are
    /// built with, and the widgets are kept on the panel component so that they can be updated
    /// later.
    /// </summary>
    private static GameObject GamePage(GameObject card, sceneManager manager, SettingsPanel page)
    {
        var root = Page(card, "settings game page");
        float Row(int i) => RowTop + i * RowStep;
        RowLabel(root, "Sound", Row(0));
        page.soundon = UiKit.Button(root, "soundon", "ON", new Vector2(0.5f, 0f), new Vector2(110, Row(0)), new Vector2(260, 70), manager.soundon, UiKit.Success, 36);
        page.soundon.DefaultFocus = true;
        page.soundoff = UiKit.Button(root, "soundoff", "OFF", new Vector2(0.5f, 0f), new Vector2(400, Row(0)), new Vector2(260, 70), manager.soundoff, UiKit.Danger, 36);
        // Sound ON means nothing to a machine that has nowhere to play it: the page says so beside the choice.
        page.nosound = UiKit.Label(root, "settings nosound", "NO SOUND DEVICE", new Vector2(0.5f, 0f), new Vector2(700, Row(0)), new Vector2(300, 70), 30, UiKit.Warm, bold: true).GameObject;

        RowLabel(root, "Volume", Row(1));
        (page.volume, page.volumetext) = SliderRow(root, "volume", Row(1), 20, page.setvolume);
        RowLabel(root, "Fullscreen", Row(2));
        page.fullscreen = Toggle(root, "fullscreen", Row(2), page.togglefullscreen);
        // Beside fullscreen: the ghost of the mission's best drive.
        UiKit.Label(root, "setting ghost", "Ghost", new Vector2(0.5f, 0f), new Vector2(390, Row(2)), new Vector2(200, 70), 40, UiKit.Cream, TextAlign.Left);
        // A second setting fits only beside a toggle. The toggle ends at x = 110 + 130 = 240,
        // whereas a slider row's value text reaches 470 + 75 = 545, across this button and its
        // label.
        page.ghost = UiKit.Button(root, "ghost", "OFF", new Vector2(0.5f, 0f), new Vector2(650, Row(2)), new Vector2(250, 70), page.toggleghost, SettingsPanel.Off, 36);
        RowLabel(root, "Vertical sync", Row(3));
        page.vsync = Toggle(root, "vsync", Row(3), page.togglevsync);
        RowLabel(root, "Interface size", Row(4));
        (page.uiscale, page.uiscaletext) = SliderRow(root, "uiscale", Row(4), 15, page.setuiscale);
        RowLabel(root, "3D resolution", Row(5));
        (page.renderscale, page.renderscaletext) = SliderRow(root, "renderscale", Row(5), 15, page.setrenderscale);
        RowLabel(root, "Frame rate counter", Row(6));
        page.framerate = Toggle(root, "framerate", Row(6), page.toggleframerate);
        // Beside the last row, clear of the controls above it and of BACK below.
        UiKit.Label(root, "setting minimap", "Minimap", new Vector2(0.5f, 0f), new Vector2(390, Row(6)), new Vector2(200, 70), 40, UiKit.Cream, TextAlign.Left);
        page.minimap = UiKit.Button(root, "minimap", "NORTH UP", new Vector2(0.5f, 0f), new Vector2(650, Row(6)), new Vector2(250, 70), page.toggleminimap, UiKit.Secondary, 32);
        return root;
    }

    /// <summary>
    /// The object's name comes from the caption, "Vertical sync" giving "setting vertical sync", so
    /// rewording a caption also renames its object.
    /// </summary>
    private static void RowLabel(GameObject parent, string text, float y) =>
        UiKit.Label(parent, "setting " + text.ToLowerInvariant(), text, new Vector2(0.5f, 0f), new Vector2(-420, y), new Vector2(600, 70), 40, UiKit.Cream, TextAlign.Left);

    private static Button Toggle(GameObject parent, string name, float y, Action op) =>
        UiKit.Button(parent, name, "OFF", new Vector2(0.5f, 0f), new Vector2(110, y), new Vector2(260, 70), op, SettingsPanel.Off, 36);

    /// <summary>
    /// The value text starts empty and is returned with the slider, because the slider's callback
    /// only passes on the number and does not write it out.
    /// </summary>
    private static (Slider, UiText) SliderRow(GameObject parent, string name, float y, int steps, Action<float> op)
    {
        var go = parent.Scene.CreateObject(name, parent);
        UiKit.Rect(go, new Vector2(0.5f, 0f), new Vector2(180, y), new Vector2(400, 56));
        var slider = go.AddComponent<Slider>();
        slider.Steps = steps;
        slider.OnChanged = op;
        slider.FillColor = UiKit.Accent;
        var text = UiKit.Label(parent, name + " value", "", new Vector2(0.5f, 0f), new Vector2(470, y), new Vector2(150, 70), 38, UiKit.Accent, TextAlign.Right, bold: true);
        return (slider, text);
    }

    /// <summary>
    /// Lists only actions of the Drive and Menu groups, each group in the order given; an action of
    /// another group gets no row.
    /// </summary>
    private static GameObject ControlsPage(GameObject card, SettingsPanel page, IReadOnlyList<InputAction> actions)
    {
        var root = Page(card, "settings controls page");
        // Driving first, then the menus; the rows fill the left column, then the right.
        var ordered = actions.Where(a => a.Group == ActionGroup.Drive).Concat(actions.Where(a => a.Group == ActionGroup.Menu)).ToList();
        // Rounded up, so an odd count puts the extra row on the left: 15 actions give 8 and 7.
        int perColumn = (ordered.Count + 1) / 2;
        for (int column = 0; column < 2; column++)
        {
            // A column spans x - 420 to x + 430, so the two cover -850 to 0 and 10 to 860, inside
            // the card's half width of 880.
            float x = column == 0 ? -430f : 430f;
            Header(root, column, x);
            for (int row = 0; row < perColumn && column * perColumn + row < ordered.Count; row++)
            {
                var a = ordered[column * perColumn + row];
                float y = BindTop + row * BindStep;
                UiKit.Label(root, "binding " + a.Id, a.Label, new Vector2(0.5f, 0f), new Vector2(x - 270, y), new Vector2(300, 46), 30, UiKit.Cream, TextAlign.Left);
                for (int slot = 0; slot < 3; slot++)
                {
                    // Centre offset and width of the key, second key and gamepad buttons, leaving
                    // 10 units between them. Header repeats these numbers, so change both
                    // together.
                    var (dx, w) = slot switch { 0 => (15f, 150f), 1 => (175f, 150f), _ => (345f, 170f) };
                    string id = a.Id;
                    // The click handler needs its own copy: a for loop has one slot variable for
                    // all its turns, and handlers capturing it would all pass 3.
                    int s = slot;
                    var b = UiKit.Button(root, $"bind {a.Id} {(slot == 0 ? "key" : slot == 1 ? "alt" : "pad")}", "-", new Vector2(0.5f, 0f),
                        new Vector2(x + dx, y), new Vector2(w, 42), () => page.bind(id, s), UiKitBinding, 29);
                    b.GetComponent<UiImage>()!.CornerRadius = 12f;
                    // Recorded with action and slot so that a button can be matched to its
                    // binding; the slot number is the same one its click passes to bind.
                    page.bindbuttons.Add((a.Id, slot, b));
                }
            }
        }
        // Belongs to this page, so it goes away with it when the game tab is shown.
        UiKit.Button(root, "resetbindings", "DEFAULTS", new Vector2(1f, 1f), new Vector2(-230, -70), new Vector2(340, 90), page.resetbindings, UiKit.Warm, 36);
        return root;
    }

    private static readonly Color UiKitBinding = Color.FromHex(0x2A3442);

    /// <summary>
    /// The captions are fixed and suit the rows while driving actions fill at least the left
    /// column: with 9 driving and 5 menu actions, the left holds 7 driving, the right 2 driving and
    /// 5 menu.
    /// </summary>
    private static void Header(GameObject parent, int column, float x)
    {
        string prefix = column == 0 ? "bindings left" : "bindings right";
        float y = BindTop - 52f;
        UiKit.Label(parent, prefix + " action", column == 0 ? "DRIVING" : "DRIVING / MENUS", new Vector2(0.5f, 0f), new Vector2(x - 270, y), new Vector2(300, 40), 29, UiKit.Accent, TextAlign.Left, bold: true);
        UiKit.Label(parent, prefix + " key", "KEY", new Vector2(0.5f, 0f), new Vector2(x + 15, y), new Vector2(150, 40), 29, UiKit.Accent, bold: true);
        UiKit.Label(parent, prefix + " alt", "2ND KEY", new Vector2(0.5f, 0f), new Vector2(x + 175, y), new Vector2(150, 40), 29, UiKit.Accent, bold: true);
        UiKit.Label(parent, prefix + " pad", "GAMEPAD", new Vector2(0.5f, 0f), new Vector2(x + 345, y), new Vector2(170, 40), 29, UiKit.Accent, bold: true);
    }
}
