using System.Numerics;
using Vorn.Engine.Core;

namespace Vorn.Engine.Audio;

/// <summary>
/// One playing sound: a source's clip or a one-shot. Voices are reused once they have ended (a
/// fight plays dozens a second), so a voice is only what it says while <see cref="Finished"/> is
/// false; <see cref="Generation"/> tells one use from the next.
/// </summary>
public sealed class Voice
{
    internal Voice() => Clip = null!;

    internal void Begin(AudioClip clip, AudioSource? source, bool loop, float volumeScale, float startedAt, bool oneShot)
    {
        Generation++;
        Clip = clip;
        Source = source;
        Loop = loop;
        VolumeScale = volumeScale;
        StartedAt = startedAt;
        OneShot = oneShot;
        Volume = 0f;
        Pitch = 1f;
        Pan = 0f;
        Finished = false;
        Held = false;
        Handle = null;
    }

    /// <summary>Counts the uses of this voice object.</summary>
    public int Generation { get; private set; }
    public AudioClip Clip { get; private set; }
    public AudioSource? Source { get; private set; }
    public bool Loop { get; internal set; }
    public bool OneShot { get; private set; }
    public float VolumeScale { get; private set; }
    /// <summary>Effective volume after source volume, distance and master volume.</summary>
    public float Volume { get; internal set; }
    public float Pitch { get; internal set; } = 1f;
    /// <summary>Stereo position -1 (left) .. 1 (right).</summary>
    public float Pan { get; internal set; }
    public float StartedAt { get; internal set; }
    public bool Finished { get; internal set; }
    /// <summary>Paused with the world it belongs to (<see cref="AudioSystem.Update(Core.Scene?)"/>), since <see cref="HeldAt"/>.</summary>
    public bool Held { get; internal set; }
    public float HeldAt { get; internal set; }
    /// <summary>Free slot for the device's own playback handle.</summary>
    public object? Handle { get; set; }
}

/// <summary>Plays voices. The desktop has a real one; headless runs and machines without sound use <see cref="NullAudioDevice"/>.</summary>
public interface IAudioDevice : IDisposable
{
    bool IsReal { get; }
    void Start(Voice voice);
    void Stop(Voice voice);
    void Update(Voice voice);
    /// <summary>A real device can tell when a sound ended; the null device never claims to.</summary>
    bool HasEnded(Voice voice);
    /// <summary>Holds the voice where it is (its world is held); <see cref="Resume"/> plays on from there.</summary>
    void Pause(Voice voice) { }
    void Resume(Voice voice) { }
}

public sealed class NullAudioDevice : IAudioDevice
{
    public bool IsReal => false;
    public void Start(Voice voice) { }
    public void Stop(Voice voice) { }
    public void Update(Voice voice) { }
    public bool HasEnded(Voice voice) => false;
    public void Dispose() { }
}

/// <summary>A sound that was started, for tests and logs.</summary>
public readonly record struct PlayedSound(string Clip, string Source, float UnscaledTime, bool OneShot);

/// <summary>
/// The mixer of one game: voices, the listener, master volume and the device. Sounds run in
/// unscaled time (a paused game still finishes its sounds).
/// </summary>
public sealed class AudioSystem
{
    /// <summary>Voices made with the mixer, so that a busy fight's overlapping shots find them ready.</summary>
    private const int PreparedVoices = 48;
    private readonly List<Voice> voices = new(PreparedVoices);
    private readonly Stack<Voice> freeVoices = new(PreparedVoices);
    private readonly PlayedSound[] history = new PlayedSound[512];
    private int historyCount;
    private int historyStart;

    private readonly Core.TimeState time;

    public AudioSystem(IAudioDevice device, Core.TimeState time)
    {
        Device = device;
        this.time = time;
        for (int i = 0; i < PreparedVoices; i++) freeVoices.Push(new Voice());
    }

    public IAudioDevice Device { get; set; }
    public float MasterVolume { get; set; } = 1f;
    public bool Paused { get; set; }
    public IReadOnlyList<Voice> Voices => voices;
    internal float Now => (float)time.UnscaledTime;

    /// <summary>The most recent sounds started (up to 512), oldest first.</summary>
    public IEnumerable<PlayedSound> History
    {
        get
        {
            for (int i = 0; i < historyCount; i++) yield return history[(historyStart + i) % history.Length];
        }
    }

    public void ClearHistory()
    {
        historyCount = 0;
        historyStart = 0;
    }

