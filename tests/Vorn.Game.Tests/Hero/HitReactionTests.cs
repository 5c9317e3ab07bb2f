using Vorn.Game.Hero;
using Anim = Vorn.Engine.Animation.Animation;

namespace Vorn.Game.Tests.Hero;

/// <summary>Records the health-bar messages the game controller's object receives.</summary>
public sealed class HealthbarProbe : Component
{
    public readonly List<float> Values = new();
    public void Healthbar(float count) => Values.Add(count);
}

public class HitReactionTests
{
    private sealed class Rig
    {
        public required GameHarness H;
        public required animationsVorn Vorn;
        public required Anim Player;
        public required HealthbarProbe Bar;
        public GameObject Hero => H.Obj("Vorn");

        public int Sounds(string clip) => H.Context.Audio.History.Count(s => s.Clip == clip);

        /// <summary>Hits by code, the way the game delivers them: bullets and blows broadcast to the hero, the rest straight to the model.</summary>
        public void Hit(char code) => H.Do(() =>
        {
            switch (code)
            {
                case 'H': Hero.BroadcastMessage("Vorn_Hit"); break;
                case 'M': Hero.BroadcastMessage("Vorn_Hit_Melee"); break;
                case 'B': Vorn.Vorn_Hit_Boss(); break;
                case 'L': Vorn.gameObject.SendMessage("Vorn_Hit_Landmine"); break;
                default: throw new ArgumentException(code.ToString());
            }
        });
    }

    private static Rig Start()
    {
        var h = new GameHarness("level1");
        h.Frames(5);
        var vorn = h.Find<animationsVorn>();
        // The counts go to a probe of their own, so the controller's death (slow motion, freeze)
        // stays out of these animation tests.
        var bar = h.Read(() =>
        {
            var probe = new GameObject("HealthbarProbe").AddComponent<HealthbarProbe>();
            vorn.GUIscript = probe.gameObject;
            return probe;
        });
        return new Rig { H = h, Vorn = vorn, Player = vorn.GetComponent<Anim>()!, Bar = bar };
    }

    [Theory]
    [InlineData("HHHHHHHHHHHH", 6f, 12)]      // twelve bullets kill
    [InlineData("HHHHHHHHHHHHH", 6f, 12)]     // the thirteenth is ignored
    [InlineData("LLHHHH", 6f, 6)]             // two mines and four bullets
    [InlineData("HHHHHHHHHHHB", 7.5f, 12)]    // a boss projectile at 5.5 overshoots to 7.5
    [InlineData("BBBHM", 6f, 3)]              // three heavy hits kill; nothing counts after
    [InlineData("MMMMMMMMMMMMMM", 6f, 12)]
    public void Hit_counts_grow_by_their_step_until_six(string hits, float final, int messages)
    {
        var r = Start();
        foreach (var c in hits)
        {
            r.Hit(c);
            r.H.Frames(2);
        }
        Assert.Equal(final, r.Vorn.hitVornNumber);
        Assert.Equal(messages, r.Bar.Values.Count);
        Assert.Equal(final, r.Bar.Values[^1]);
        Assert.Equal(messages, r.Sounds("HeroHitScream"));
    }

    [Fact]
    public void A_hit_on_a_dead_hero_plays_nothing_and_sends_nothing()
    {
        var r = Start();
        r.Hit('B'); r.Hit('B'); r.Hit('B');
        r.H.Seconds(1f); // the flinch and the impact are over
        Assert.False(r.Player.IsPlaying("hit_vorn"));
        int screams = r.Sounds("HeroHitScream"), booms = r.Sounds("HowitzerExplosion");
        r.Hit('B');
        r.Hit('H');
        r.H.Frames(2);
        Assert.Equal(6f, r.Vorn.hitVornNumber);
        Assert.Equal(3, r.Bar.Values.Count);
        Assert.Equal(screams, r.Sounds("HeroHitScream"));
        Assert.Equal(booms, r.Sounds("HowitzerExplosion"));
        Assert.False(r.Player.IsPlaying("hit_vorn"));
        Assert.False(r.Vorn.bulletImpactVorn!.activeSelf);
    }

    [Theory]
    [InlineData('H', true, false)]
    [InlineData('M', false, false)]
    [InlineData('B', true, true)]
    [InlineData('L', false, false)]
    public void Each_hit_flinches_over_the_running_clip_with_its_effect_and_sounds(char code, bool impact, bool boom)
    {
        var r = Start();
        r.H.Do(r.Hero.GetComponent<CameraRelativeControl>()!.MoveUp);
        r.H.Frames(20);
        r.Hit(code);
        r.H.Seconds(0.25f); // past the 0.2 s fade-in, inside the 0.45 s flinch
        Assert.True(r.Player.IsPlaying("hit_vorn"));
        Assert.True(r.Player.IsPlaying("run")); // the run goes on underneath
        Assert.Equal(3f, r.Player["hit_vorn"]!.weight);
        Assert.Equal(impact, r.Vorn.bulletImpactVorn!.activeSelf);
        Assert.Equal(1, r.Sounds("HeroHitScream"));
        Assert.Equal(boom ? 1 : 0, r.Sounds("HowitzerExplosion"));
        Assert.Contains(r.H.Context.Audio.History, s => s.Clip == "HeroHitScream" && s.Source == "SoundDirector");

        r.H.Seconds(1f);
        Assert.False(r.Player.IsPlaying("hit_vorn")); // played once
        Assert.False(r.Vorn.bulletImpactVorn!.activeSelf); // the effect switched itself off
        Assert.True(r.Player.IsPlaying("run"));
    }

    [Fact]
    public void Death_falls_and_a_continue_gets_up_and_counts_from_zero()
    {
        var r = Start();
        for (int i = 0; i < 12; i++) r.Hit('H');
        r.H.Do(() => r.Vorn.gameObject.SendMessage("Vorn_Hit_Ground"));
        r.H.Seconds(1.5f);
        var fall = r.Player["hit_ground_vorn"]!;
        Assert.True(fall.enabled);
        Assert.Equal(fall.length, fall.time, 0.001f); // lying on the ground, held
        Assert.False(r.Player.IsPlaying("idle"));

        r.H.Do(() => r.Vorn.gameObject.SendMessage("Vorn_Continue_After_Death"));
        Assert.Equal(0f, r.Vorn.hitVornNumber);
        Assert.Equal(-1f, fall.speed);
        r.H.Seconds(0.5f);
        Assert.InRange(fall.time, fall.length - 0.6f, fall.length - 0.4f); // playing backwards: getting up

        r.Hit('H');
        Assert.Equal(0.5f, r.Bar.Values[^1]);
        Assert.Equal(0.5f, r.Vorn.hitVornNumber);
    }
}
