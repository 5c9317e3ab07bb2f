using Vorn.Engine.Core;

namespace Vorn.Game.Hero;

/// <summary>Keeps the screen from dimming or sleeping while the game runs.</summary>
public sealed class neverSleep : Component
{
    /// <summary>The screen's never-sleep timeout value.</summary>
    public const int NeverSleep = -1;

    protected override void Start()
    {
        Screen.sleepTimeout = NeverSleep;
        EngineContext.Current.Device.SleepTimeout = NeverSleep;
    }
}
