using Busway.Engine.Rendering;

namespace Busway.Game.Content;

/// <summary>
/// The game's palette. The instances are shared by every model that uses them, so nobody changes them at run
/// time: a component that needs to recolour something assigns another material (as the paint shop does).
/// </summary>
public static class Materials
{
    // The three paint schemes: each has a darker livery tone (roof band, pillars) and a bright body tone.
    public static readonly Material RedLivery = new("red livery", Color.FromHex(0x8E1616));
    /// <summary>
    /// Colours are written 0xRRGGBB: D9 2B 22 is red 217, green 43, blue 34, against a red of 142
    /// in the darker livery tone.
    /// </summary>
    public static readonly Material RedBody = new("red body", Color.FromHex(0xD92B22));
    public static readonly Material OrangeLivery = new("orange livery", Color.FromHex(0xB4530A));
    public static readonly Material OrangeBody = new("orange body", Color.FromHex(0xF7871B));
    public static readonly Material BlueLivery = new("blue livery", Color.FromHex(0x123A82));
    public static readonly Material BlueBody = new("blue body", Color.FromHex(0x2470E0));

    // Other bus schemes.
    public static readonly Material CityBody = new("city bus body", Color.FromHex(0x1FA463));
    /// <summary>
    /// Here the livery is the lighter tone, near white over a green body, so code can't assume that
    /// a livery is darker than its body.
    /// </summary>
    public static readonly Material CityLivery = new("city bus livery", Color.FromHex(0xF2F2EE));
    public static readonly Material CoachBody = new("coach body", Color.FromHex(0xF4F1EA));
    public static readonly Material CoachLivery = new("coach livery", Color.FromHex(0x6A2C91));
    public static readonly Material MiniBody = new("minibus body", Color.FromHex(0xF2C12E));
    public static readonly Material MiniLivery = new("minibus livery", Color.FromHex(0x222831));

    public static readonly Material Glass = new("glass", Color.FromHex(0x1E3340));
    public static readonly Material DoorGlass = new("door glass", Color.FromHex(0x36596A));
    /// <summary>A bus's windows: a shade lighter than a building's, so the dark frames round each pane show.</summary>
    public static readonly Material BusGlass = new("bus glass", Color.FromHex(0x2E4B5D));
    /// <summary>The same windows with the saloon lit behind them, on a dark drive.</summary>
    public static readonly Material BusGlassLit = new("bus glass lit", Color.FromHex(0x6E8276)) { Emissive = true };
    public static readonly Material Trim = new("trim", Color.FromHex(0x2A2D33));
    public static readonly Material Chrome = new("chrome", Color.FromHex(0xC9CED6));
    public static readonly Material Tyre = new("tyre", Color.FromHex(0x17181B));
    public static readonly Material Hub = new("hub", Color.FromHex(0xB8BDC4));
    public static readonly Material Bellows = new("bellows", Color.FromHex(0x1C1D20));
    public static readonly Material Headlight = new("headlight", Color.FromHex(0xFFF6D8)) { Emissive = true };
    public static readonly Material Taillight = new("taillight", Color.FromHex(0xE0161B)) { Emissive = true };
    public static readonly Material Indicator = new("indicator", Color.FromHex(0xFFA526)) { Emissive = true };
    /// <summary>An indicator's lens while it is dark; the lit lamp sits over it.</summary>
    public static readonly Material IndicatorLens = new("indicator lens", Color.FromHex(0xA8641C));
    public static readonly Material DestinationSign = new("destination sign", Color.FromHex(0xFFB319)) { Emissive = true };

    // Streets and buildings.
    public static readonly Material Asphalt = new("asphalt", Color.FromHex(0x3A3D42));
    public static readonly Material LaneMark = new("lane mark", Color.FromHex(0xEDEDE6));
    public static readonly Material YellowMark = new("yellow mark", Color.FromHex(0xF2C200));
    public static readonly Material Pavement = new("pavement", Color.FromHex(0x9C9890));
    public static readonly Material Kerb = new("kerb", Color.FromHex(0xC4C0B6));
    public static readonly Material Grass = new("grass", Color.FromHex(0x5E8C3A));
    public static readonly Material Concrete = new("concrete", Color.FromHex(0xB3AFA6));
    public static readonly Material BrickRed = new("brick", Color.FromHex(0xA0523D));
    public static readonly Material Plaster = new("plaster", Color.FromHex(0xE3D3B5));
    public static readonly Material Slate = new("slate", Color.FromHex(0x56606B));
    public static readonly Material Steel = new("steel", Color.FromHex(0x7D8691));
    public static readonly Material WindowLit = new("window lit", Color.FromHex(0xFFD98A)) { Emissive = true };
    /// <summary>
    /// The material's own name is just "window", so a search by name has to use that string and not
    /// the field's name.
    /// </summary>
    public static readonly Material WindowDark = new("window", Color.FromHex(0x33495A));
    public static readonly Material Bark = new("bark", Color.FromHex(0x5B4030));
    public static readonly Material Leaves = new("leaves", Color.FromHex(0x3F7A34));
    public static readonly Material LampGlow = new("lamp", Color.FromHex(0xFFE7A8)) { Emissive = true };

    // The showroom.
    public static readonly Material ShowroomFloor = new("showroom floor", Color.FromHex(0x2B2F36));
    public static readonly Material ShowroomWall = new("showroom wall", Color.FromHex(0x454B55));
    public static readonly Material Turntable = new("turntable", Color.FromHex(0x5A6270));
    /// <summary>
    /// Emissive belongs to the whole material, so a glowing ring needs a sub-mesh or renderer
    /// separate from the plain turntable.
    /// </summary>
    public static readonly Material TurntableRing = new("turntable ring", Color.FromHex(0xF2B705)) { Emissive = true };
    /// <summary>
    /// The one colour in this palette that passes FromHex a second argument, 110; keep it when
    /// changing the hex value.
    /// </summary>
    public static readonly Material Glow = new("glow", Color.FromHex(0x58B8E8, 110)) { Emissive = true };
    public static readonly Material NeonWarm = new("neon", Color.FromHex(0xFFB347)) { Emissive = true };
    public static readonly Material SignBoard = new("sign board", Color.FromHex(0x1B2430));

    /// <summary>
    /// The constructor takes the paler colour and SkyTop the deeper blue; swapping them would turn
    /// the sky upside down.
    /// </summary>
    public static readonly Material DaySky = new("day sky", Color.FromHex(0xCFE3F2)) { SkyTop = Color.FromHex(0x4F8FD6) };
    public static readonly Material DuskSky = new("dusk sky", Color.FromHex(0xF6C48A)) { SkyTop = Color.FromHex(0x3A5A9A) };
    public static readonly Material ShowroomSky = new("showroom dark", Color.FromHex(0x20242B)) { SkyTop = Color.FromHex(0x0E1014) };
}