    internal Voice Play(AudioClip clip, AudioSource? source, bool loop, float volumeScale, bool oneShot)
    {
        var v = freeVoices.Count > 0 ? freeVoices.Pop() : new Voice();
        v.Begin(clip, source, loop, volumeScale, Now, oneShot);
        voices.Add(v);
        Mix(v);
        Device.Start(v);
        Record(new PlayedSound(clip.name, source?.gameObjectOrNullName ?? "", v.StartedAt, oneShot));
        return v;
    }

    private void Record(PlayedSound s)
    {
        if (historyCount < history.Length) history[(historyStart + historyCount++) % history.Length] = s;
        else
        {
            history[historyStart] = s;
            historyStart = (historyStart + 1) % history.Length;
        }
    }

    internal void Stop(Voice v)
    {
        if (v.Finished) return;
        v.Finished = true;
        Device.Stop(v);
        // by reference: List.Remove would make the voice type's equality comparer at the first stop
        for (int i = voices.Count - 1; i >= 0; i--)
            if (ReferenceEquals(voices[i], v)) { voices.RemoveAt(i); break; }
        freeVoices.Push(v);
    }

    internal void StopAllOf(AudioSource s)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
            if (voices[i].Source == s) Stop(voices[i]);
    }

    internal bool IsRunning(Voice v)
    {
        if (v.Finished) return false;
        if (v.Loop || v.Held) return true;
        if (Device.IsReal && Device.HasEnded(v)) return false;
        return Now - v.StartedAt < v.Clip.length / MathF.Max(0.01f, v.Pitch);
    }

    /// <summary>Seconds the voice has played (a held voice's clock stands still).</summary>
    internal float PlayedFor(Voice v) => (v.Held ? v.HeldAt : Now) - v.StartedAt;

    /// <summary>Once a frame: drop ended voices, refresh volumes and pans against the listener.</summary>
    public void Update() => Update(null);

    /// <summary>
    /// Once a frame, as <see cref="Update()"/>; the sounds of <paramref name="heldWorld"/>'s objects
    /// pause where they are and resume from there once their scene is no longer passed here.
    /// </summary>
    public void Update(Core.Scene? heldWorld)
    {
        // A hold begins and ends with a frame: this frame's time is the world's if it runs, none of it if held.
        float frameStart = Now - time.UnscaledDeltaTime;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            bool hold = heldWorld != null && v.Source is { IsDestroyed: false } src && src.gameObjectOrNull?.scene == heldWorld;
            if (hold != v.Held && !v.Finished && !(v.Source != null && v.Source.IsDestroyed))
            {
                if (hold)
                {
                    v.Held = true;
                    v.HeldAt = MathF.Max(v.StartedAt, frameStart);
                    Device.Pause(v);
                }
                else
                {
                    v.Held = false;
                    v.StartedAt += frameStart - v.HeldAt;
                    Device.Resume(v);
                }
            }
            if (v.Held && !(v.Source != null && v.Source.IsDestroyed)) continue;
            if (!IsRunning(v) || (v.Source != null && v.Source.IsDestroyed))
            {
                v.Finished = true;
                Device.Stop(v);
                voices.RemoveAt(i);
                freeVoices.Push(v);
                continue;
            }
            Mix(v);
            Device.Update(v);
        }
    }

    private void Mix(Voice v)
    {
        float vol = v.VolumeScale * (Paused ? 0f : MasterVolume);
        float pan = 0f;
        var s = v.Source;
        if (s != null && !s.IsDestroyed)
        {
            vol *= s.volume;
            v.Pitch = s.pitch;
            if (s.spatialBlend > 0f)
            {
                var listener = AudioListener.Active;
                if (listener != null)
                {
                    var lt = listener.transform;
                    var d = s.transform.position - lt.position;
                    float dist = d.Length();
                    float att = Attenuation(dist, s.minDistance, s.maxDistance);
                    vol *= 1f - s.spatialBlend + s.spatialBlend * att;
                    if (dist > 1e-3f) pan = Math.Clamp(Vector3.Dot(d / dist, lt.right), -1f, 1f) * s.spatialBlend * 0.8f;
                }
            }
            if (s.mute) vol = 0f;
        }
        v.Volume = Math.Clamp(vol, 0f, 1f);
        v.Pan = pan;
    }

    /// <summary>Inverse-distance roll-off: full volume inside the minimum distance, silent beyond the maximum.</summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance)
    {
        if (distance <= minDistance) return 1f;
        if (distance >= maxDistance) return 0f;
        float inv = minDistance / distance;
        // fade the tail to zero at the maximum so far sounds do not pop out
        float tail = 1f - (distance - minDistance) / MathF.Max(1e-3f, maxDistance - minDistance);
        return inv * MathF.Sqrt(tail);
    }

    internal void StopEverything()
    {
        for (int i = voices.Count - 1; i >= 0; i--) Stop(voices[i]);
    }
}
