/*
 * Maps engine voices onto raylib sounds and music streams. Start finds or creates the clip's
 * ClipEntry, borrows a Slot from it and links both ways: the voice's Handle points to the slot and
 * the slot's Owner to the voice. A slot can later be handed to another voice while the old Handle
 * remains, so Update, Pause, Resume, Stop and HasEnded compare Owner before touching it. Update
 * has to be called regularly while a voice plays, because streams are refilled there. When no
 * device was opened, ready is false, no slot is ever handed out and the calls have no audible
 * effect.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Vorn.Engine.Audio;

namespace Vorn.Desktop.Audio;

/// <summary>
/// Plays the engine's voices through raylib. Each clip is uploaded once (a sound and up to seven
/// aliases, so one-shots can overlap); looping voices play as streamed music, which loops without
/// a gap. Without a sound device (or under CI, where a null ALSA device would spin a core) it
/// says so in one log line and behaves as the null device.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    public const int VoicesPerClip = 8;

    private readonly bool ready;
    /// <summary>
    /// The list holds clips weakly, so it does not keep them alive, but entries strongly, so their
    /// native sounds can still be unloaded after the clip is collected.
    /// </summary>
    private readonly List<(WeakReference<AudioClip> Clip, ClipEntry Entry)> clips = new();
    /// <summary>
    /// Counts one-shot starts; the number stamps each sound slot so that TakeSound can tell which
    /// is oldest.
    /// </summary>
    private long starts;

    private RaylibAudioDevice(bool ready) => this.ready = ready;

    /// <summary>Opens raylib's audio device unless CI=true; falls back to silence when there is none.</summary>
    public static RaylibAudioDevice Open(Action<string>? log = null)
    {
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
        {
            log?.Invoke("audio: CI run, running silent");
            return new RaylibAudioDevice(false);
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log?.Invoke("audio: no sound device, running silent");
            return new RaylibAudioDevice(false);
        }
        return new RaylibAudioDevice(true);
    }

    /// <summary>A device that never opened anything (what a machine without sound gets).</summary>
    internal static RaylibAudioDevice Silent() => new(false);

    public bool IsReal => ready;

    public void Start(Voice voice)
    {
        // An empty clip is never given a slot, so its voice keeps the Handle it had and HasEnded
        // reports false if that is null.
        if (!ready || voice.Clip.Samples.Length == 0) return;
        var entry = Entry(voice.Clip);
        var slot = voice.Loop ? entry.TakeMusic(voice) : entry.TakeSound(voice, ++starts);
        if (slot == null) return;
        voice.Handle = slot;
        // Forced, because a reused slot may still carry the previous voice's settings, and done
        // before Play so that the first samples already have the right volume, pitch and pan.
        slot.Apply(voice, force: true);
        slot.Play();
    }

    public void Update(Voice voice)
    {
        if (voice.Handle is not Slot slot || slot.Owner != voice) return;
        slot.Apply(voice, force: false);
        slot.Pump(voice.Loop);
    }

    public void Pause(Voice voice)
    {
        if (voice.Handle is Slot slot && slot.Owner == voice) slot.Pause();
    }

    public void Resume(Voice voice)
    {
        if (voice.Handle is Slot slot && slot.Owner == voice) slot.Resume();
    }

    public void Stop(Voice voice)
    {
        // The handle is dropped in any case, but the sound is halted only if the slot still
        // belongs to this voice; otherwise stopping an old voice would cut off the one that took
        // its place.
        if (voice.Handle is not Slot slot) return;
        voice.Handle = null;
        if (slot.Owner != voice) return;
        slot.Halt();
        slot.Owner = null;
    }

    public bool HasEnded(Voice voice)
    {
        if (!ready) return false;
        // A voice with a handle whose slot has passed to another voice counts as ended. One
        // without a handle, never started or already stopped, does not.
        if (voice.Handle is not Slot slot || slot.Owner != voice) return voice.Handle != null;
        return !voice.Loop && !slot.IsPlaying;
    }

    private ClipEntry Entry(AudioClip clip)
    {
        // The entry is cached on the clip itself. The Device check keeps an entry made by another
        // device instance from being used here.
        if (clip.DeviceHandle is ClipEntry e && e.Device == this) return e;
        e = new ClipEntry(this, clip);
        clip.DeviceHandle = e;
        clips.Add((new WeakReference<AudioClip>(clip), e));
        // Sweeps whenever the list reaches a multiple of 64, so the cost is spread over many new
        // clips.
        if ((clips.Count & 63) == 0) ForgetCollectedClips();
        return e;
    }

    private void ForgetCollectedClips()
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited. An entry
        // with an owned slot stays until a later sweep.
        for (int i = clips.Count - 1; i >= 0; i--)
        {
            if (clips[i].Clip.TryGetTarget(out _) || clips[i].Entry.InUse) continue;
            clips[i].Entry.Unload();
            clips.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        if (!ready) return;
        // Sounds and streams must be unloaded before the device closes. The clip's handle is
        // cleared only if it still points to this entry, leaving another device's entry alone.
        foreach (var (w, e) in clips)
        {
            e.Unload();
            if (w.TryGetTarget(out var c) && c.DeviceHandle == e) c.DeviceHandle = null;
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>One clip's sounds: a base sound, its aliases and the music streams for loops.</summary>
    private sealed unsafe class ClipEntry
    {
        private readonly float[] samples;
        private readonly int sampleRate;
        private readonly List<Slot> sounds = new();
        private readonly List<Slot> musics = new();
        private Sound baseSound;
        /// <summary>
        /// WAV image of the clip in native memory, built at the first loop and shared by all its
        /// streams. Being unmanaged, it does not move while raylib reads from it.
        /// </summary>
        private byte* wav;
        private int wavSize;

        public ClipEntry(RaylibAudioDevice device, AudioClip clip)
        {
            Device = device;
            samples = clip.Samples;
            // At least 1, so that a clip with a zero or negative rate does not reach raylib with
            // it.
            sampleRate = Math.Max(1, clip.SampleRate);
        }

        public RaylibAudioDevice Device { get; }

        public bool InUse
        {
            get
            {
                foreach (var s in sounds) if (s.Owner != null) return true;
                foreach (var s in musics) if (s.Owner != null) return true;
                return false;
            }
        }

        /// <summary>
        /// Prefers a slot that is free or whose voice has finished, then makes a new copy up to
        /// VoicesPerClip, and only then takes one from a playing voice. With eight busy slots
        /// stamped 3 to 10, the next start takes the slot stamped 3.
        /// </summary>
        public Slot? TakeSound(Voice voice, long startIndex)
        {
            Slot? pick = null;
            foreach (var s in sounds)
                if (s.Owner == null || s.Owner.Finished) { pick = s; break; }
            if (pick == null && sounds.Count < VoicesPerClip)
            {
                Sound snd;
                if (sounds.Count == 0)
                {
                    fixed (float* p = samples)
                    {
                        // The samples are passed as mono 32-bit floats. LoadSoundFromWave copies
                        // them, so the array needs pinning only for this call.
                        var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = (uint)sampleRate, SampleSize = 32, Channels = 1, Data = p };
                        baseSound = Raylib.LoadSoundFromWave(wave);
                    }
                    snd = baseSound;
                }
                else snd = Raylib.LoadSoundAlias(baseSound);
                // Only the first slot holds the real sound; later ones are aliases sharing its
                // sample data.
                pick = new Slot(snd, isAlias: sounds.Count > 0);
                sounds.Add(pick);
            }
            if (pick == null)
            {
                // every copy is busy: the oldest one gives way
                pick = sounds[0];
                foreach (var s in sounds) if (s.StartIndex < pick.StartIndex) pick = s;
                pick.Halt();
            }
            pick.Owner = voice;
            pick.StartIndex = startIndex;
            return pick;
        }

        /// <summary>
        /// Unlike sounds, streams have no upper limit: when none is free another is opened. Null
        /// means raylib could not open the stream; Start then leaves the voice without a slot.
        /// </summary>
        public Slot? TakeMusic(Voice voice)
        {
            Slot? pick = null;
            foreach (var s in musics)
                if (s.Owner == null || s.Owner.Finished) { pick = s; break; }
            if (pick == null)
            {
                if (wav == null)
                {
                    wavSize = WavEncoder.EncodedSize(samples.Length);
                    wav = (byte*)NativeMemory.Alloc((nuint)wavSize);
                    WavEncoder.Encode(samples, sampleRate, new Span<byte>(wav, wavSize));
                }
                Music m;
                fixed (byte* ext = ".wav\0"u8) m = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, wav, wavSize);
                if (m.Stream.Buffer == IntPtr.Zero) return null;
                m.Looping = true;
                pick = new Slot(m);
                musics.Add(pick);
            }
            pick.Owner = voice;
            return pick;
        }

        public void Unload()
        {
            // Aliases go before the base sound because they play from its data.
            foreach (var s in sounds) if (s.IsAlias) s.Unload();
            foreach (var s in sounds) if (!s.IsAlias) s.Unload();
            foreach (var s in musics) s.Unload();
            sounds.Clear();
            musics.Clear();
            // the music streams read from this memory, so it goes last
            if (wav != null) NativeMemory.Free(wav);
            wav = null;
        }
    }

    /// <summary>One playable copy: a sound (or alias) or a music stream, owned by at most one voice.</summary>
    private sealed class Slot
    {
        private Sound sound;
        private Music music;
        private readonly bool isMusic;
        /// <summary>
        /// Last values sent to raylib. The initial ones lie outside the clamped ranges, so they can
        /// never match a real setting.
        /// </summary>
        private float volume = -1f, pitch = -1f, pan = -2f;

        public Slot(Sound s, bool isAlias)
        {
            sound = s;
            IsAlias = isAlias;
        }

        public Slot(Music m)
        {
            music = m;
            isMusic = true;
        }

        public Voice? Owner;
        public long StartIndex;
        public bool IsAlias { get; }

        public bool IsPlaying => isMusic ? Raylib.IsMusicStreamPlaying(music) : Raylib.IsSoundPlaying(sound);

        /// <summary>
        /// Sends only what changed since the last call, unless forced.
        /// </summary>
        public void Apply(Voice v, bool force)
        {
            float vol = Math.Clamp(v.Volume, 0f, 1f), pit = Math.Clamp(v.Pitch, 0.05f, 4f);
            // engine pan: -1 left .. 1 right; raylib: 1 left .. 0 right
            float pn = Math.Clamp(0.5f - v.Pan * 0.5f, 0f, 1f);
            if (force || vol != volume)
            {
                volume = vol;
                if (isMusic) Raylib.SetMusicVolume(music, vol); else Raylib.SetSoundVolume(sound, vol);
            }
            if (force || pit != pitch)
            {
                pitch = pit;
                if (isMusic) Raylib.SetMusicPitch(music, pit); else Raylib.SetSoundPitch(sound, pit);
            }
            if (force || pn != pan)
            {
                pan = pn;
                if (isMusic) Raylib.SetMusicPan(music, pn); else Raylib.SetSoundPan(sound, pn);
            }
        }

        public void Play()
        {
            if (isMusic)
            {
                // A reused stream may stand anywhere in the clip, so it is rewound first.
                Raylib.SeekMusicStream(music, 0f);
                Raylib.PlayMusicStream(music);
            }
            else Raylib.PlaySound(sound);
        }

        /// <summary>Once a frame: refill a stream; a voice that became a loop on a plain sound restarts it.</summary>
        public void Pump(bool loop)
        {
            if (isMusic)
            {
                // Copied on every call, so a voice whose loop flag is cleared plays to the end of
                // the stream and then stops. UpdateMusicStream refills the buffers; without
                // regular calls the music would stutter or fall silent.
                music.Looping = loop;
                Raylib.UpdateMusicStream(music);
            }
            else if (loop && !Raylib.IsSoundPlaying(sound)) Raylib.PlaySound(sound);
        }

        public void Pause()
        {
            if (isMusic) Raylib.PauseMusicStream(music); else Raylib.PauseSound(sound);
        }

        public void Resume()
        {
            if (isMusic) Raylib.ResumeMusicStream(music); else Raylib.ResumeSound(sound);
        }

        public void Halt()
        {
            if (isMusic) Raylib.StopMusicStream(music); else Raylib.StopSound(sound);
        }

        public void Unload()
        {
            if (isMusic) Raylib.UnloadMusicStream(music);
            else if (IsAlias) Raylib.UnloadSoundAlias(sound);
            else Raylib.UnloadSound(sound);
            Owner = null;
        }
    }
}
