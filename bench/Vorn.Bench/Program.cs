using Vorn.Bench;

// Measured figures, printed one per line.
// `dotnet run -c Release --project bench/Vorn.Bench [headless|physics|fight|all|alloc|alloc-fight|render|soak]`
var what = args.Length > 0 ? args[0] : "headless";
if (what is "headless" or "all") HeadlessBench.Run();
if (what is "alloc") HeadlessBench.Run(probeAllocations: true);
if (what is "alloc-fight") FightBench.Run(probeAllocations: true);
if (what is "fight" or "all") FightBench.Run();
// the fight command prints both per-frame allocation figures: the busiest fight and the level-1 bot
if (what is "fight") HeadlessBench.AllocationOnly();
// needs a display: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Vorn.Bench render
// `render [scene] [quality 0-5]` (level 1 and level 5 at their opening, level 5 in play and the synthetic scene at the default level when no scene is given); `render-parts [scene] [quality]`; `render-loop [scene] [quality]`; `render-shot [scene] [quality] [out.png]` (the measured frame); `render-presets` (Good against Fast on levels 1 and 5: the default preset's decision)
// `render-phases [scene] [quality] [play]` (our frame's wall time by phase: update, prepare, scene, to window, UI, present); `render-upscale` (ways of bringing a 960×540 picture up to the window, CPU per frame each)
// `play [seconds]` after a scene's quality: measure the level in play (intros seen, the bot running, 20 s in unless told) rather than at its opening
int? PlaySeconds(int i) => args.Length > i && args[i] == "play" ? (args.Length > i + 1 && int.TryParse(args[i + 1], out var s) ? s : 20) : null;
int? Quality(int i) => args.Length > i && int.TryParse(args[i], out var q) ? q : null;
if (what is "render")
{
    if (args.Length > 1) RenderBench.Run(args[1], Quality(2), playSeconds: PlaySeconds(3));
    else { RenderBench.Run("level1"); RenderBench.Run("level5"); RenderBench.Run("level5", playSeconds: 20); RenderBench.Run("synthetic"); }
}
if (what is "render-loop") RenderBench.Loop(args.Length > 1 ? args[1] : "level1", Quality(2));
if (what is "render-presets") RenderBench.Presets();
if (what is "render-shot") RenderBench.Shot(args.Length > 1 ? args[1] : "level1", Quality(2), args.Length > 3 ? args[3] : "render-shot.png", PlaySeconds(4));
if (what is "render-phases") RenderBench.Phases(args.Length > 1 ? args[1] : "level5", Quality(2), playSeconds: PlaySeconds(3));
if (what is "render-upscale") UpscaleProbe.Run();
if (what is "render-parts") RenderBench.Parts(args.Length > 1 ? args[1] : "level1", Quality(2), playSeconds: PlaySeconds(3));
// the ghost of the best run drawn in level 1, against the same level without it: `ghost [quality]`
if (what is "ghost") GhostBench.Run(Quality(1));
if (what is "physics" or "all") PhysicsBench.Run();
if (what is "store" or "all") StoreBench.Run();
// the built game launched afresh: `startup [r2r]` (under xvfb-run for the window figure)
if (what is "startup") StartupBench.Run(args);
// the monkey on every scene: `soak [minutes per run] [seeds]`
if (what is "soak") return SoakBench.Run(args);
if (what is "shot") ShotTool.Run(args);
if (what is "levels" or "all") LevelsBench.Run(args.Length > 1 ? args[1] : null);
if (what is "tutorial" or "all") TutorialBench.Run(args);
return 0;
