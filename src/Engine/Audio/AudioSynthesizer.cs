namespace Bulwark.Engine;

/// <summary>
/// The game's sounds, made from noise, sines and envelopes. Deterministic: a kind and a seed always give
/// the same samples (a small xorshift generator, not the gameplay random generator).
/// </summary>
public static class AudioSynthesizer
{
    public const int SampleRate = 44100;

    public static short[] Generate(AudioSynth kind, int seed = 0)
    {
        var rng = new EffectRandom((uint)(seed * 7919 + (int)kind * 104729 + 1));
        float[] s = kind switch
        {
            AudioSynth.Gunshot => Gunshot(ref rng),
            AudioSynth.Explosion => Explosion(ref rng),
            AudioSynth.Click => Click(ref rng),
            AudioSynth.Heartbeat => Heartbeat(ref rng),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a sound our code can make"),
        };
        return ToPcm(s, 0.89f);
    }

    /// <summary>One-pole low-pass coefficient for a cut-off frequency.</summary>
    private static float Lp(float hz) => 1f - MathF.Exp(-2f * MathF.PI * hz / SampleRate);

    private static float[] Gunshot(ref EffectRandom rng)
    {
        int n = (int)(0.5f * SampleRate);
        var o = new float[n];
        float body = 0f, tail = 0f, phase = 0f;
        float tone = 0.85f + 0.3f * (rng.Signed() * 0.5f + 0.5f);   // seeds vary the calibre a little
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float w = rng.Signed();
            float attack = MathF.Min(1f, t / 0.0006f);
            // the crack: bright noise that dies in a few milliseconds
            float crack = w * MathF.Exp(-t / 0.007f);
            // the body: noise closing from bright to dull
            body += Lp(9000f * MathF.Exp(-t / 0.05f) + 500f) * (w - body);
            // a room tail, darker and longer
            tail += Lp(1400f) * (w - tail);
            // the thump: a falling low sine
            float f = (55f + 140f * MathF.Exp(-t / 0.03f)) * tone;
            phase += 2f * MathF.PI * f / SampleRate;
            float thump = MathF.Sin(phase) * MathF.Exp(-t / 0.06f);
            o[i] = attack * (crack * 0.9f + body * (1.3f * MathF.Exp(-t / 0.06f)) + tail * 1.1f * MathF.Exp(-t / 0.16f) + thump * 0.9f);
        }
        return o;
    }

    private static float[] Explosion(ref EffectRandom rng)
    {
        int n = (int)(2.0f * SampleRate);
        var o = new float[n];
        float brown = 0f, rumble = 0f, phase = 0f, pop = 0f, popEnv = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float w = rng.Signed();
            float attack = MathF.Min(1f, t / 0.006f);
            brown = (brown + 0.02f * w) / 1.02f;
            rumble += Lp(90f + 900f * MathF.Exp(-t / 0.25f)) * (brown * 3.5f - rumble);
            float blast = w * MathF.Exp(-t / 0.025f);
            float f = 26f + 40f * MathF.Exp(-t / 0.3f);
            phase += 2f * MathF.PI * f / SampleRate;
            float sub = MathF.Sin(phase) * MathF.Exp(-t / 0.4f);
            // debris crackle: sparse pops, rarer as the blast fades
            if (rng.Signed() > 1f - 0.0022f * MathF.Exp(-t / 0.6f)) popEnv = 0.5f + 0.5f * rng.Signed();
            popEnv *= 0.996f;
            pop += Lp(3000f) * (w * popEnv - pop);
            o[i] = attack * (rumble * 2.4f * MathF.Exp(-t / 0.6f) + blast * 0.8f + sub * 0.9f + pop * 0.6f);
        }
        return o;
    }

    private static float[] Click(ref EffectRandom rng)
    {
        int n = (int)(0.07f * SampleRate);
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
        int n = (int)(0.9f * SampleRate);
        var o = new float[n];
        Beat(o, 0f, 1f, ref rng);
        Beat(o, 0.27f, 0.7f, ref rng);
        return o;
    }

    private static void Beat(float[] o, float at, float gain, ref EffectRandom rng)
    {
        int start = (int)(at * SampleRate);
        int len = (int)(0.3f * SampleRate);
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
