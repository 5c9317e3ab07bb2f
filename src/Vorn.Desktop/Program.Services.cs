namespace Vorn.Desktop;

using System.CommandLine;
using Vorn.Desktop.Device;
using Vorn.Engine.Core;
using Vorn.Engine.Device;
using Vorn.Game.Services;
using Vorn.Game.Services.Local;

public static partial class Cli
{
    /// <summary>The options of configured values, outside services and the device clock.</summary>
    internal sealed class ServiceOptions
    {
        public readonly Option<string?> Config = ConfigOption();
        public readonly Option<bool> Offline = new("--offline") { Description = "every outside service off: no ads, no sign-in, no fetch, no network" };
        public readonly Option<string?> ClockOffset = new("--clock-offset") { Description = "shift the device clock, e.g. 25m, 24h, -3d, 1h30m", HelpName = "DURATION" };
        public readonly Option<string?> Ads = AdsOption();

        public ServiceOptions()
        {
            ClockOffset.Validators.Add(r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : null;
                if (!DurationText.TryParse(text, out _))
                    r.AddError($"--clock-offset wants a duration such as 25m, 24h or -3d (units s, m, h, d; got '{text}')");
            });
        }

        private static Option<string?> ConfigOption()
        {
            var option = OptionKinds.Path("--config", "configured values (default: vorn.json beside the executable)", "FILE.json");
            option.Validators.Add(r =>
            {
                string text = OptionKinds.Single(r);
                if (string.IsNullOrWhiteSpace(text) || text.Contains('\0')) return; // already reported
                if (Directory.Exists(text)) r.AddError($"--config: '{text}' is a directory, not a configuration file");
            });
            return option;
        }

        public IEnumerable<Option> All => new Option[] { Config, Offline, ClockOffset, Ads };

        public ServiceArgs Read(ParseResult r)
        {
            DurationText.TryParse(r.GetValue(ClockOffset), out var offset);
            LocalAdsConfig.TryParseMode(r.GetValue(Ads), out var mode);
            return new ServiceArgs(r.GetValue(Config), r.GetValue(Offline), offset) { Ads = r.GetValue(Ads) == null ? null : mode };
        }
    }

    internal sealed record ServiceArgs(string? ConfigPath, bool Offline, TimeSpan ClockOffset)
    {
        /// <summary>The ads' readiness from <c>--ads</c>, over the configured one.</summary>
        public AdsMode? Ads { get; init; }

        public static readonly ServiceArgs None = new(null, false, TimeSpan.Zero);
    }

    /// <summary>Where the shipped configuration sits: beside the executable.</summary>
    internal static string ShippedConfigPath => Path.Combine(AppContext.BaseDirectory, VornConfig.FileName);

    /// <summary>Reads the configuration once; a bad file is one line on the error stream.</summary>
    internal static VornConfig? LoadConfig(ServiceArgs s)
    {
        try
        {
            return VornConfig.Load(s.ConfigPath ?? ShippedConfigPath);
        }
        catch (ConfigException e)
        {
            Console.Error.WriteLine("vorn: " + e.Message);
            return null;
        }
    }

    /// <summary>The device clock, moved by <c>--clock-offset</c>.</summary>
    internal static IDeviceClock DeviceClock(ServiceArgs s)
        => s.ClockOffset == TimeSpan.Zero ? new SystemDeviceClock() : new OffsetDeviceClock(new SystemDeviceClock(), s.ClockOffset);

    /// <summary>Where configuration a player edits lives: $XDG_CONFIG_HOME/vorn (remote-config.json).</summary>
    internal static string DefaultConfigDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(xdg)) xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(xdg, "vorn");
    }

    /// <summary>
    /// The local game service (services.db) and analytics backend (analytics.jsonl, remote-config.json)
    /// of this desktop, then the player's stored privacy choices, before any scene asks them anything.
    /// </summary>
    internal static IDisposable InstallServices(EngineContext ctx, string dataDir, VornConfig config, bool window)
    {
        var log = ctx.LinesFor(LogCategories.Services, Microsoft.Extensions.Logging.LogLevel.Warning);
        var clock = ctx.Device.Clock;
        var db = ServicesDb.Open(dataDir, log, clock.Now);
        ctx.Services.GameService = new LocalGameService(ctx.Services.Queue, db, Achievements.Catalogue(config), () => clock.Now, log)
        {
            // A person watching sees the spinner for a moment, as with a real service.
            SignInDelay = window ? TimeSpan.FromSeconds(0.8) : TimeSpan.Zero,
        };
        var analytics = new LocalAnalyticsBackend(ctx.Services.Queue, dataDir, DefaultConfigDirectory(), () => clock.Now);
        ctx.Services.Analytics = analytics;
        Consent.PassStoredChoices(ctx);
        return new Both(db, analytics);
    }

    private sealed class Both(IDisposable a, IDisposable b) : IDisposable
    {
        public void Dispose()
        {
            a.Dispose();
            b.Dispose();
        }
    }

    /// <summary>
    /// The device as the game sees it on this desktop: reachability from the system (or none
    /// off-line), and links opened in the browser when a person watches a window.
    /// </summary>
    internal static void SetUpDevice(EngineContext ctx, ServiceArgs s, bool window)
    {
        var device = ctx.Device;
        device.Offline = s.Offline;
        device.OperatingSystem = System.Runtime.InteropServices.RuntimeInformation.OSDescription;
        device.ReachabilitySource = SystemReachability.Read;
        if (window && Environment.GetEnvironmentVariable("CI") != "true")
        {
            var opener = new DesktopLinkOpener();
            device.LinkOpener = url => opener.Open(url)?.Dispose();
        }
        if (s.ClockOffset != TimeSpan.Zero)
            ctx.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"device clock shifted by {DurationText.Format(s.ClockOffset)}: it reads {device.Clock.Now:yyyy-MM-dd HH:mm}"));
        if (s.Offline) ctx.Log("offline: every outside service is off");
        else if (!device.IsReachable) ctx.Log("network: not reachable (no network interface is up)");
    }
}
