using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Bulwark.Engine.Raylib;

/// <summary>
/// The sound device: plays the runtime's one-shots through a few voices per clip, so shots overlap; where
/// there is no device it says so once and everything plays silently.
/// </summary>
internal static class RaylibAudio
{
    private const int VoicesPerClip = 6;

    private sealed class Voices
    {
        public Sound Source;
        public readonly Sound[] Aliases = new Sound[VoicesPerClip];
        public int Next;
    }

    // voices of every take of every clip played so far
    private static readonly Dictionary<AudioClip, Voices?[]> s_clips = new();
    private static bool s_ready;
    private static bool s_warned;
    private static bool s_paused;
    private static float s_master = 1f;

    public static void Init(EngineRuntime runtime)
    {
        if (!s_ready)
        {
            // without a sound card the sound stack prints dozens of lines of its own: they go to the log file
            var chatter = NativeOutput.Capture(() =>
            {
                RL.InitAudioDevice();
                s_ready = RL.IsAudioDeviceReady();
            });
            foreach (var line in chatter.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                runtime.Log.FileOnly("audio: " + line);
        }
        runtime.Audio.DeviceReady = s_ready;
        if (!s_ready && !s_warned)
        {
            s_warned = true;
            runtime.Log.Warning("no sound device: the game plays silently");
        }
    }

    public static void Update(EngineRuntime runtime)
    {
        var audio = runtime.Audio;
        var pending = audio.Pending;
        if (!s_ready)
        {
            pending.Clear();
            return;
        }
        // the master volume is the device's, so a change reaches sounds already playing
        if (audio.MasterVolume != s_master)
        {
            s_master = audio.MasterVolume;
            RL.SetMasterVolume(s_master);
        }
        if (audio.Paused != s_paused)
        {
            s_paused = audio.Paused;
            HoldAll(s_paused);
        }
        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            float volume = p.Volume * p.Clip.Volume;
            if (volume <= 0f) continue;
            var voices = VoicesOf(p.Clip, p.Take);
            // a free voice if there is one, else the oldest
            int pick = voices.Next;
            for (int k = 0; k < VoicesPerClip; k++)
            {
                int v = (voices.Next + k) % VoicesPerClip;
                if (!RL.IsSoundPlaying(voices.Aliases[v]))
                {
                    pick = v;
                    break;
                }
            }
            voices.Next = (pick + 1) % VoicesPerClip;
            var sound = voices.Aliases[pick];
            RL.SetSoundPitch(sound, p.Pitch);
            RL.SetSoundVolume(sound, volume);
            RL.PlaySound(sound);
        }
        pending.Clear();
    }

    /// <summary>Pauses every voice that is playing, or resumes the paused ones.</summary>
    private static void HoldAll(bool hold)
    {
        foreach (var takes in s_clips.Values)
            foreach (var v in takes)
            {
                if (v == null) continue;
                foreach (var a in v.Aliases)
                {
                    if (hold) RL.PauseSound(a);
                    else RL.ResumeSound(a);
                }
            }
    }

    private static unsafe Voices VoicesOf(AudioClip clip, int take)
    {
        if (!s_clips.TryGetValue(clip, out var takes))
        {
            takes = new Voices?[clip.TakeCount];
            s_clips[clip] = takes;
        }
        if (takes[take] is { } v) return v;
        v = new Voices();
        var samples = clip.TakeSamples(take);
        fixed (short* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            v.Source = RL.LoadSoundFromWave(wave);
        }
        for (int i = 0; i < VoicesPerClip; i++) v.Aliases[i] = RL.LoadSoundAlias(v.Source);
        takes[take] = v;
        return v;
    }

    public static void Shutdown()
    {
        foreach (var takes in s_clips.Values)
            foreach (var v in takes)
            {
                if (v == null) continue;
                foreach (var a in v.Aliases) RL.UnloadSoundAlias(a);
                RL.UnloadSound(v.Source);
            }
        s_clips.Clear();
        if (s_ready) RL.CloseAudioDevice();
        s_ready = false;
        s_paused = false;
        s_master = 1f;
    }
}
