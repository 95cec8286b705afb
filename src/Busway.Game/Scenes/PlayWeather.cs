using System.Numerics;
using Busway.Engine.Audio;
using Busway.Engine.Effects;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Game.Content;
using Busway.Game.Content.World;
using Busway.Game.environment;

namespace Busway.Game.Scenes;

/// <summary>
/// The weather of the play scene, all of it present at once and each piece keeping or removing itself as the scene
/// starts: the sun for clear weather, the moon for the night, the lamplight of a dark drive, the rain with its
/// sound, and the storm with its lightning. The sky itself is the level set-up's choice.
/// </summary>
internal static class PlayWeather
{
    public const string MoonName = "moon";
    public const string CityLightsName = "city lights";
    public const string RainName = "rain";
    public const string RainSoundName = "rain sound";
    public const string StormName = "storm";
    public const string LightningName = "lightning";

    public static void Build(Scene scene, Light sun, WorldPalette palette, params GameObject[] worlds)
    {
        // The sun is the clear-weather lighting.
        sun.GameObject.AddComponent<Lightmanager>();

        var moonObj = scene.CreateObject(MoonName);
        // Low over the country road the first missions drive out on, left of the way ahead: seen from the chase
        // camera it stands in the open sky under the top row of the controls, not behind them.
        moonObj.Transform.EulerAngles = new Vector3(6f, 266f, 0f);
        var moon = moonObj.AddComponent<Light>();
        moon.Kind = LightKind.Directional;
        moon.Color = new Color(150, 170, 230);
        moon.Intensity = 0.3f;
        moonObj.AddComponent<NightLook>().moon = moon;

        CityLights(scene, palette, worlds);

        var rain = scene.CreateObject(RainName);
        rain.AddComponent<RainField>();
        rain.AddComponent<RainLook>();
        // The light under the cloud: grey, from high up, with no shadow side to speak of.
        rain.Transform.EulerAngles = new Vector3(70f, 30f, 0f);
        var overcast = rain.AddComponent<Light>();
        overcast.Kind = LightKind.Directional;
        overcast.Color = new Color(178, 186, 198);
        overcast.Intensity = 0.5f;

        // The rain loop comes after its switch on the same object, so in a dry drive it is gone before it starts.
        var sound = scene.CreateObject(RainSoundName);
        sound.AddComponent<disablerainsound>();
        var loop = sound.AddComponent<AudioSource>();
        loop.Clip = Clips.Rain;
        loop.Loop = true;
        loop.Volume = 0.55f;
        loop.PlayOnEnable = true;

        var storm = scene.CreateObject(StormName);
        var thunder = storm.AddComponent<thundermanager>();
        thunder.thundersound = Clips.Thunder;
        thunder.thunder2 = Clips.ThunderFar;
        thunder.audio = storm.AddComponent<AudioSource>();
        thunder.rain = rain;
        var lightning = scene.CreateObject(LightningName, storm);
        lightning.AddComponent<LightningBolt>();
        lightning.AddComponent<BoltAim>();

        // A map is read the same in any weather: the map cameras draw in an even light of their own.
        var cameras = new List<Camera>();
        scene.CollectComponents(cameras);
        foreach (var c in cameras)
            if (c.TargetTexture != null) c.PlainLight = true;
    }

    // The pool under each lamp head, kept for the run by where the head is and its place among them. Laying one
    // out measures the head against every road, and a city has hundreds: that was most of a load's time. The worlds
    // are made again at every load from what was kept, with their lamps where they were, and the roads never change.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Vector3 Head, int N), Mesh?> Pools = new();

    /// <summary>
    /// The glow of a dark town: the buildings' glass lit as windows, and a pool of light on the ground under every
    /// street lamp, found where the worlds' lamp heads are.
    /// </summary>
    private static void CityLights(Scene scene, WorldPalette palette, GameObject[] worlds)
    {
        var lights = scene.CreateObject(CityLightsName);
        lights.AddComponent<CityLights>().windows = palette.Glass;
        // Light laid over the road, never a stain on it: it brightens what it falls on, and only as much as it is dark.
        var light = new Material("lamplight", new Color(255, 214, 150, 150)) { Emissive = true, Additive = true };
        int n = 0;
        foreach (var world in worlds)
            foreach (var head in LampHeads(world, palette.LampGlow))
            {
                if (Pools.GetOrAdd((head, n), static k => LampPool.Build(k.Head, CityLayout.Network.Roads, $"lamplight {k.N}")) is not { } mesh) continue;
                var go = scene.CreateObject($"lamplight {n++}", lights);
                var r = go.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.Materials = [light];
                r.IsStatic = true;
            }
    }

    /// <summary>
    /// The centres of the lamp heads in a world: its static meshes in the lamp-glow material, their vertices
    /// gathered into clusters a lamp head wide.
    /// </summary>
    internal static List<Vector3> LampHeads(GameObject world, Material glow)
    {
        var heads = new List<Vector3>();
        var counts = new List<int>();
        var renderers = new List<MeshRenderer>();
        world.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
        {
            if (r.Mesh is not { } mesh || r.SharedMaterials.Length == 0 || r.SharedMaterials[0] != glow) continue;
            var m = r.Transform.WorldMatrix;
            foreach (var local in mesh.Positions)
            {
                var p = Vector3.Transform(local, m);
                int at = -1;
                for (int i = heads.Count - 1; i >= 0 && at < 0; i--)
                    if (Vector3.DistanceSquared(heads[i] / counts[i], p) < 1.5f) at = i;
                if (at < 0)
                {
                    heads.Add(p);
                    counts.Add(1);
                }
                else
                {
                    heads[at] += p;
                    counts[at]++;
                }
            }
        }
        for (int i = 0; i < heads.Count; i++) heads[i] /= counts[i];
        return heads;
    }
}
