using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Hosting;
using Vorn.Engine.Physics;
using Vorn.Engine.Storage;
using Vorn.Game;
using Vorn.Game.Combat;
using Vorn.Game.Hero;
using Vorn.Game.Level;
using Vorn.Game.Scenes;
using Vorn.Game.Shell;

namespace Vorn.Desktop.Tests;

/// <summary>
/// The levels' set pieces in the real window, each brought about as in play and then drawn for a
/// few frames: level 1's intro with Zezedi, the tank blowing up in level 2, level 4's boss cutscene
/// and its siren's Zuziras, the Boss fight behind cover, the vault blast and the truck.
/// STORY_SHOT_AFTER (seconds) moves the tank and blast shots to another moment after their trigger.
/// </summary>
public static class StoryShots
{
    public static readonly string[] Names = { "intro", "tank", "boss", "mountain", "cover", "blast", "truck" };

    public static int Render(string which, int frames, string shot)
    {
        var store = which == "intro" ? new MemoryKeyValueStore() : Intros.Seen();
        store.SetString(StoredKeys.GdprAccept, StoredKeys.GdprAcceptText);
        store.SetString(StoredKeys.StartCutscene(5), StoredKeys.StartCutsceneText(5));
        if (which == "cover")
        {
            store.SetString(StoredKeys.HScoreStringLevel(5), "0:04:00");
            store.SetString(StoredKeys.VornPosVaultLvl5, "mpv");
            store.SetString(StoredKeys.WeaponRiflePlay, StoredKeys.WeaponRiflePlayText);
        }
        var ctx = VornGame.CreateContext(store, new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720, Log = _ => { } });
        // Behind cover the bot plays the fight as a player would: crouched by the wall, facing the Boss.
        if (which == "cover") VornGame.EnableAutoplay(ctx, (_, _) => { });
        var ads = Vorn.Game.Ads.AdsRun.Of(ctx);
        ads.SplashscreenShown = ads.NormalSplashDone = true;
        var host = new GameHost(ctx);
        host.Boot(which switch { "intro" => "level1", "tank" => "level2", "boss" or "mountain" => "level4", _ => "level5" });
        void Step(float seconds) { for (int i = 0; i < (int)(seconds * 60f); i++) host.Frame(1f / 60f); }
        T In<T>(Func<T> f) { using (ctx.Enter()) return f(); }
        void Do(Action a) { using (ctx.Enter()) a(); }
        Scene S() => ctx.Scenes.ActiveScene;
        void Warp(Vector3 at) => Do(() =>
        {
            var hero = S().Find("Vorn")!;
            var t = Terrain.activeTerrain!;
            instVornLvl5.Warp(hero, new Vector3(at.X, t.GroundY(at) + 0.05f, at.Z), null);
        });
        Step(0.2f);
        switch (which)
        {
            case "intro":
                Step(3.6f); // the camera has flown to Zezedi and his panel holds the game
                break;
            case "tank":
            {
                var tank = In(() => GameObject.FindObjectOfType<tankExplosion>()!);
                var at = In(() => tank.transform.position);
                var tankAt = In(() => tank.tankObj!.transform.position);
                // The hero stands beside the way looking at the tank, then steps onto the way, into
                // its trigger (which lies halfway between the way and the tank).
                var away = Vector3.Normalize(new Vector3(at.X - tankAt.X, 0, at.Z - tankAt.Z));
                var way = new Vector3(2f * at.X - tankAt.X, 0, 2f * at.Z - tankAt.Z);
                Warp(way + away * 7f);
                Do(() => S().Find("Vorn")!.transform.LookAt(new Vector3(tankAt.X, S().Find("Vorn")!.transform.position.Y, tankAt.Z)));
                Step(0.3f);
                Warp(way);
                Step(float.TryParse(Environment.GetEnvironmentVariable("STORY_SHOT_AFTER"), System.Globalization.CultureInfo.InvariantCulture, out var after) ? after : 0.45f);
                break;
            }
            case "boss":
                Warp(In(() => GameObject.FindObjectOfType<trigger_BossCutscene>()!.transform.position));
                Step(2.2f); // his speech is up over the frozen game
                break;
            case "mountain":
                Warp(In(() => GameObject.FindObjectOfType<turnZuziraMountain>()!.transform.position));
                Step(1.8f);
                break;
            case "cover":
                Step(6f);
                break;
            case "blast":
            case "truck":
            {
                Do(() => GameObject.FindObjectsOfType<animEnemy>().Single(e => e._EnemySight!.isBOSS).gameObject.SetActive(false));
                var fuse = In(() => GameObject.FindObjectOfType<finalScene>()!);
                Do(() => fuse.enabled = true);
                Step(1.2f);
                Warp(new Vector3(Level5SetPieces.FuseSpot.X, 0, Level5SetPieces.FuseSpot.Y));
                Step(0.5f);
                Warp(new Vector3(Level5SetPieces.BlastSpot.X, 0, Level5SetPieces.BlastSpot.Y));
                Step(float.TryParse(Environment.GetEnvironmentVariable("STORY_SHOT_AFTER"), System.Globalization.CultureInfo.InvariantCulture, out var blastAfter) ? blastAfter : 2.35f);
                if (which == "truck")
                {
                    Step(2f);
                    Warp(new Vector3(Level5SetPieces.GoldSpot.X, 0, Level5SetPieces.GoldSpot.Y));
                    Step(3.2f + 15.3f); // old-TV is on and the last caption shows
                }
                break;
            }
        }
        return WindowApp.Run(host, new WindowOptions { Frames = frames, ScreenshotPath = shot, Mute = true, Hidden = true, FixedDelta = 1f / 60f });
    }
}
