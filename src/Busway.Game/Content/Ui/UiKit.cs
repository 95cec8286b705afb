/*
 * Builds menu and HUD widgets as new scene objects, each with its layout and drawing components
 * already set. Canvas takes the scene and makes an object with no parent; the other object makers
 * take a parent and create their child in that parent's scene. Rect places a single object, and
 * the widgets call it before adding an image or text, except Panel, which stretches instead.
 * Button adds Label on top of that, and MenuButton combines Button, Icon and Label. The only
 * shared state is the read-only palette, so calling a maker twice gives two separate widgets.
 */
using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Engine.Ui;

namespace Busway.Game.Content;

/// <summary>Makes the game's widgets with one look: canvases, panels, buttons, labels.</summary>
public static class UiKit
{
    public static readonly Color Accent = Color.FromHex(0xF2B705);
    public static readonly Color AccentDark = Color.FromHex(0xC98F00);
    public static readonly Color Ink = Color.FromHex(0x1B2430);
    public static readonly Color PanelColor = Color.FromHex(0x1B2430, 235);
    public static readonly Color Secondary = Color.FromHex(0x2F80ED);
    public static readonly Color Danger = Color.FromHex(0xD64545);
    public static readonly Color Success = Color.FromHex(0x27AE60);

    /// <summary>
    /// Canvas names both this method and the engine component; as a type argument it binds to the
    /// component, so the call below does not refer back to this method.
    /// </summary>
    public static GameObject Canvas(Scene scene, string name, int sortOrder = 0)
    {
        var go = scene.CreateObject(name);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go;
    }

    /// <summary>
    /// Adds a new UiRect on each call, so call it once per object. A null pivot becomes the centre,
    /// which makes position refer to the middle of the widget.
    /// </summary>
    public static UiRect Rect(GameObject go, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var r = go.AddComponent<UiRect>();
        r.Anchor = anchor;
        r.Position = position;
        r.Size = size;
        r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return r;
    }

    /// <summary>A full-size panel filling its parent.</summary>
    public static GameObject Panel(GameObject parent, string name, Color color, bool blocks = true)
    {
        var go = parent.Scene.CreateObject(name, parent);
        var r = go.AddComponent<UiRect>();
        // Stretch takes the place of the anchor, position and size that Rect would set, so the
        // panel follows its parent's size.
        r.Stretch = true;
        var img = go.AddComponent<UiImage>();
        img.Color = color;
        img.Shape = ImageShape.Rectangle;
        img.BlocksPointer = blocks;
        return go;
    }

    /// <summary>A framed box at a place of its parent.</summary>
    public static GameObject Box(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float corner = 24f)
    {
        var go = parent.Scene.CreateObject(name, parent);
        Rect(go, anchor, position, size);
        var img = go.AddComponent<UiImage>();
        img.Color = color;
        img.Shape = ImageShape.Rounded;
        img.CornerRadius = corner;
        img.BlocksPointer = true;
        return go;
    }

