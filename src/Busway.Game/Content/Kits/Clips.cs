using Busway.Engine.Audio;
using static Busway.Game.Content.Synth;

namespace Busway.Game.Content;

/// <summary>
/// The game's sounds, synthesized once on first use at 44.1 kHz mono. Each has a fixed seed, so every run hears
/// the same sound, and is scaled to a set peak so nothing clips in the mix. What shapes them (noise, loops,
/// envelopes, filters) is in <see cref="Synth"/>.
/// </summary>
public static class Clips
{
    private static readonly Lazy<AudioClip> _click = new(() => Make("click", BuildClick(), 0.5f));
    private static readonly Lazy<AudioClip> _latch = new(() => Make("latch", BuildLatch(), 0.8f));
    private static readonly Lazy<AudioClip> _impact = new(() => Make("impact", BuildImpact(), 0.6f));
    private static readonly Lazy<AudioClip> _engine = new(() => Make("engine", BuildEngine(), 0.3f));
    private static readonly Lazy<AudioClip> _clatter = new(() => Make("engine clatter", BuildClatter(), 0.43f));
    private static readonly Lazy<AudioClip> _brakes = new(() => Make("brakes", BuildBrakes(), 0.5f));
    private static readonly Lazy<AudioClip> _doors = new(() => Make("doors", BuildDoors(), 0.45f));
    private static readonly Lazy<AudioClip> _indicator = new(() => Make("indicator", BuildIndicator(), 0.12f));
    private static readonly Lazy<AudioClip> _engineStart = new(() => Make("engine start", BuildEngineStart(), 0.55f));
    private static readonly Lazy<AudioClip> _horn = new(() => Make("horn", BuildHorn(), 0.7f));
    private static readonly Lazy<AudioClip> _chime = new(() => Make("chime", BuildChime(), 0.42f));
    private static readonly Lazy<AudioClip> _thunder = new(() => Make("thunder", BuildThunder(), 0.75f));
    private static readonly Lazy<AudioClip> _thunderFar = new(() => Make("thunder far", BuildThunderFar(), 0.6f));
    private static readonly Lazy<AudioClip> _rain = new(() => Make("rain", BuildRain(), 0.45f));

    /// <summary>The UI button click: a short, bright tick.</summary>
    public static AudioClip Click => _click.Value;
    /// <summary>The garage's colour button: a heavier latch clack.</summary>
    public static AudioClip Latch => _latch.Value;
    /// <summary>The bus striking something: a dull knock of sheet metal and a thud under it.</summary>
    public static AudioClip Impact => _impact.Value;
    /// <summary>A diesel running, made to loop without a seam; played faster as the revs rise.</summary>
    public static AudioClip Engine => _engine.Value;
    /// <summary>
    /// The diesel's combustion knock, the part of its voice a small speaker keeps: a hard, metallic tick of
    /// 0.5-3 kHz at each firing, timed to <see cref="Engine"/>'s pulses, so played beside it at the same rate it
    /// clatters with the revs.
    /// </summary>
    public static AudioClip Clatter => _clatter.Value;
    /// <summary>The air brakes let go as the bus comes to rest: a valve's click and a hiss of air.</summary>
    public static AudioClip Brakes => _brakes.Value;
    /// <summary>The doors: the air rams' hiss and the leaves meeting their stops.</summary>
    public static AudioClip Doors => _doors.Value;

    /// <summary>Seconds the door leaves travel, from the start of their sound to the thump as they meet their stops.</summary>
    public const float DoorTravelSeconds = 0.82f;
    /// <summary>The indicator relay: one short tick.</summary>
    public static AudioClip Indicator => _indicator.Value;
    /// <summary>The starter cranking, the diesel catching, then a steady idle.</summary>
    public static AudioClip EngineStart => _engineStart.Value;
    /// <summary>A bus's air horn: two low brassy tones a major third apart, about one second.</summary>
    public static AudioClip Horn => _horn.Value;
    /// <summary>The mission-complete chime: a rising arpeggio.</summary>
    public static AudioClip Chime => _chime.Value;
    /// <summary>Thunder close by: a crack across the high band with its flash, then a rumble rolling off.</summary>
    public static AudioClip Thunder => _thunder.Value;
    /// <summary>Thunder far away: no crack, a low rumble that swells and rolls for a while, coming <see cref="FarThunderDelay"/> after its flash.</summary>
    public static AudioClip ThunderFar => _thunderFar.Value;
    /// <summary>Steady rain, made to loop without a seam.</summary>
    public static AudioClip Rain => _rain.Value;

