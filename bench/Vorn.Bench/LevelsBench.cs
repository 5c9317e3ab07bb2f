/*
 * Plays levels 1 to 5 with the autoplay bot, headless, and prints a result for each pairing of
 * level and weapon. Run chooses the pairings; RunOne gives each a fresh save and context, then
 * steps frames until the finish callback sets the time or a limit ends the loop. Meanwhile a
 * HitTally attached to the hero counts blows and guesses who dealt them, and RunOne counts deaths
 * from the hero's wound number. Scene objects are reached only with the context entered.
 */
using Vorn.Engine.Core;
using Vorn.Engine.Hosting;
using Vorn.Engine.Storage;
using Vorn.Game;
using Vorn.Game.Hero;
using Vorn.Game.Level;
using Vorn.Game.Shell;

namespace Vorn.Bench;

/// <summary>
/// The bot through each level at a mouse player's pace, with the weapon a player owns by then
/// without paying (the gun in levels 1 and 2, the rifle from one rewarded video on): its time,
/// the hits it took and its deaths. Headless, simulated time.
/// </summary>
public static class LevelsBench
{
    /// <summary>The weapon key a player has in play when he reaches each level (1..5).</summary>
    public static string WeaponFor(int level) => level <= 2 ? StoredKeys.WeaponGunPlay : StoredKeys.WeaponRiflePlay;

    /// <summary>
    /// The filter must equal a scene name exactly, such as "level3"; null plays all five levels,
    /// and a name that matches none prints nothing.
    /// </summary>
    public static void Run(string? only = null)
    {
        // Both weapons a player can own without paying, the one the level assumes first;
        // VORN_BENCH_WEAPON=gun or rifle keeps to one.
        string? one = Environment.GetEnvironmentVariable("VORN_BENCH_WEAPON");
        for (int level = 1; level <= 5; level++)
        {
            string scene = "level" + level;
            if (only != null && only != scene) continue;
            // The level's assumed weapon leads: gun then rifle for level 2, rifle then gun for
            // level 3.
            var keys = new[] { WeaponFor(level), WeaponFor(level) == StoredKeys.WeaponGunPlay ? StoredKeys.WeaponRiflePlay : StoredKeys.WeaponGunPlay };
            foreach (var key in keys)
            {
                // && binds tighter than ||, so these are two separate skips: "gun" drops the rifle
                // run, "rifle" drops the gun run, and an unset or different value keeps both.
                if (one == "gun" && key != StoredKeys.WeaponGunPlay || one == "rifle" && key != StoredKeys.WeaponRiflePlay) continue;
                RunOne(scene, key);
            }
        }
    }

