using Vorn.Engine.Core;
using Vorn.Engine.Physics;
using Vorn.Game.Level;

namespace Vorn.Game.Scenes;

/// <summary>The race against the ghost of the best run.</summary>
public static partial class LevelKit
{
    /// <summary>
    /// The recorder of the hero's run (the finish keeps it with a new best time) and the ghost that
    /// replays the kept run, both on the level clock of <paramref name="clock"/>.
    /// </summary>
    public static void BuildGhost(LevelParts parts, timer clock, EndTimer2 end)
    {
        if (parts.Hero == null) return;
        var recorderObject = new GameObject("GhostRecorder") { layer = LayerMask.IgnoreRaycast };
        var recorder = recorderObject.AddComponent<GhostRecorder>();
        recorder.clock = clock;
        recorder.hero = parts.Hero.transform;
        recorder.heroAnimation = parts.Hero.GetComponentInChildren<Engine.Animation.Animation>(includeInactive: true);
        end.ghostRecorder = recorder;

        var ghost = new GameObject(GhostRunner.ObjectName) { layer = LayerMask.IgnoreRaycast };
        var runner = ghost.AddComponent<GhostRunner>();
        runner.clock = clock;
        runner.hero = parts.Hero.transform;
        runner.loadFromSave = true;
    }
}
