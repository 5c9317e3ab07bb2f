using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Game.Combat;
using Vorn.Game.Scenes;
using Vorn.Game.Tests.Combat;
using Vorn.Game.Tests.Harness;

namespace Vorn.Game.Tests.Story;

/// <summary>The Boss's shells against the hero at the vault, behind the low cover wall and beside it.</summary>
public class CoverTests
{
    /// <summary>
    /// Both walls in the Boss's range (on the way up to the vault and at the vault start): a hero
    /// pressed against one, a step or three behind it, is never hit; beside it in the open he is.
    /// </summary>
    [Theory]
    [InlineData(0, 1.3f, 0f, true)]
    [InlineData(0, 0.75f, 0f, true)]
    [InlineData(1, 0.75f, 0f, true)]
    [InlineData(0, 3f, 0f, true)]
    [InlineData(1, 3f, 0f, true)]
    [InlineData(1, 1.3f, 0f, true)]
    [InlineData(0, 1.3f, 4.5f, false)]
    [InlineData(1, 1.3f, 4.5f, false)]
    public void Boss_shells_stop_on_the_low_wall_the_hero_crouches_behind(int wallIndex, float behind, float sideways, bool covered)
    {
        using var h = new GameHarness("level5", beforeBoot: ctx =>
        {
            ctx.Store.SetString(StoredKeys.HScoreStringLevel(5), "0:04:00");
            ctx.Store.SetString(StoredKeys.VornPosVaultLvl5, "mpv");
        });
        h.Frames(2);
        var boss = h.Read(() => GameObject.FindObjectsOfType<animEnemy>().Single(e => e._EnemySight!.isBOSS));
        var hero = h.Obj("Vorn");
        var probe = h.Read(() => hero.AddComponent<HeroHitProbe>());
        var booms = h.Read(() => GameObject.Find("SoundDirector")!.AddComponent<BoomProbe>());
        h.Do(() =>
        {
            var b = boss.transform.position;
            var wall = GameObject.FindObjectsOfType<obsticleBossProjectile>().Select(c => c.transform.parent!)
                .Where(w => Vector3.Distance(w.position, b) < EnemySight.RangeBoss).OrderBy(w => w.position.X).ElementAt(wallIndex);
            var away = Vector3.Normalize(new Vector3(wall.position.X - b.X, 0, wall.position.Z - b.Z));
            var at = wall.position + away * behind + new Vector3(-away.Z, 0, away.X) * sideways;
            hero.transform.position = new Vector3(at.X, Terrain.activeTerrain!.GroundY(at) + 0.1f, at.Z);
            hero.transform.LookAt(new Vector3(b.X, hero.transform.position.Y, b.Z));
            hero.GetComponent<CharacterController>()!.Move(Vector3.Zero);
        });
        Assert.True(h.Until(() => boss._EnemySight!.isVornVisible, 600), "the Boss sees the hero at the vault");
        h.Seconds(8f);
        if (covered)
        {
            Assert.Empty(probe.Boss);
            Assert.True(booms.Booms >= 3, $"{booms.Booms} shells burst on the wall");
        }
        else
        {
            Assert.True(probe.Boss.Count >= 3, $"{probe.Boss.Count} shells reached the hero in the open");
        }
    }
}
