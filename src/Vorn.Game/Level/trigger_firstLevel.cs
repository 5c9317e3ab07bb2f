/*
 * Everything happens when a collider tagged Player enters the trigger: the mark is stored first,
 * then the next level is opened, the helpers get their messages and the level's end is announced.
 */
using Vorn.Engine.Storage;
using Vorn.Engine.Core;
using Vorn.Engine.Physics;
using Vorn.Game.Hero;
using Vorn.Game.Shell;

namespace Vorn.Game.Level;

/// <summary>The tutorial's finish: marks the tutorial done and opens level 1 (no time is kept).</summary>
public sealed class trigger_firstLevel : Component
{
    public GameObject? _GPautentication;
    public audioFootsteps? _audioFootsteps;

    /// <summary>
    /// Only the finished event is limited to once; a second entry repeats the steps before it.
    /// </summary>
    private bool reported;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        Prefs.SetString(StoredKeys.HScoreStringLevel(0), StoredKeys.HScoreStringLevel0Text);
        GUIscript2.Instance?.Open_Level(2);
        _GPautentication?.SendMessage("UpdateLevelAchievementsEndLevel");
        _audioFootsteps?.SendMessage("AudioFootstepsStop");
        if (!reported)
        {
            reported = true;
            LevelEvents.Current.RaiseFinished(gameObject.scene.name, Time.timeSinceLevelLoad);
        }
    }
}
