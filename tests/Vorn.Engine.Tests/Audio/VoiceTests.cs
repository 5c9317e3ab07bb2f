using Vorn.Engine.Audio;
using Vorn.Engine.Core;
using Vorn.Engine.Tests.Core;

namespace Vorn.Engine.Tests.Audio;

public class VoiceTests
{
    [Fact]
    public void Ended_voices_are_reused_and_a_source_never_mistakes_another_sound_for_its_own()
    {
        AudioSource? a = null, b = null;
        var f = new EngineFixture(_ =>
        {
            a = new GameObject("a").AddComponent<AudioSource>();
            b = new GameObject("b").AddComponent<AudioSource>();
        });
        var shot = new AudioClip("shot", new float[4410]); // 0.1 s
        var loop = new AudioClip("loop", new float[44100]);
        f.Do(() =>
        {
            a!.clip = shot;
            a.Play();
        });
        var first = f.Context.Audio.Voices.Single();
        f.Step(12); // the shot ended: its voice went back to the pool
        Assert.False(f.Read(() => a!.isPlaying));
        Assert.Empty(f.Context.Audio.Voices);

        f.Do(() =>
        {
            b!.clip = loop;
            b.loop = true;
            b.Play();
        });
        var reused = f.Context.Audio.Voices.Single();
        Assert.Same(first, reused); // no new voice object for the next sound
        Assert.Equal("loop", reused.Clip.name);
        Assert.False(f.Read(() => a!.isPlaying)); // a's old handle does not see b's loop
        f.Do(() => a!.Stop()); // nor stop it
        Assert.True(f.Read(() => b!.isPlaying));
        Assert.Equal(["shot", "loop"], f.Context.Audio.History.Select(h => h.Clip));
    }
}
