namespace Vorn.Desktop;

using System.CommandLine;
using Vorn.Engine.Core;
using Vorn.Game.Ads;
using Vorn.Game.Services;

public static partial class Cli
{
    private static Option<string?> AdsOption()
    {
        var option = new Option<string?>("--ads") { Description = "the local ads: ready (default), never (none ever ready) or fail (ready, but every show fails)", HelpName = "ready|never|fail" };
        option.Validators.Add(r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : null;
            if (!LocalAdsConfig.TryParseMode(text, out _)) r.AddError($"--ads wants ready, never or fail (got '{text}')");
        });
        return option;
    }

    /// <summary>
    /// The desktop's own ad service, with the configured readiness unless <c>--ads</c> says
    /// otherwise. Off-line the game still meets the null service (every service is off together).
    /// </summary>
    internal static LocalAdMediation InstallAds(EngineContext ctx, VornConfig config, ServiceArgs s)
    {
        var settings = config.Ads.Local;
        if (s.Ads is AdsMode mode) settings = settings with { Mode = mode };
        var ads = new LocalAdMediation(ctx, settings);
        ctx.Services.Ads = ads;
        if (!s.Offline && settings.Mode != AdsMode.Ready) ctx.Log("ads: " + (settings.Mode == AdsMode.Never ? "none will ever be ready" : "every show will fail"));
        return ads;
    }
}