    private static AudioClip Make(string name, float[] samples, float peak)
    {
        RemoveDc(samples);
        Normalize(samples, peak);
        return new AudioClip(name, samples, Rate);
    }

    private static float[] BuildClick()
    {
        var s = Noise(0.045, new Random(11), (t, white) =>
            Math.Exp(-t * 160) * (0.7 * Math.Sin(2 * Math.PI * 2300 * t) + 0.3 * Math.Sin(2 * Math.PI * 4100 * t))
            + Math.Exp(-t * 900) * white * 0.5);
        FadeEdges(s, 0.0005, 0.005);
        return s;
    }

    private static float[] BuildLatch()
    {
        var lp = new OnePole(2500);
        var s = Noise(0.16, new Random(12), (t, white) =>
        {
            double noise = lp.Low(white) * Math.Exp(-t * 70);
            double body = Math.Exp(-t * 38) * (0.6 * Math.Sin(2 * Math.PI * 620 * t) + 0.35 * Math.Sin(2 * Math.PI * 1480 * t));
            // A second, softer knock 25 ms later: the latch settling.
            double t2 = t - 0.025;
            double knock = t2 > 0 ? Math.Exp(-t2 * 90) * 0.4 * Math.Sin(2 * Math.PI * 880 * t2) : 0;
            return noise * 0.9 + body + knock;
        });
        FadeEdges(s, 0.0005, 0.02);
        return s;
    }

    private static float[] BuildImpact()
    {
        var lp = new OnePole(900);
        var lp2 = new OnePole(220);
        var s = Noise(0.5, new Random(21), (t, white) =>
        {
            // The crunch of the panel, the thud of the mass behind it, and the body ringing low for a moment.
            double crunch = lp.Low(white) * Math.Exp(-t * 30) * 1.4;
            double thud = Math.Sin(2 * Math.PI * (58 + 30 * Math.Exp(-t * 20)) * t) * Math.Exp(-t * 11);
            double ring = 0.3 * Math.Sin(2 * Math.PI * 173 * t) * Math.Exp(-t * 16) + 0.2 * Math.Sin(2 * Math.PI * 311 * t) * Math.Exp(-t * 22);
            return crunch + thud * 1.1 + ring + lp2.Low(white) * Math.Exp(-t * 8) * 0.8;
        });
        FadeEdges(s, 0.001, 0.08);
        return s;
    }

    private static float[] BuildEngine()
    {
        // One second of a six-cylinder diesel at idle: 36 firing pulses, each a sharp knock that rings down, over a
        // rumble at half and a third of the firing rate (the cylinders are never quite alike). Every tone repeats a
        // whole number of times in the second; the combustion noise is folded over its own start like the rain.
        const double firing = 36;
        int loop = N(1.0), fade = N(0.25);
        var raw = new float[loop + fade];
        var rng = new Random(22);
        var noiseLp = new OnePole(700);
        var bodyLp = new OnePole(400);
        for (int i = 0; i < raw.Length; i++)
        {
            double t = i / (double)Rate;
            double ph = t * firing - Math.Floor(t * firing);
            double knock = Math.Exp(-ph * 7) * Math.Sin(2 * Math.PI * ph * 3.0) - 0.05;
            double uneven = 0.35 * Math.Sin(2 * Math.PI * firing / 2 * t) + 0.2 * Math.Sin(2 * Math.PI * firing / 3 * t + 0.7);
            double hum = 0.25 * Math.Sin(2 * Math.PI * firing * 2 * t) + 0.12 * Math.Sin(2 * Math.PI * firing * 4 * t + 1.3);
            double noise = noiseLp.Low(rng.NextDouble() * 2 - 1) * (0.4 + Math.Exp(-ph * 5));
            raw[i] = (float)(bodyLp.Low(knock * 1.2 + uneven) + hum + noise * 0.8);
        }
        return FoldLoop(raw, loop, fade);
    }

