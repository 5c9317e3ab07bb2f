using Vorn.Engine.Core;
using Vorn.Engine.Services;
using Vorn.Game.Services;

namespace Vorn.Game.Ads;

/// <summary>
/// The start-up the banner, interstitial and rewarded components share: only the run's kept copy
/// starts, and not on the excepted device or when a stored switch holds it back; it hooks its
/// callbacks on the ad service and unhooks them when its object goes.
/// </summary>
public abstract class AdCallbacks : Component
{
    public string ApiLevel_27 = ExceptedDevice.ApiLevel_27;
    public string DeviceModel_HuaweiY5Lite = ExceptedDevice.DeviceModel_HuaweiY5Lite;

    private IAdMediation? ads;

    /// <summary>This component is the run's kept copy of its kind.</summary>
    protected abstract bool Kept { get; }

    /// <summary>A stored switch that keeps this kind from starting at all.</summary>
    protected virtual bool HeldBack => false;

    /// <summary>What the kind asks of the service at its start, before it listens.</summary>
    protected virtual void Started(IAdMediation service) { }

    /// <summary>Hooks (<paramref name="on"/>) or unhooks the kind's callbacks.</summary>
    protected abstract void Hook(IAdMediation service, bool on);

    protected override void Start()
    {
        if (!Kept || HeldBack || ExceptedDevice.Applies(ApiLevel_27, DeviceModel_HuaweiY5Lite)) return;
        ads = EngineContext.Current.Services.Ads;
        Started(ads);
        Hook(ads, true);
    }

    protected override void OnDestroy()
    {
        if (ads != null) Hook(ads, false);
        ads = null;
    }
}
