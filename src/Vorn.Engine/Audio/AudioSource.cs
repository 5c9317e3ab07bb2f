using System.Numerics;
using Vorn.Engine.Core;

namespace Vorn.Engine.Audio;

/// <summary>Plays a clip from an object: looped or once, with volume, pitch and distance roll-off.</summary>
public sealed class AudioSource : Component
{
    private Voice? main;
    private int mainGeneration;

    // The main voice while it is still this source's: voices are reused once they end.
    private Voice? Main => main != null && main.Generation == mainGeneration && !main.Finished ? main : null;

    public AudioClip? clip { get; set; }
    public bool loop { get; set; }
    public float volume { get; set; } = 1f;
    public float pitch { get; set; } = 1f;
    public bool mute { get; set; }
    public bool playOnAwake { get; set; }
    /// <summary>0: plain stereo sound; 1: fully placed in the world (rolls off with distance).</summary>
    public float spatialBlend { get; set; }
    public float minDistance { get; set; } = 3f;
    public float maxDistance { get; set; } = 120f;

    internal string? gameObjectOrNullName => gameObjectOrNull?.name;
    private static AudioSystem Sys => EngineContext.Current.Audio;

    /// <summary>The clip started by <see cref="Play"/> is still sounding (one-shots do not count).</summary>
    public bool isPlaying => Main is { } m && Sys.IsRunning(m);

    /// <summary>Seconds into the main clip.</summary>
    public float time => Main is not { } m ? 0f : Sys.PlayedFor(m) * m.Pitch % MathF.Max(1e-3f, m.Clip.length);

    /// <summary>Starts the clip from its beginning (stopping this source's previous play).</summary>
    public void Play()
    {
        if (clip == null || IsDestroyed) return;
        if (Main is { } playing) Sys.Stop(playing);
        main = Sys.Play(clip, this, loop, 1f, false);
        mainGeneration = main.Generation;
    }

    /// <summary>Stops the main clip; one-shots already started play on.</summary>
    public void Stop()
    {
        if (Main is { } playing) Sys.Stop(playing);
        main = null;
    }

    /// <summary>Plays a clip once on top of whatever this source plays; overlapping calls overlap.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || IsDestroyed) return;
        Sys.Play(oneShot, this, false, volumeScale, true);
    }

    /// <summary>Stops the main clip and every one-shot of this source.</summary>
    public void StopAll()
    {
        Sys.StopAllOf(this);
        main = null;
    }

    protected internal override void Awake()
    {
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable() => StopAll();

    protected internal override void OnDestroy() => StopAll();

    /// <summary>Plays a clip once at a world point through a temporary object removed when the clip ends.</summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) return;
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var src = go.AddComponent<AudioSource>();
        src.clip = clip;
        src.spatialBlend = 1f;
        src.volume = volume;
        src.Play();
        GameObject.Destroy(go, clip.length * MathF.Max(1f, 1f / MathF.Max(0.01f, EngineContext.Current.Time.TimeScale)));
    }
}

/// <summary>The ears of the scene; the first enabled one on an active object is used.</summary>
public sealed class AudioListener : Component
{
    /// <summary>Master volume of the whole game, 0..1.</summary>
    public static float volume
    {
        get => EngineContext.Current.Audio.MasterVolume;
        set => EngineContext.Current.Audio.MasterVolume = Math.Clamp(value, 0f, 1f);
    }

    public static bool pause
    {
        get => EngineContext.Current.Audio.Paused;
        set => EngineContext.Current.Audio.Paused = value;
    }

    public static AudioListener? Active
    {
        get
        {
            var scenes = EngineContext.Current.Scenes;
            return First(scenes.ActiveScene) ?? First(scenes.PersistentScene);
        }
    }

    private static AudioListener? First(Scene s)
    {
        var list = s.Listeners;
        for (int i = 0; i < list.Count; i++)
            if (list[i].isActiveAndEnabled) return list[i];
        return null;
    }
}
