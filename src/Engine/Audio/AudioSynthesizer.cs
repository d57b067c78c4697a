namespace Bulwark.Engine;

/// <summary>
/// The game's sounds, made from noise, sines, resonant filters and envelopes. Deterministic: a kind and a seed
/// always give the same samples (a small xorshift generator, not the gameplay random generator), and seeds vary
/// a sound the way two real shots of one gun differ.
/// </summary>
public static class AudioSynthesizer
{
    public const int SampleRate = 44100;

    public static short[] Generate(AudioSynth kind, int seed = 0)
    {
        var rng = new EffectRandom((uint)(seed * 7919 + (int)kind * 104729 + 1));
        float[] s = kind switch
        {
            AudioSynth.Gunshot => Shot(in Carbine, ref rng),
            AudioSynth.Explosion => Explosion(ref rng),
            AudioSynth.Click => Click(ref rng),
            AudioSynth.Heartbeat => Heartbeat(ref rng),
            AudioSynth.RifleShot => Shot(in Rifle, ref rng),
            AudioSynth.MachineGunShot => Shot(in MachineGun, ref rng),
            AudioSynth.SmgShot => Shot(in Smg, ref rng),
            AudioSynth.ImpactConcrete => ImpactConcrete(ref rng),
            AudioSynth.ImpactMetal => ImpactMetal(ref rng, seed),
            AudioSynth.ImpactWood => ImpactWood(ref rng),
            AudioSynth.ImpactSand => ImpactSand(ref rng),
            AudioSynth.ImpactFlesh => ImpactFlesh(ref rng),
            AudioSynth.Casing => Casing(ref rng),
            AudioSynth.GrenadeThrow => GrenadeThrow(ref rng),
            AudioSynth.HeadshotSting => HeadshotSting(ref rng),
            AudioSynth.Thud => Thud(ref rng),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a sound our code can make"),
        };
        return ToPcm(s, 0.89f);
    }

    // ================= building blocks =================

    /// <summary>One-pole low-pass coefficient for a cut-off frequency.</summary>
    private static float Lp(float hz) => 1f - MathF.Exp(-2f * MathF.PI * MathF.Min(hz, SampleRate * 0.45f) / SampleRate);

    private static int Samples(float seconds) => (int)(seconds * SampleRate);

    /// <summary>A resonant state-variable filter: band-pass and low-pass outputs of one input.</summary>
    private struct Resonator
    {
        private float _low, _band;

        public float Band(float input, float hz, float damping)
        {
            float f = 2f * MathF.Sin(MathF.PI * MathF.Min(hz, SampleRate * 0.2f) / SampleRate);
            _low += f * _band;
            float high = input - _low - damping * _band;
            _band += f * high;
            return _band;
        }
    }

    /// <summary>A decaying sine partial.</summary>
    private static void Partial(float[] o, float at, float hz, float gain, float decay, float phase = 0f)
    {
        int start = Samples(at);
        float w = 2f * MathF.PI * hz / SampleRate;
        for (int i = 0; start + i < o.Length; i++)
        {
            float t = (float)i / SampleRate;
            float env = MathF.Exp(-t / decay);
            if (env < 1e-4f) break;
            float attack = MathF.Min(1f, t / 0.0008f);
            o[start + i] += gain * attack * env * MathF.Sin(phase + w * i);
        }
    }

    /// <summary>A short bright tick of noise.</summary>
    private static void Tick(float[] o, float at, float gain, float decay, float hz, ref EffectRandom rng)
    {
        int start = Samples(at);
        var r = new Resonator();
        for (int i = 0; start + i < o.Length; i++)
        {
            float t = (float)i / SampleRate;
            float env = MathF.Exp(-t / decay);
            if (env < 1e-4f) break;
            o[start + i] += gain * env * r.Band(rng.Signed(), hz, 0.9f) * 2f;
        }
    }

    // ================= guns =================

    /// <summary>What makes one gun sound like itself.</summary>
    private readonly record struct GunVoice(
        float Length,
        float CrackGain, float CrackDecay,
        float BodyTopHz, float BodyDecay, float BodyGain,
        float BarkHz, float BarkGain,
        float ThumpLowHz, float ThumpSweepHz, float ThumpDecay, float ThumpGain,
        float TailHz, float TailDecay, float TailGain,
        float EchoDelay, float EchoGain,
        float BoltDelay, float BoltGain);

