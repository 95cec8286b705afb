using Busway.Engine.Rendering;

namespace Busway.Game.Content.World;

/// <summary>The few flat-colour materials the two environments are painted with; one set per built world.</summary>
public sealed class WorldPalette
{
    public Material Asphalt { get; } = new("asphalt", Color.FromHex(0x3A3D42));
    public Material Dirt { get; } = new("dirt road", Color.FromHex(0x8A6B4A));
    public Material Gravel { get; } = new("gravel road", Color.FromHex(0x9C968A));
    public Material Marking { get; } = new("lane marking", Color.FromHex(0xEDEDE6));
    public Material MarkingYellow { get; } = new("centre marking", Color.FromHex(0xF2C230));
    public Material Sidewalk { get; } = new("sidewalk", Color.FromHex(0xA9A8A2));
    public Material Kerb { get; } = new("kerb", Color.FromHex(0xCFCCC4));
    public Material Plaza { get; } = new("paving", Color.FromHex(0x8E8C86));
    public Material Grass { get; } = new("grass", Color.FromHex(0x5E8C3A));
    public Material Meadow { get; } = new("meadow", Color.FromHex(0x6E9444));
    public Material Rock { get; } = new("rock", Color.FromHex(0x7D7A74));
    public Material Water { get; } = new("water", Color.FromHex(0x3A78A8, 220));
    public Material Trunk { get; } = new("trunk", Color.FromHex(0x5B4030));
    public Material Leaves { get; } = new("leaves", Color.FromHex(0x2F6B2A));
    public Material LeavesLight { get; } = new("leaves light", Color.FromHex(0x4F8A32));
    public Material Metal { get; } = new("metal", Color.FromHex(0x5A6068));
    public Material Wood { get; } = new("wood", Color.FromHex(0x8B5E3C));
    public Material Glass { get; } = new("glass", Color.FromHex(0x24384A));
    public Material Roof { get; } = new("roof", Color.FromHex(0x55585C));
    public Material RoofTiles { get; } = new("roof tiles", Color.FromHex(0x9A3B2A));
    public Material LampGlow { get; } = new("lamp glow", Color.FromHex(0xFFE9B0)) { Emissive = true };
    public Material StopBlue { get; } = new("stop sign", Color.FromHex(0x1F5FBF));
    public Material StopYellow { get; } = new("stop kerb marking", Color.FromHex(0xF2B705));
    public Material GuideRing { get; } = new("guide ring", Color.FromHex(0xFFC21A, 120)) { Emissive = true };
    // The hazards: dug ground, standing mud and the stripes that warn of them.
    public Material Earth { get; } = new("earth", Color.FromHex(0x7A5A3C));
    public Material Mud { get; } = new("mud", Color.FromHex(0x4A3B2A));
    public Material WarningOrange { get; } = new("warning orange", Color.FromHex(0xF2641C));
    public Material WarningWhite { get; } = new("warning white", Color.FromHex(0xF2F1EA));
    /// <summary>The sun's shadows on the ground: see-through, so one shade darkens every surface it falls on.</summary>
    public Material Shadow { get; } = new("shadow", new Color(10, 14, 24, 115));
    /// <summary>White, for surfaces that carry their own colours in their vertices (fields, doors, awnings).</summary>
    public Material Painted { get; } = new("painted", Color.White);

    /// <summary>Facade colours; buildings draw one of these each.</summary>
    public Material[] Facades { get; } =
    [
        new("facade sand", Color.FromHex(0xC9B48E)),
        new("facade brick", Color.FromHex(0x9E5B45)),
        new("facade white", Color.FromHex(0xD8D6CF)),
        new("facade blue", Color.FromHex(0x6F8CA6)),
        new("facade ochre", Color.FromHex(0xC98F4A)),
    ];

    /// <summary>Every material of the set in a fixed order, so that two sets can be matched entry by entry.</summary>
    public Material[] All() =>
    [
        Asphalt, Dirt, Gravel, Marking, MarkingYellow, Sidewalk, Kerb, Plaza, Grass, Meadow, Rock, Water, Trunk, Leaves,
        LeavesLight, Metal, Wood, Glass, Roof, RoofTiles, LampGlow, StopBlue, StopYellow, GuideRing, Earth, Mud, WarningOrange,
        WarningWhite, Shadow, Painted, .. Facades,
    ];
}
