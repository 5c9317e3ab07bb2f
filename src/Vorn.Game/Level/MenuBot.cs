using Vorn.Engine.Core;
using Vorn.Engine.Storage;
using Vorn.Engine.UI;
using Vorn.Game.Scenes;
using Vorn.Game.Shell;

namespace Vorn.Game.Level;

/// <summary>
/// Plays the menu through its own buttons: taps PLAY, then the first level-choice entry that is
/// open but not yet finished (the tutorial, then levels 1 to 5). With everything finished it
/// does nothing.
/// </summary>
public sealed class MenuBot : Component
{
    /// <summary>Frames between the bot's taps, so a window run can be followed by eye.</summary>
    public int pause = 30;
    public int frames;
    public int stage;
    /// <summary>The level-choice entry tapped (0 the tutorial, k level k), or -1.</summary>
    public int chosen = -1;

    /// <summary>The first open entry without a finish, or -1 when all are finished.</summary>
    public static int NextEntry()
    {
        if (!Prefs.HasKey(StoredKeys.HScoreStringLevel0)) return 0;
        for (int k = StoredKeys.FirstLevel; k <= StoredKeys.LastLevel; k++)
        {
            bool open = k == 1 || Prefs.HasKey(StoredKeys.HScoreStringLevel(k - 1));
            if (open && !Prefs.HasKey(StoredKeys.HScoreStringLevel(k))) return k;
        }
        return -1;
    }

    protected override void Update()
    {
        if (stage >= 2 || ++frames < pause) return;
        frames = 0;
        if (stage == 0)
        {
            Tap("Menu_Play");
            stage = 1;
            return;
        }
        chosen = NextEntry();
        if (chosen >= 0) Tap(MenuScene.LevelButtons[chosen]);
        stage = 2;
    }

    private static void Tap(string name) => GameObject.Find(name)?.GetComponent<Button>()?.Click();
}