    private static float[] BuildClatter()
    {
        // The same 36 firings a second as the engine loop, each the knock of a cylinder: a burst of noise through
        // the block's band (about 0.45 to 1.8 kHz as made, so it stays within 0.5-3 kHz from idle to the
        // change-up as the loop is played faster) and the ring of the block's metal at three modes, gone well
        // before the next firing, so the loop needs no fold. The six cylinders are never quite alike.
        const int firing = 36;
        double[] cylinder = [1.0, 0.78, 0.92, 0.7, 0.95, 0.82];
        double[] modes = [820, 1210, 1640];
        var s = new float[N(1.0)];
        var rng = new Random(26);
        var hp1 = new OnePole(480);
        var hp2 = new OnePole(480);
        var lp1 = new OnePole(1700);
        var lp2 = new OnePole(1700);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            int k = (int)Math.Floor(t * firing);
            double since = t - k / (double)firing;
            double strength = cylinder[k % cylinder.Length];
            double env = Math.Min(1, since / 0.0004) * Math.Exp(-since / 0.0065);
            double burst = lp2.Low(lp1.Low(hp2.High(hp1.High(rng.NextDouble() * 2 - 1))));
            double ring = 0;
            for (int m = 0; m < modes.Length; m++)
                ring += Math.Sin(2 * Math.PI * modes[m] * since + m) * Math.Exp(-since * (260 + 90 * m)) / (m + 1.5);
            // The injector's snap follows the knock by a few milliseconds, softer.
            double snapAt = since - 0.0085;
            double snap = snapAt > 0 ? Math.Min(1, snapAt / 0.0003) * Math.Exp(-snapAt / 0.004) * 0.55 : 0;
            s[i] = (float)(strength * (burst * (env + snap) * 3.4 + ring * Math.Min(1, since / 0.0003) * 0.5));
        }
        return s;
    }

    private static float[] BuildBrakes()
    {
        var hp = new OnePole(1800);
        var lp = new OnePole(7000);
        var click = new OnePole(1200);
        var s = Noise(1.1, new Random(23), (t, white) =>
        {
            // The valve clicks, then air rushes out: loud at once, thinning as the pressure falls.
            double valve = click.Low(white) * Math.Exp(-t * 120) * 1.5 + Math.Sin(2 * Math.PI * 420 * t) * Math.Exp(-t * 90) * 0.6;
            double air = lp.Low(hp.High(white)) * Math.Min(1, t / 0.015) * Math.Exp(-t * 3.2) * (1 + 0.15 * Math.Sin(2 * Math.PI * 9 * t));
            return valve + air * 1.6;
        });
        FadeEdges(s, 0.0005, 0.15);
        return s;
    }

    private static float[] BuildDoors()
    {
        var hp = new OnePole(1200);
        var lp = new OnePole(5000);
        var thudLp = new OnePole(300);
        var s = Noise(1.2, new Random(24), (t, white) =>
        {
            // The rams hiss while the leaves travel, then the leaves meet their stops with a rubbery thump.
            double hiss = lp.Low(hp.High(white)) * Envelope(t, 0.04, 0.65, 0.2) * 0.55;
            double t2 = t - DoorTravelSeconds;
            double stop = t2 > 0 ? (Math.Sin(2 * Math.PI * 95 * t2) + thudLp.Low(white) * 1.5) * Math.Exp(-t2 * 18) : 0;
            return hiss + stop;
        });
        FadeEdges(s, 0.002, 0.1);
        return s;
    }

    private static float[] BuildIndicator()
    {
        var lp = new OnePole(3500);
        // The relay's armature striking: a dry click with a little body.
        var s = Noise(0.03, new Random(25), (t, white) =>
            lp.Low(white) * Math.Exp(-t * 400) + 0.6 * Math.Sin(2 * Math.PI * 1700 * t) * Math.Exp(-t * 250)
            + 0.4 * Math.Sin(2 * Math.PI * 430 * t) * Math.Exp(-t * 150));
        FadeEdges(s, 0.0003, 0.006);
        return s;
    }

    private static float[] BuildEngineStart()
    {
        const double crankEnd = 1.15, catchEnd = 1.55, total = 3.0;
        var s = new float[N(total)];
        var rng = new Random(13);
        var rumbleLp = new OnePole(300);
        var whineLp = new OnePole(1200);
        double firingPhase = 0, motorPhase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double sample = 0;

            if (t < catchEnd)
            {
                // Starter motor: a buzzing whine that sags on each compression stroke.
                double stroke = 0.5 + 0.5 * Math.Sin(2 * Math.PI * 6.5 * t);
                double motorHz = 150 + 40 * stroke;
                motorPhase += motorHz / Rate;
                double saw = 2 * (motorPhase - Math.Floor(motorPhase)) - 1;
                double crankEnv = t < crankEnd ? 1.0 : Math.Max(0, 1 - (t - crankEnd) / (catchEnd - crankEnd));
                sample += whineLp.Low(saw) * 0.35 * crankEnv * (0.6 + 0.4 * stroke);
                // Compression thumps.
                double thump = Math.Pow(Math.Max(0, Math.Sin(2 * Math.PI * 6.5 * t)), 8);
                sample += thump * Math.Sin(2 * Math.PI * 55 * t) * 0.5 * crankEnv;
            }

            if (t > crankEnd - 0.05)
            {
                // The diesel fires: the firing rate flares up and settles to idle.
                double since = t - (crankEnd - 0.05);
                double flare = Math.Exp(-since * 3.0);
                double firingHz = 36 + 34 * flare * Math.Min(1, since / 0.15);
                firingPhase += firingHz / Rate;
                double ph = firingPhase - Math.Floor(firingPhase);
                double pulse = Math.Exp(-ph * 9) - 0.11;
                double noise = rumbleLp.Low(rng.NextDouble() * 2 - 1);
                double env = Math.Min(1, since / 0.08) * (0.75 + 0.5 * flare);
                sample += env * (pulse * 0.55 + noise * 0.45 * (0.5 + pulse) + 0.12 * Math.Sin(2 * Math.PI * 2 * firingHz * t));
            }
            s[i] = (float)sample;
        }
        FadeEdges(s, 0.005, 0.3);
        return s;
    }

    private static float[] BuildHorn()
    {
        // Air through two trumpets: each a buzzing reed (a pulse rich in harmonics) shaped by its bell (a low
        // pass), blown a little flat at first until the pressure builds, and driven hard enough to growl.
        var s = new float[N(1.05)];
        var bell1 = new OnePole(1600);
        var bell1b = new OnePole(1600);
        var bell2 = new OnePole(1900);
        var bell2b = new OnePole(1900);
        var body = new OnePole(180);
        double p1 = 0, p2 = 0, blocked = 0, lastIn = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double rise = 1 - 0.035 * Math.Exp(-t * 25);
            double wobble = 1 + 0.0025 * Math.Sin(2 * Math.PI * 6.2 * t);
            p1 += 233.1 * rise * wobble / Rate;
            p2 += 293.7 * rise * wobble * 1.002 / Rate;
            double f1 = p1 - Math.Floor(p1), f2 = p2 - Math.Floor(p2);
            double reed1 = f1 < 0.32 ? 1 : -0.47;
            double reed2 = f2 < 0.28 ? 1 : -0.39;
            double tone = bell1b.Low(bell1.Low(reed1)) + 0.85 * bell2b.Low(bell2.Low(reed2));
            // The air column's thump under the tone, and a soft clip for the brassy edge.
            tone += 0.6 * body.Low(reed1);
            double env = Envelope(t, 0.03, 0.9, 0.14);
            // The clip is lopsided; a blocker keeps it centred so it starts and ends at rest.
            double shaped = Math.Tanh(tone * 1.8);
            blocked = shaped - lastIn + 0.995 * blocked;
            lastIn = shaped;
            s[i] = (float)(blocked * env);
        }
        FadeEdges(s, 0.002, 0.02);
        return s;
    }

    private static float[] BuildChime()
    {
        double[] notes = [523.25, 659.25, 783.99, 1046.5];
        const double spacing = 0.14;
        var s = new float[N(1.7)];
        for (int n = 0; n < notes.Length; n++)
        {
            int start = N(n * spacing);
            double decay = n == notes.Length - 1 ? 2.2 : 4.5;
            for (int i = start; i < s.Length; i++)
            {
                double t = (i - start) / (double)Rate;
                double attack = Math.Min(1, t / 0.004);
                double env = attack * Math.Exp(-t * decay);
                double f = notes[n];
                // A bell: the fundamental with a quieter, faster-fading octave and twelfth.
                s[i] += (float)(env * (Math.Sin(2 * Math.PI * f * t)
                                       + 0.35 * Math.Exp(-t * 6) * Math.Sin(2 * Math.PI * 2 * f * t)
                                       + 0.15 * Math.Exp(-t * 9) * Math.Sin(2 * Math.PI * 3 * f * t)) * 0.4);
            }
        }
        FadeEdges(s, 0.001, 0.15);
        return s;
    }

    private static float[] BuildThunder()
    {
        var rng = new Random(14);
        var crackHp1 = new OnePole(1400);
        var crackHp2 = new OnePole(1400);
        var tearLp = new OnePole(9000);
        var rumble1 = new OnePole(220);
        var rumble2 = new OnePole(110);
        var growlHp = new OnePole(90);
        double brown = 0;
        // The bolt's channel splits as it strikes: a few sharp reports in its first tenth of a second, each a
        // burst of the whole high band, over a tearing crackle that dies within a quarter second.
        (double At, double Amp, double Decay)[] reports = [(0.0, 1.0, 0.012), (0.021, 0.75, 0.018), (0.048, 0.9, 0.015), (0.092, 0.55, 0.025)];
        // Then the roll: swells of the rumble at fixed, seeded moments as the sound comes back off the land.
        var swells = Swells.Seeded(rng, 5, first: 0.45, step: 0.65, jitter: 0.3, leastAmp: 0.5, leastWidth: 0.25, widthJitter: 0.35);
        var crackOnly = new float[N(4.5)];
        int at = 0;
        var s = Noise(4.5, rng, (t, white) =>
        {
            double hi = tearLp.Low(crackHp2.High(crackHp1.High(white)));
            double crack = 0;
            foreach (var (at, amp, fall) in reports)
                if (t >= at) crack += amp * Math.Exp(-(t - at) / fall) * Math.Min(1, (t - at) / 0.0005);
            double tear = Math.Exp(-t * 11) * 0.35 * Math.Min(1, t / 0.002);
            brown = brown * 0.995 + white * 0.1;
            double low = rumble2.Low(rumble1.Low(brown));
            // The roll has a little growl above its boom, so it is heard on a small speaker too.
            double growl = growlHp.High(rumble1.Low(brown)) * 0.6;
            double decay = Math.Exp(-t * 0.55);
            double roll = (low * 9 + growl * 9) * swells.At(t, 0.3) * decay * Math.Min(1, t / 0.12);
            crackOnly[at++] = (float)(hi * (crack + tear));
            return roll;
        });
        // The crack as loud as the roll at its height: at the flash it is what is heard.
        Normalize(crackOnly, 1f);
        Normalize(s, 0.8f);
        for (int i = 0; i < s.Length; i++) s[i] += crackOnly[i];
        FadeEdges(s, 0.0003, 0.6);
        return s;
    }

    /// <summary>How long far thunder's sound takes to arrive after its flash: a strike about a kilometre off.</summary>
    public const double FarThunderDelay = 2.2;

    private static float[] BuildThunderFar()
    {
        var rng = new Random(16);
        var low1 = new OnePole(110);
        var low2 = new OnePole(70);
        var low3 = new OnePole(45);
        double brown = 0;
        // Slow rolls, one after another, swelling in and dying away: the sound of a strike miles off, no crack
        // left in it, and arriving seconds after its flash.
        var rolls = Swells.Seeded(rng, 7, first: 0.5, step: 0.55, jitter: 0.35, leastAmp: 0.4, leastWidth: 0.35, widthJitter: 0.4);
        var rumble = Noise(4.8, rng, (t, white) =>
        {
            brown = brown * 0.997 + white * 0.08;
            double low = low3.Low(low2.Low(low1.Low(brown)));
            double env = Math.Min(1, t / 0.6) * Math.Exp(-t * 0.35);
            return low * rolls.At(t, 0.15) * env;
        });
        FadeEdges(rumble, 0.01, 0.8);
        var s = new float[N(FarThunderDelay) + rumble.Length];
        rumble.CopyTo(s, N(FarThunderDelay));
        return s;
    }

    private static float[] BuildRain()
    {
        int loop = N(3.0), fade = N(0.5);
        var raw = new float[loop + fade];
        var rng = new Random(15);
        var hp = new OnePole(500);
        var lp = new OnePole(5500);
        var dropLp = new OnePole(3000);
        double drop = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            double white = rng.NextDouble() * 2 - 1;
            double hiss = lp.Low(hp.High(white));
            // Sparse individual drops: short decaying ticks on top of the hiss.
            if (rng.NextDouble() < 0.0012) drop = (rng.NextDouble() * 0.8 + 0.2) * (rng.Next(2) == 0 ? 1 : -1);
            drop *= 0.992;
            double tick = dropLp.Low(drop * white);
            raw[i] = (float)(hiss * 0.8 + tick * 1.5);
        }
        return FoldLoop(raw, loop, fade);
    }
}