    // the player's carbine: crisp, a firm thump, a short slap back off the walls
    private static readonly GunVoice Carbine = new(0.55f, 0.9f, 0.007f, 9000f, 0.05f, 1.3f, 1400f, 0.35f, 55f, 140f, 0.06f, 0.95f, 1400f, 0.16f, 1.1f, 0.075f, 0.22f, 0f, 0f);
    // the riflemen's rifle: a heavier crack, a deep boom and a long roll across the square
    private static readonly GunVoice Rifle = new(0.8f, 1.1f, 0.009f, 7000f, 0.07f, 1.2f, 900f, 0.3f, 44f, 110f, 0.09f, 1.1f, 1100f, 0.26f, 1.2f, 0.12f, 0.32f, 0f, 0f);
    // the heavies' machine gun: a chesty bark, short so a long burst stays clear
    private static readonly GunVoice MachineGun = new(0.42f, 0.8f, 0.006f, 6000f, 0.035f, 1.1f, 760f, 0.7f, 66f, 110f, 0.05f, 1.2f, 1200f, 0.11f, 0.9f, 0.06f, 0.18f, 0f, 0f);
    // the skirmishers' submachine gun: light and snappy, with the clack of its bolt
    private static readonly GunVoice Smg = new(0.3f, 0.8f, 0.004f, 10000f, 0.025f, 1.1f, 1900f, 0.4f, 92f, 160f, 0.03f, 0.55f, 1900f, 0.075f, 0.8f, 0.045f, 0.15f, 0.022f, 0.35f);