    private static void RunOne(string scene, string key)
    {
        {
            var store = new MemoryKeyValueStore();
            // Stored before the context is created, so the save already holds the weapon when the
            // level boots.
            store.SetString(key, key == StoredKeys.WeaponGunPlay ? StoredKeys.WeaponGunPlayText : StoredKeys.WeaponRiflePlayText);
            var ctx = VornGame.CreateContext(store);
            float? time = null;
            // The callback's value is both the reported time and the signal that ends the loop
            // below.
            VornGame.EnableAutoplay(ctx, (_, s) => time = s);
            var host = new HeadlessHost(ctx);
            host.Boot(scene);
            HitTally? tally = null;
            animationsVorn? hero = null;
            int deaths = 0;
            bool down = false;
            int frames = 0;
            // The cap is 36000 frames, ten simulated minutes at 60 frames a second, so a stuck bot
            // cannot hold up the bench.
            while (time == null && frames < 60 * 60 * 10)
            {
                host.Frame(host.FrameTime);
                frames++;
                using (ctx.Enter())
                {
                    if (tally == null)
                    {
                        var go = GameObject.FindWithTag("Player");
                        // No hero yet: the next frame looks again, and as the frame is already
                        // counted, the cap still holds.
                        if (go == null) continue;
                        tally = go.AddComponent<HitTally>();
                        hero = go.GetComponentInChildren<animationsVorn>();
                    }
                    bool nowDown = hero != null && hero.hitVornNumber >= animationsVorn.DeadAt;
                    // Counts only the change from standing to down, so a hero who lies for 50
                    // frames is one death; he must drop below DeadAt before another can count.
                    if (nowDown && !down) deaths++;
                    down = nowDown;
                    // Looked at only on frames divisible by 600: a hero down at frame 1150 and
                    // still down at 1200 ends the run there, without a time.
                    if (deaths > 0 && frames % 600 == 0 && down) break;
                }
            }
            string weapon = key == StoredKeys.WeaponGunPlay ? "gun" : "rifle";
            string where = "";
            if (time == null)
                using (ctx.Enter())
                {
                    var p = GameObject.FindWithTag("Player")?.transform.position;
                    var bot = GameObject.FindObjectOfType<AutoplayBot>();
                    where = $" (stopped at {p?.X:0.0}, {p?.Z:0.0}, route point {bot?.nextPoint})";
                    if (Environment.GetEnvironmentVariable("VORN_BENCH_VERBOSE") == "1")
                    {
                        var crc = GameObject.FindWithTag("Player")?.GetComponent<Vorn.Game.Hero.CameraRelativeControl>();
                        Console.WriteLine($"   hero running {crc?.moveForward} hud {Vorn.Game.Shell.GUIscript2.Instance?.OnScreenGUI?.activeInHierarchy} scale {Time.timeScale} cutscenes {string.Join(",", GameObject.FindObjectsOfType<StoryCutscene>().Where(c => c.playing).Select(c => c.name))} zooms {string.Join(",", GameObject.FindObjectsOfType<Vorn.Game.Combat.enemyCameraZoom>().Where(z => z.played).Select(z => z.name))}");
                        var hp = GameObject.FindWithTag("Player")!.transform.position;
                        // Distance is taken to the collider's transform, not its surface, so a
                        // long wall whose origin is over 4 units away is not listed.
                        foreach (var c in GameObject.FindObjectsOfType<Vorn.Engine.Physics.Collider>().Where(c => !c.isTrigger && System.Numerics.Vector3.Distance(c.transform.position, hp) < 4f))
                        {
                            Console.WriteLine($"   near: {c.gameObject.name} ({c.GetType().Name}) under {c.transform.parent?.name}/{c.transform.parent?.parent?.name} at {c.transform.position}");
                            var es = c.gameObject.GetComponentInChildren<Vorn.Game.Combat.EnemySight>();
                            if (es != null) Console.WriteLine($"      sight enabled {es.enabled} active {es.isActiveAndEnabled} dead {es._animEnemy?.enemyDead} visible {es.isVornVisible} melee {es.isMeleeAttack} runStart {es.runStart} run {es.runTowardsVorn} dist {es.distFromVorn:0.00}");
                        }
                        foreach (var e in GameObject.FindObjectsOfType<Vorn.Game.Combat.EnemySight>().Where(e => e.isVornVisible || e.isMeleeAttack))
                            Console.WriteLine($"   holding: {e.transform.parent?.name} at {e.transform.position} dist {e.distFromVorn:0.0} dead {e._animEnemy?.enemyDead} melee {e.isMeleeAttack} run {e.runTowardsVorn}");
                    }
                }
            string t = time is { } s ? $"{timer.FormatSeconds(s)} ({s:0.0} s)" : "did not finish" + where;
            // With no object tagged Player found, tally and hero stay null and their figures print
            // as 0.
            Console.WriteLine($"level {scene} bot {t} weapon {weapon} hits {tally?.Hits ?? 0} (health lost {hero?.hitVornNumber ?? 0:0.0} of {animationsVorn.DeadAt:0}) deaths {deaths}");
            if (Environment.GetEnvironmentVariable("VORN_BENCH_VERBOSE") == "1" && tally != null)
                Console.WriteLine("   hits by " + string.Join(", ", tally.By.Select(kv => $"{kv.Key} {kv.Value}")));
        }
    }

    /// <summary>Counts every blow that reaches the hero.</summary>
    private sealed class HitTally : Component
    {
        public int Hits;
        /// <summary>
        /// Count raises Hits and one entry here together, so these values add up to Hits.
        /// </summary>
        public readonly Dictionary<string, int> By = new();
        /// <summary>
        /// The four kinds of blow weigh the same: each adds one, whatever health it costs.
        /// </summary>
        public void Vorn_Hit() => Count();
        public void Vorn_Hit_Melee() => Count();
        public void Vorn_Hit_Boss() => Count();
        public void Vorn_Hit_Landmine() => Count();

        private void Count()
        {
            Hits++;
            var me = transform.position;
            // The blow is charged to the nearest enemy that sees the hero, which is an estimate:
            // with two watching from 5 and 9 units, the one at 5 gets it even if the other fired.
            // Enemies are keyed by their parent's name, so equal names share an entry, and "?"
            // stands for no watcher or no parent.
            var near = GameObject.FindObjectsOfType<Vorn.Game.Combat.EnemySight>()
                .Where(e => e.isVornVisible).OrderBy(e => System.Numerics.Vector3.Distance(e.transform.position, me)).FirstOrDefault();
            string k = near?.transform.parent?.name ?? "?";
            // Level "2" prints each blow as it lands; the values are compared exactly, so it does
            // not also switch on the "1" output.
            if (Environment.GetEnvironmentVariable("VORN_BENCH_VERBOSE") == "2" && near?._animEnemy is { } ae)
                Console.WriteLine($"   t {Time.time:0.00} hit by {k} (its wounds {ae.HitEnemyNumber}, dist {near.distFromVorn:0.0}, hitted {ae.enemyHitted}, shooting {ae.isEnemyShooting})");
            By[k] = By.GetValueOrDefault(k) + 1;
        }
    }
}