    /// <summary>
    /// Returns the text component, not its object, so a caller can go on adjusting it, as Button
    /// does with the shadow. The colour is nullable because Color.White is no compile-time constant
    /// and cannot be a default value; null means white.
    /// </summary>
    public static UiText Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 40f, Color? color = null, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var go = parent.Scene.CreateObject(name, parent);
        Rect(go, anchor, position, size);
        var t = go.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color ?? Color.White;
        t.Align = align;
        t.Bold = bold;
        return t;
    }

    /// <summary>A button named after the operation it calls, with a label on its face.</summary>
    public static Button Button(GameObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Action onClick, Color? color = null, float fontSize = 44f, string? icon = null)
    {
        var go = parent.Scene.CreateObject(name, parent);
        Rect(go, anchor, position, size);
        var face = color ?? Accent;
        var img = go.AddComponent<UiImage>();
        img.Color = face;
        img.Shape = ImageShape.Rounded;
        // Half the height gives fully round ends, capped at 28: a button 40 high gets 20, one 80
        // high gets 28.
        img.CornerRadius = MathF.Min(size.Y / 2f, 28f);
        img.Outline = 4f;
        // Outline and pressed colour are derived from the face, so a custom colour needs no
        // matching shades.
        img.OutlineColor = face.Scale(0.7f);
        var b = go.AddComponent<Button>();
        b.OnClick = onClick;
        b.PressedColor = face.Scale(0.8f);
        if (icon != null)
        {
            var iconGo = parent.Scene.CreateObject(name + " icon", go);
            // The icon is centred like the label, so a button showing only an icon passes an empty
            // label.
            Rect(iconGo, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size.Y * 0.6f, size.Y * 0.6f));
            var ii = iconGo.AddComponent<UiImage>();
            ii.Shape = ImageShape.Icon;
            ii.Icon = icon;
            ii.Color = Ink;
        }
        // An empty label creates no text object, which MenuButton relies on; null would throw
        // here.
        if (label.Length > 0)
        {
            // Dark ink goes on bright faces only: Cream sums to 255 + 244 + 220 = 719 and gets
            // Ink, while Accent sums to 242 + 183 + 5 = 430 and gets white.
            var text = Label(go, name + " label", label, new Vector2(0.5f, 0.5f), Vector2.Zero, size, fontSize,
                face.R + face.G + face.B > 450 ? Ink : Color.White, bold: true);
            text.Shadow = false;
        }
        return b;
    }

    public static readonly Color Cream = Color.FromHex(0xFFF4DC);
    public static readonly Color Warm = Color.FromHex(0xF28C28);
    public static readonly Color Dim = Color.FromHex(0x0D1118, 150);
    public static readonly Color CardTop = Color.FromHex(0x2A3442, 235);
    public static readonly Color CardBottom = Color.FromHex(0x161C25, 240);

    /// <summary>A rounded card with a soft vertical gradient and a thin warm outline.</summary>
    public static GameObject Card(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = parent.Scene.CreateObject(name, parent);
        Rect(go, anchor, position, size, pivot);
        var img = go.AddComponent<UiImage>();
        img.Color = CardTop;
        img.GradientBottom = CardBottom;
        img.Shape = ImageShape.Rounded;
        img.CornerRadius = 32f;
        img.Outline = 3f;
        img.OutlineColor = Accent.WithAlpha(150);
        img.BlocksPointer = true;
        return go;
    }

    /// <summary>A thin accent bar, for underlining titles.</summary>
    public static GameObject Bar(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var go = parent.Scene.CreateObject(name, parent);
        Rect(go, anchor, position, size);
        var img = go.AddComponent<UiImage>();
        img.Color = color;
        img.Shape = ImageShape.Rounded;
        // Half the height rounds the ends completely, whatever the thickness.
        img.CornerRadius = size.Y / 2f;
        return go;
    }

    /// <summary>An icon drawn by name ("lock", "gear", "arrow-left" …) at a place of its parent.</summary>
    public static UiImage Icon(GameObject parent, string name, string icon, Vector2 anchor, Vector2 position, float size, Color color)
    {
        var go = parent.Scene.CreateObject(name, parent);
        Rect(go, anchor, position, new Vector2(size, size));
        var img = go.AddComponent<UiImage>();
        img.Shape = ImageShape.Icon;
        img.Icon = icon;
        img.Color = color;
        return img;
    }

    /// <summary>A wide menu button: an icon at its left end and the label centred on the rest of the face.</summary>
    public static Button MenuButton(GameObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Action onClick, Color? color = null, string? icon = null, float fontSize = 46f)
    {
        // With an icon, Button gets an empty label and is not told of the icon, since it would
        // centre both; they are placed below instead.
        var b = Button(parent, name, icon == null ? label : "", anchor, position, size, onClick, color, fontSize);
        if (icon == null) return b;
        var face = color ?? Accent;
        // Same brightness threshold as in Button; change both together, or plain and icon buttons
        // will differ in text colour.
        var ink = face.R + face.G + face.B > 450 ? Ink : Color.White;
        Icon(b.GameObject, name + " icon", icon, new Vector2(0, 0.5f), new Vector2(size.Y * 0.55f, 0), size.Y * 0.5f, ink);
        // Narrowing by one height and shifting right by a quarter of it leaves room for the icon.
        // On a 400 by 80 button the icon spans 24 to 64 from the left edge and the label area 60
        // to 380. The width must exceed the height, or the label's width is not positive.
        var text = Label(b.GameObject, name + " label", label, new Vector2(0.5f, 0.5f), new Vector2(size.Y * 0.25f, 0),
            new Vector2(size.X - size.Y, size.Y), fontSize, ink, bold: true);
        text.Shadow = false;
        return b;
    }
}