    private static float[] Shot(in GunVoice v, ref EffectRandom rng)
    {
        int n = Samples(v.Length);
        var o = new float[n];
        float body = 0f, tail = 0f, phase = 0f;
        var bark = new Resonator();
        // seeds vary the calibre and the room a little, as two shots of one gun differ
        float tone = 0.9f + 0.2f * rng.Value();
        float room = 0.85f + 0.3f * rng.Value();
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float w = rng.Signed();
            float attack = MathF.Min(1f, t / 0.0006f);
            // the crack: bright noise that dies in a few milliseconds
            float crack = w * MathF.Exp(-t / v.CrackDecay);
            // the body: noise closing from bright to dull
            body += Lp(v.BodyTopHz * MathF.Exp(-t / v.BodyDecay) + 400f) * (w - body);
            // the bark: the gun's own ring
            float ring = bark.Band(w, v.BarkHz * tone, 0.35f) * MathF.Exp(-t / (v.BodyDecay * 0.8f));
            // the room tail, darker and longer
            tail += Lp(v.TailHz) * (w - tail);
            // the thump: a falling low sine
            float f = (v.ThumpLowHz + v.ThumpSweepHz * MathF.Exp(-t / 0.03f)) * tone;
            phase += 2f * MathF.PI * f / SampleRate;
            float thump = MathF.Sin(phase) * MathF.Exp(-t / v.ThumpDecay);
            o[i] = attack * (crack * v.CrackGain + body * v.BodyGain * MathF.Exp(-t / v.BodyDecay) + ring * v.BarkGain
                + tail * v.TailGain * MathF.Exp(-t / (v.TailDecay * room)) + thump * v.ThumpGain);
        }
        Echo(o, v.EchoDelay * room, v.EchoGain);
        if (v.BoltGain > 0f)
        {
            Tick(o, v.BoltDelay, v.BoltGain, 0.004f, 3200f, ref rng);
            Tick(o, v.BoltDelay + 0.018f, v.BoltGain * 0.6f, 0.003f, 2400f, ref rng);
        }
        return o;
    }

    /// <summary>Adds a darker copy of the sound, late by <paramref name="delay"/>: the slap back off nearby walls.</summary>
    private static void Echo(float[] o, float delay, float gain)
    {
        int d = Samples(delay);
        if (d <= 0 || gain <= 0f) return;
        // the reflection comes back darker than the sound that made it
        var dark = new float[o.Length];
        float y = 0f, k = Lp(2200f);
        for (int i = 0; i < o.Length; i++)
        {
            y += k * (o[i] - y);
            dark[i] = y;
        }
        for (int i = d; i < o.Length; i++) o[i] += dark[i - d] * gain;
    }

    // ================= blasts =================

    private static float[] Explosion(ref EffectRandom rng)
    {
        int n = Samples(2.2f);
        var o = new float[n];
        float brown = 0f, rumble = 0f, phase = 0f, pop = 0f, popEnv = 0f, crack = 0f;
        float size = 0.85f + 0.3f * rng.Value();
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float w = rng.Signed();
            float attack = MathF.Min(1f, t / 0.004f);
            brown = (brown + 0.02f * w) / 1.02f;
            rumble += Lp(90f + 900f * MathF.Exp(-t / 0.25f)) * (brown * 3.5f - rumble);
            // the bang: bright at once, closing fast
            crack += Lp(6000f * MathF.Exp(-t / 0.03f) + 300f) * (w - crack);
            float blast = crack * MathF.Exp(-t / 0.05f);
            float f = (24f + 44f * MathF.Exp(-t / 0.3f)) * size;
            phase += 2f * MathF.PI * f / SampleRate;
            float sub = MathF.Sin(phase) * MathF.Exp(-t / 0.45f);
            // debris crackle: sparse pops, rarer as the blast fades
            if (rng.Signed() > 1f - 0.0024f * MathF.Exp(-t / 0.7f)) popEnv = 0.5f + 0.5f * rng.Signed();
            popEnv *= 0.996f;
            pop += Lp(3000f) * (w * popEnv - pop);
            o[i] = attack * (rumble * 2.4f * MathF.Exp(-t / (0.65f * size)) + blast * 1.1f + sub * 1.0f + pop * 0.6f);
        }
        Echo(o, 0.16f * size, 0.25f);
        return o;
    }

    // ================= impacts =================

    // a bullet into stone: a hard crack, grit and a little thud
    private static float[] ImpactConcrete(ref EffectRandom rng)
    {
        var o = new float[Samples(0.2f)];
        var r = new Resonator();
        float grit = 0f, gritEnv = 0f;
        float hz = 2800f + 1400f * rng.Value();
        for (int i = 0; i < o.Length; i++)
        {
            float t = (float)i / SampleRate;
            float w = rng.Signed();
            float crack = r.Band(w, hz, 0.7f) * MathF.Exp(-t / 0.012f) * 2.2f;
            if (rng.Value() > 1f - 0.004f * MathF.Exp(-t / 0.05f)) gritEnv = 0.4f + 0.6f * rng.Value();
            gritEnv *= 0.993f;
            grit += Lp(5000f) * (w * gritEnv - grit);
            o[i] = MathF.Min(1f, t / 0.0004f) * (crack + grit * 0.8f);
        }
        Partial(o, 0f, 170f + 40f * rng.Value(), 0.5f, 0.022f);
        return o;
    }

    // a bullet off steel: a clang of inharmonic partials; some takes whine away as a ricochet
    private static float[] ImpactMetal(ref EffectRandom rng, int seed)
    {
        var o = new float[Samples(0.55f)];
        float f0 = 1100f + 700f * rng.Value();
        ReadOnlySpan<float> ratios = stackalloc float[] { 1f, 1.59f, 2.37f, 3.11f, 4.23f };
        ReadOnlySpan<float> decays = stackalloc float[] { 0.2f, 0.13f, 0.09f, 0.06f, 0.04f };
        for (int k = 0; k < ratios.Length; k++)
            Partial(o, 0f, f0 * ratios[k] * (0.99f + 0.02f * rng.Value()), 0.55f / (1f + k * 0.5f), decays[k], rng.Value() * MathF.Tau);
        Tick(o, 0f, 1.2f, 0.004f, 5200f, ref rng);
        if ((seed & 1) == 1)
        {
            // the ricochet: a falling whine with a wobble
            float phase = 0f;
            float from = 3400f + 800f * rng.Value(), to = from * 0.45f;
            int start = Samples(0.01f), len = Samples(0.38f);
            for (int i = 0; i < len && start + i < o.Length; i++)
            {
                float k = (float)i / len;
                float hz = from + (to - from) * k + MathF.Sin(k * 40f) * 60f;
                phase += 2f * MathF.PI * hz / SampleRate;
                float env = MathF.Min(1f, k / 0.06f) * (1f - k) * (1f - k);
                o[start + i] += 0.45f * env * MathF.Sin(phase);
            }
        }
        return o;
    }

    // a bullet into timber: a hollow knock and a splintering crackle
    private static float[] ImpactWood(ref EffectRandom rng)
    {
        var o = new float[Samples(0.22f)];
        float f0 = 230f + 130f * rng.Value();
        Partial(o, 0f, f0, 0.9f, 0.045f);
        Partial(o, 0f, f0 * 2.31f, 0.5f, 0.03f);
        Partial(o, 0f, f0 * 3.87f, 0.3f, 0.02f);
        float lp = 0f, splinter = 0f;
        for (int i = 0; i < o.Length; i++)
        {
            float t = (float)i / SampleRate;
            float w = rng.Signed();
            lp += Lp(2600f) * (w - lp);
            if (rng.Value() > 1f - 0.003f * MathF.Exp(-t / 0.04f)) splinter = 0.5f + 0.5f * rng.Value();
            splinter *= 0.99f;
            o[i] += lp * MathF.Exp(-t / 0.014f) * 1.4f + w * splinter * 0.25f;
        }
        return o;
    }

    // a bullet into sand: a soft thud and the hiss of grains
    private static float[] ImpactSand(ref EffectRandom rng)
    {
        var o = new float[Samples(0.28f)];
        Partial(o, 0f, 80f + 30f * rng.Value(), 0.8f, 0.04f);
        float lp = 0f, hp = 0f;
        for (int i = 0; i < o.Length; i++)
        {
            float t = (float)i / SampleRate;
            float w = rng.Signed();
            lp += Lp(1100f) * (w - lp);
            hp += Lp(3500f) * (w - hp);
            // the grains: a soft hiss between 1 and 3.5 kHz, under the thud
            float hiss = hp - lp;
            o[i] += MathF.Min(1f, t / 0.002f) * (lp * MathF.Exp(-t / 0.05f) * 1.6f + hiss * 0.45f * MathF.Exp(-t / 0.09f));
        }
        return o;
    }

    // a bullet into a body: a dull wet thump
    private static float[] ImpactFlesh(ref EffectRandom rng)
    {
        var o = new float[Samples(0.24f)];
        float phase = 0f, lp = 0f;
        var slap = new Resonator();
        float f0 = 95f + 30f * rng.Value();
        for (int i = 0; i < o.Length; i++)
        {
            float t = (float)i / SampleRate;
            float w = rng.Signed();
            float hz = f0 + 70f * MathF.Exp(-t / 0.02f);
            phase += 2f * MathF.PI * hz / SampleRate;
            lp += Lp(650f) * (w - lp);
            o[i] = MathF.Min(1f, t / 0.001f) * (MathF.Sin(phase) * MathF.Exp(-t / 0.05f) * 1.1f + lp * MathF.Exp(-t / 0.04f) * 2f
                + slap.Band(w, 1700f, 0.8f) * MathF.Exp(-t / 0.007f) * 1.2f);
        }
        return o;
    }

    // a spent case on the floor: a bright clink, then smaller ones as it bounces and settles
    private static float[] Casing(ref EffectRandom rng)
    {
        var o = new float[Samples(0.5f)];
        float at = 0f, gain = 1f;
        for (int b = 0; b < 3; b++)
        {
            float f0 = 3600f + 1100f * rng.Value();
            Partial(o, at, f0, gain * 0.6f, 0.035f, rng.Value() * MathF.Tau);
            Partial(o, at, f0 * 2.76f, gain * 0.3f, 0.02f, rng.Value() * MathF.Tau);
            Partial(o, at, f0 * 5.4f, gain * 0.15f, 0.012f, rng.Value() * MathF.Tau);
            Tick(o, at, gain * 0.4f, 0.002f, 7000f, ref rng);
            at += 0.09f + 0.06f * rng.Value();
            gain *= 0.45f + 0.15f * rng.Value();
        }
        return o;
    }

    // a hard thing landing: debris on the ground, a dropped gun
    private static float[] Thud(ref EffectRandom rng)
    {
        var o = new float[Samples(0.18f)];
        Partial(o, 0f, 120f + 60f * rng.Value(), 0.9f, 0.03f);
        Partial(o, 0f, 420f + 120f * rng.Value(), 0.3f, 0.015f);
        Tick(o, 0f, 0.7f, 0.006f, 1800f, ref rng);
        return o;
    }

    // ================= the player's moves =================

    // a grenade leaving the hand: the pin and lever, then a whoosh
    private static float[] GrenadeThrow(ref EffectRandom rng)
    {
        var o = new float[Samples(0.45f)];
        Tick(o, 0f, 0.8f, 0.003f, 4200f, ref rng);
        Tick(o, 0.028f, 0.6f, 0.004f, 3100f, ref rng);
        var r = new Resonator();
        for (int i = Samples(0.05f); i < o.Length; i++)
        {
            float t = (float)i / SampleRate - 0.05f;
            float k = t / 0.4f;
            float hz = 500f + 1500f * MathF.Sin(MathF.PI * MathF.Min(1f, k * 1.3f));
            float env = MathF.Sin(MathF.PI * MathF.Min(1f, k)) * MathF.Exp(-k * 1.5f);
            o[i] += r.Band(rng.Signed(), hz, 0.6f) * env * 0.9f;
        }
        return o;
    }

    // the reward for a headshot: a thwack under a bright two-note chime
    private static float[] HeadshotSting(ref EffectRandom rng)
    {
        var o = new float[Samples(1.0f)];
        float phase = 0f, lp = 0f;
        for (int i = 0; i < Samples(0.25f); i++)
        {
            float t = (float)i / SampleRate;
            float hz = 70f + 120f * MathF.Exp(-t / 0.02f);
            phase += 2f * MathF.PI * hz / SampleRate;
            lp += Lp(1800f) * (rng.Signed() - lp);
            o[i] += MathF.Sin(phase) * MathF.Exp(-t / 0.07f) * 0.9f + lp * MathF.Exp(-t / 0.015f) * 1.5f;
        }
        // E6 then B6, a bell's partials each, a hair detuned for shimmer
        ReadOnlySpan<float> notes = stackalloc float[] { 1318.5f, 1975.5f };
        for (int k = 0; k < notes.Length; k++)
        {
            float at = 0.02f + k * 0.075f;
            float f = notes[k];
            Partial(o, at, f, 0.5f, 0.32f);
            Partial(o, at, f * 1.003f, 0.3f, 0.3f, 1.3f);
            Partial(o, at, f * 2.0f, 0.22f, 0.18f);
            Partial(o, at, f * 2.76f, 0.12f, 0.1f);
        }
        return o;
    }

    // ================= interface =================

    private static float[] Click(ref EffectRandom rng)
    {
        int n = Samples(0.07f);
        var o = new float[n];
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float f = 1100f + 900f * MathF.Exp(-t / 0.008f);
            phase += 2f * MathF.PI * f / SampleRate;
            float attack = MathF.Min(1f, t / 0.0004f);
            o[i] = attack * (MathF.Sin(phase) * MathF.Exp(-t / 0.014f) + rng.Signed() * 0.35f * MathF.Exp(-t / 0.0025f));
        }
        return o;
    }

    private static float[] Heartbeat(ref EffectRandom rng)
    {
        int n = Samples(0.9f);
        var o = new float[n];
        Beat(o, 0f, 1f, ref rng);
        Beat(o, 0.27f, 0.7f, ref rng);
        return o;
    }

    private static void Beat(float[] o, float at, float gain, ref EffectRandom rng)
    {
        int start = Samples(at);
        int len = Samples(0.3f);
        float phase = 0f, soft = 0f;
        for (int i = 0; i < len && start + i < o.Length; i++)
        {
            float t = (float)i / SampleRate;
            float f = 38f + 34f * MathF.Exp(-t / 0.05f);
            phase += 2f * MathF.PI * f / SampleRate;
            float env = t / 0.012f * MathF.Exp(1f - t / 0.012f);   // peaks at 12 ms
            env = MathF.Min(env, 1f) * MathF.Exp(-t / 0.09f);
            soft += Lp(180f) * (rng.Signed() - soft);
            o[start + i] += gain * env * (MathF.Sin(phase) + soft * 0.6f);
        }
    }

    private static short[] ToPcm(float[] s, float peak)
    {
        float max = 1e-6f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        float k = peak / max;
        var pcm = new short[s.Length];
        // fade the last 5 ms so no clip ends on a step
        int fade = Math.Min(s.Length, SampleRate / 200);
        for (int i = 0; i < s.Length; i++)
        {
            float v = s[i] * k;
            int fromEnd = s.Length - 1 - i;
            if (fromEnd < fade) v *= (float)fromEnd / fade;
            pcm[i] = (short)Math.Clamp((int)MathF.Round(v * 32767f), -32768, 32767);
        }
        return pcm;
    }
}
