using Vorn.Engine.Core;
using Vorn.Engine.Device;

namespace Vorn.Engine.Services;

/// <summary>
/// The outside services of one game, reached as <c>EngineContext.Current.Services</c>: ad
/// mediation, the game service and the analytics backend, the queue that brings their callbacks
/// onto the game thread, and the overlay canvas they draw on. Until a host installs real ones,
/// each service is a null implementation that answers "not ready" at once. Off-line
/// (<see cref="DeviceServices.Offline"/>, <c>--offline</c>) every getter answers with the null
/// implementation whatever is installed, so all of them are off together.
/// </summary>
public sealed class OutsideServices
{
    private readonly EngineContext context;
    private readonly NullAdMediation nullAds;
    private readonly NullGameService nullGameService;
    private readonly NullAnalyticsBackend nullAnalytics;
    private IAdMediation ads;
    private IGameService gameService;
    private IAnalyticsBackend analytics;
    private Overlay? overlay;

    internal OutsideServices(EngineContext context)
    {
        this.context = context;
        ads = nullAds = new NullAdMediation(Queue);
        gameService = nullGameService = new NullGameService(Queue);
        analytics = nullAnalytics = new NullAnalyticsBackend(Queue);
        context.Device.LinkOpened += url => Overlay.Toast("opened " + url);
    }

    /// <summary>Callbacks for the game thread; delivered once a frame by the host.</summary>
    public GameThreadQueue Queue { get; } = new();

    /// <summary>Every outside service is off (the device's off-line switch).</summary>
    public bool Offline => context.Device.Offline;

    public IAdMediation Ads
    {
        get => Offline ? nullAds : ads;
        set => ads = value ?? nullAds;
    }

    public IGameService GameService
    {
        get => Offline ? nullGameService : gameService;
        set => gameService = value ?? nullGameService;
    }

    public IAnalyticsBackend Analytics
    {
        get => Offline ? nullAnalytics : analytics;
        set => analytics = value ?? nullAnalytics;
    }

    /// <summary>A card of the overlay is shown (without building the overlay to ask).</summary>
    public bool OverlayBlocking => overlay != null && overlay.IsBlocking;

    /// <summary>The overlay canvas, built on first use and kept for the whole run.</summary>
    public Overlay Overlay => overlay ??= new Overlay(context);

    /// <summary>
    /// Frame step 1b, after the UI had the input: while an overlay card is shown the game under it
    /// sees none of the player's keys, each until it is let go (the card's own buttons have had
    /// them as shortcuts already), so neither the back key nor a key held on after the close acts
    /// on the game.
    /// </summary>
    internal void AfterInput()
    {
        if (overlay != null && overlay.IsBlocking) context.Input.SwallowAll();
    }
}
