using Vorn.Engine.Core;
using Vorn.Engine.Hosting;
using Vorn.Engine.Storage;
using Vorn.Game;
using Vorn.Game.Level;
using Vorn.Game.Shell;

namespace Vorn.Bench;

/// <summary>
/// A first visit of the tutorial from a fresh save, played by the bot at a newcomer's reading
/// pace: it reads each lesson card (and looks at the attack freeze) for the given seconds before
/// it answers. Prints the time from the scene's start to the finish, on the screen's clock (the
/// freeze included) for each pace. Headless, simulated time at 60 frames a second.
/// </summary>
public static class TutorialBench
{
    public static void Run(string[] args)
    {
        var paces = args.Skip(1).Select(a => float.Parse(a, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        if (paces.Length == 0) paces = new[] { 1f, 3f, 4f, 5f };
        foreach (float read in paces)
        {
            var store = new MemoryKeyValueStore();
            var ctx = VornGame.CreateContext(store);
            float? gameSeconds = null;
            VornGame.EnableAutoplay(ctx, (level, s) => { if (level == "level0") gameSeconds ??= s; });
            var host = new HeadlessHost(ctx);
            host.Boot("level0");
            int frames = 0;
            bool paced = false;
            while (gameSeconds == null && frames < 60 * 60 * 10)
            {
                host.Frame(1f / 60f);
                frames++;
                if (paced) continue;
                using (ctx.Enter())
                {
                    var bot = GameObject.FindObjectOfType<AutoplayBot>();
                    if (bot == null) continue;
                    bot.lessonFrames = (int)MathF.Round(read * 60f);
                    paced = true;
                }
            }
            string marks = string.Join(" ", new[] { StoredKeys.TutorialDone, StoredKeys.GoldMovie, StoredKeys.CongratsHiddenGold, StoredKeys.GetCloseToEnemyInfograf, StoredKeys.TutorialInfoAboutGuns }
                .Select(k => store.HasKey(k) ? "+" : "-"));
            string t = gameSeconds is null ? "did not finish" : $"{timer.FormatSeconds(frames / 60f)} ({frames / 60f:0.0} s on the clock, {gameSeconds:0.0} s of game time)";
            Console.WriteLine($"tutorial bot reading {read:0.#} s a card: {t}; lesson marks {marks}");
        }
    }
}
