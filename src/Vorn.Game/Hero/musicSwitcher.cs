using Vorn.Engine.Audio;
using Vorn.Engine.Core;

namespace Vorn.Game.Hero;

/// <summary>
/// The sound director of a level: plays named one-shot clips on its own audio source for
/// whoever asks (by reference or by message name), and stops the level's sounds at the end.
/// Every play overlaps what the source already plays, except the gun shot, which cuts the
/// source off first.
/// </summary>
public sealed class musicSwitcher : Component
{
    public AudioSource? audioSource;
    /// <summary>The audio sources of the active objects when the director was created.</summary>
    public List<AudioSource> allAudioSources = new();

    public AudioClip? start, finish, gemsound, dynamitecollect, chaching, sirensound;
    public AudioClip? Audio_Gun_Shot, Audio_Rifle_Shot, Audio_Shotgun_Shot, Audio_Minigun_Shot, Audio_Howitzer_Start, Audio_Howitzer_Boom;
    public AudioClip? Audio_Shotgun_Shot_Tulsgorn, Audio_Melee_Tulsgorn, Audio_Shot_Pirate, Audio_Shot_PirateBoss;
    public AudioClip? Audio_HitScream_Vorn, Audio_HitScream_Enemy, Audio_HitScream_EnemyTulsgorn, Audio_HitScream_EnemyPirate, Audio_HitScream_EnemyPirateBoss;

    /// <summary>Gives the director the game's generated clips.</summary>
    public static void UseCatalogueClips(musicSwitcher m)
    {
        m.start = Content.Sounds.LevelStart;
        m.finish = Content.Sounds.LevelFinish;
        m.gemsound = Content.Sounds.GoldBar;
        m.dynamitecollect = Content.Sounds.DynamitePickup;
        m.chaching = Content.Sounds.ChaChing;
        m.sirensound = Content.Sounds.Siren;
        m.Audio_Gun_Shot = Content.Sounds.GunShot;
        m.Audio_Rifle_Shot = Content.Sounds.RifleShot;
        m.Audio_Shotgun_Shot = Content.Sounds.ShotgunShot;
        m.Audio_Minigun_Shot = Content.Sounds.MinigunShot;
        m.Audio_Howitzer_Start = Content.Sounds.HowitzerShot;
        m.Audio_Howitzer_Boom = Content.Sounds.HowitzerExplosion;
        m.Audio_Shotgun_Shot_Tulsgorn = Content.Sounds.EnemyShot;
        m.Audio_Melee_Tulsgorn = Content.Sounds.EnemyMelee;
        m.Audio_Shot_Pirate = Content.Sounds.EnemyShot;
        m.Audio_Shot_PirateBoss = Content.Sounds.EnemyShot;
        m.Audio_HitScream_Vorn = Content.Sounds.HeroHitScream;
        m.Audio_HitScream_Enemy = Content.Sounds.Scream1;
        m.Audio_HitScream_EnemyTulsgorn = Content.Sounds.Scream2;
        m.Audio_HitScream_EnemyPirate = Content.Sounds.Scream3;
        m.Audio_HitScream_EnemyPirateBoss = Content.Sounds.Scream4;
    }

    protected override void Awake()
    {
        // Sources of the objects active now; anything created or switched on later is not in it.
        allAudioSources = GameObject.FindObjectsOfType<AudioSource>();
    }

    protected override void Start() => audioSource = GetComponent<AudioSource>();

    private void PlayOnce(AudioClip? clip)
    {
        audioSource ??= GetComponent<AudioSource>();
        audioSource?.PlayOneShot(clip);
    }

    /// <summary>Stops every collected source that still exists: its clip and its one-shots.</summary>
    public void StopAllAudio()
    {
        foreach (var s in allAudioSources)
            if (s != null && !s.IsDestroyed) s.StopAll();
    }

    public void FinishSound() => PlayOnce(finish);
    public void StartSound() => PlayOnce(start);
    public void GemSound() => PlayOnce(gemsound);
    public void DynamiteSound() => PlayOnce(dynamitecollect);
    public void SirenSound() => PlayOnce(sirensound);
    public void Gold_Found() => PlayOnce(chaching);

    /// <summary>The gun shot cuts off everything the director's source still plays, the previous shot included.</summary>
    public void AudioGunShot()
    {
        audioSource ??= GetComponent<AudioSource>();
        audioSource?.StopAll();
        PlayOnce(Audio_Gun_Shot);
    }

    public void AudioRifleShot() => PlayOnce(Audio_Rifle_Shot);
    public void AudioShotgunShot() => PlayOnce(Audio_Shotgun_Shot);
    public void AudioMinigunShot() => PlayOnce(Audio_Minigun_Shot);
    public void AudioHowitzerStart() => PlayOnce(Audio_Howitzer_Start);
    public void AudioHowitzerBoom() => PlayOnce(Audio_Howitzer_Boom);
    public void AudioShotgunShot_Tulsgorn() => PlayOnce(Audio_Shotgun_Shot_Tulsgorn);
    public void AudioMelee_Tulsgorn() => PlayOnce(Audio_Melee_Tulsgorn);
    public void AudioShotgunShot_Pirate() => PlayOnce(Audio_Shot_Pirate);
    public void AudioShotgunShot_PirateBoss() => PlayOnce(Audio_Shot_PirateBoss);
    public void AudioHitScream_Vorn() => PlayOnce(Audio_HitScream_Vorn);
    public void AudioHitScream_Enemy() => PlayOnce(Audio_HitScream_Enemy);
    public void AudioHitScream_EnemyTulsgorn() => PlayOnce(Audio_HitScream_EnemyTulsgorn);
    public void AudioHitScream_EnemyPirate() => PlayOnce(Audio_HitScream_EnemyPirate);
    public void AudioHitScream_EnemyPirateBoss() => PlayOnce(Audio_HitScream_EnemyPirateBoss);
}
