using Vorn.Engine.Core;

namespace Vorn.Game.Shell;

/// <summary>
/// The one game controller of every scene. This file holds its identity and life cycle; its
/// concerns (loading, pause, lives, gold, shop, menus) live in the partial files beside it.
/// </summary>
public sealed partial class GUIscript2 : Component
{
    /// <summary>The controller of the most recently created scene.</summary>
    public static GUIscript2? Instance { get; private set; }

    public string whatLevelIsLoaded = "";
    public int loadedLevelID;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        whatLevelIsLoaded = gameObject.scene.name;
        loadedLevelID = gameObject.scene.buildIndex;
        Time.timeScale = 1f;
        Application.targetFrameRate = 60;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
