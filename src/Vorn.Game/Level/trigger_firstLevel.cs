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

    /// <summary>Raised when the hero reaches the tutorial's finish, with the scene name and the seconds since it loaded (the bot reports it).</summary>
    public static event Action<string, float>? Finished;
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
            Finished?.Invoke(gameObject.scene.name, Time.timeSinceLevelLoad);
        }
    }
}
