/*
 * Boots level1, sends messages to its SoundDirector object and checks which clips are heard. Two
 * records of the audio system are compared: the unfinished entries of Voices tell what sounds now,
 * while History still counts plays that were cut short. The last test leaves the director alone
 * and calls the trigger handler of playAudioAtPoint volumes directly. Scene changes go through the
 * harness's Do, and frames are stepped where a result needs time to show.
 */
using Vorn.Engine.Audio;
using Vorn.Game.Hero;

namespace Vorn.Game.Tests.Hero;

public class SoundDirectorTests
{
    private static (GameHarness h, GameObject director) Start()
    {
        var h = new GameHarness("level1");
        h.Frames(5);
        return (h, h.Obj("SoundDirector"));
    }

    /// <summary>
    /// Matches by clip name alone, so a voice of the same clip on another source would be counted
    /// too.
    /// </summary>
    private static int Running(GameHarness h, string clip) => h.Context.Audio.Voices.Count(v => v.Clip.name == clip && !v.Finished);

    [Fact]
    public void StopAllAudio_stops_the_sources_collected_at_creation_and_the_finish_still_plays()
    {
        var (h, director) = Start();
        var hero = h.Obj("Vorn");
        var steps = hero.GetComponent<AudioSource>()!;
        // Moving is what makes the hero's own source play, so there is a collected source to
        // silence.
        h.Do(hero.GetComponent<CameraRelativeControl>()!.MoveUp);
        AudioSource late = null!;
        h.Do(() =>
        {
            // a source that appears after the director and one collected source that is removed
            var go = new GameObject("LateSiren");
            late = go.AddComponent<AudioSource>();
            late.clip = Vorn.Game.Content.Sounds.Siren;
            late.loop = true;
            late.Play();
            director.SendMessage("GemSound");
        });
        h.Frames(2);
        Assert.True(h.Read(() => steps.isPlaying));
        Assert.Equal(1, Running(h, "GoldBar"));

        // The order matters: sent the other way round, the stop would cut LevelFinish as well, as
        // the last assertion here shows.
        h.Do(() =>
        {
            director.SendMessage("StopAllAudio");
            director.SendMessage("FinishSound");
        });
        Assert.False(h.Read(() => steps.isPlaying));
        Assert.Equal(0, Running(h, "GoldBar")); // the director's own earlier one-shot is cut too
        Assert.True(h.Read(() => late.isPlaying));
        Assert.Equal(1, Running(h, "LevelFinish"));
        h.Frames(3);
        Assert.Equal(1, Running(h, "LevelFinish"));

        // a collected source that has gone since is skipped
        h.Do(() => GameObject.Destroy(steps));
        h.Frames(1);
        h.Do(() => director.SendMessage("StopAllAudio"));
        Assert.Equal(0, Running(h, "LevelFinish"));
    }

    [Theory]
    [InlineData("AudioGunShot", "GunShot", 1, false)]       // a gun shot cuts everything on the source, the last shot too
    [InlineData("AudioRifleShot", "RifleShot", 2, true)]
    [InlineData("AudioShotgunShot", "ShotgunShot", 2, true)]
    [InlineData("AudioHowitzerBoom", "HowitzerExplosion", 2, true)]
    public void Shots_overlap_except_gun_shots_which_cut_the_source(string message, string clip, int running, bool gemSurvives)
    {
        var (h, director) = Start();
        h.Do(() => director.SendMessage("GemSound"));
        h.Frames(1);
        h.Do(() => director.SendMessage(message));
        h.Frames(1);
        h.Do(() => director.SendMessage(message));
        h.Frames(1);
        // Both shots must have started, so a running count of 1 for GunShot means the second cut
        // the first, not that one was never played.
        Assert.Equal(2, h.Context.Audio.History.Count(s => s.Clip == clip && s.Source == "SoundDirector"));
        Assert.Equal(running, Running(h, clip));
        Assert.Equal(gemSurvives ? 1 : 0, Running(h, "GoldBar"));
    }

    [Fact]
    public void Turn_around_volume_sounds_on_every_entry_until_it_is_gone_and_others_once()
    {
        var (h, _) = Start();
        var hero = h.Obj("Vorn");
        var collider = hero.GetComponent<Vorn.Engine.Physics.CharacterController>()!;
        playAudioAtPoint turn = null!, plain = null!;
        h.Do(() =>
        {
            turn = Volume(playAudioAtPoint.TurnAround, Vorn.Game.Content.Sounds.Bird);
            plain = Volume("playAudioSomewhere", Vorn.Game.Content.Sounds.HorrorGate);
        });
        // The turn-around volume is entered twice within one step, before it can be gone, and so
        // owes two plays.
        h.Do(() =>
        {
            Enter(turn, collider);
            Enter(turn, collider);
            Enter(plain, collider);
        });
        h.Frames(1);
        Assert.Equal(2, h.Context.Audio.History.Count(s => s.Clip == "Bird" && s.Source == playAudioAtPoint.TurnAround));
        // The plain volume's clip is logged under another source name than its own, and outlasts
        // the volume that is destroyed at once.
        Assert.Equal(1, h.Context.Audio.History.Count(s => s.Clip == "HorrorGate" && s.Source == "One shot audio"));
        Assert.True(plain.IsDestroyed);
        Assert.False(turn.IsDestroyed);
        h.Seconds(1.7f);
        Assert.True(turn.IsDestroyed);
    }

    /// <summary>
    /// The object's name selects the behaviour: both volumes get the same component and differ only
    /// in name and clip.
    /// </summary>
    private static playAudioAtPoint Volume(string name, AudioClip clip)
    {
        var go = new GameObject(name);
        go.AddComponent<AudioSource>();
        var v = go.AddComponent<playAudioAtPoint>();
        v.clip = clip;
        return v;
    }

    /// <summary>
    /// The handler is non-public and found by its name, so renaming it breaks this at run time, not
    /// at compile time.
    /// </summary>
    private static void Enter(playAudioAtPoint v, Vorn.Engine.Physics.Collider other)
        => typeof(playAudioAtPoint).GetMethod("OnTriggerEnter", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(v, [other]);
}
