/*
 * Checks the device layer that stands between the game and the machine: duration text, the clock,
 * links and network reachability. Each test builds its own manual clock or device object and plugs
 * in delegates for the log, link opener and reachability source, so no real browser or network is
 * involved. Link tests depend on order, because a link has to be allowed before it can be opened.
 */
using Vorn.Engine.Device;

namespace Vorn.Engine.Tests.Device;

public class DeviceServicesTests
{
    [Theory]
    [InlineData("25m", 25 * 60)]
    [InlineData("24h", 24 * 3600)]
    [InlineData("-3d", -3 * 86400)]
    [InlineData("+90s", 90)]
    [InlineData("1h30m", 5400)]
    [InlineData("0m", 0)]
    public void Durations_read_as_a_player_types_them(string text, long seconds)
    {
        Assert.True(DurationText.TryParse(text, out var d));
        Assert.Equal(TimeSpan.FromSeconds(seconds), d);
        // Only the duration has to survive Format, not the spelling: 90 seconds may come back as
        // different text but must parse to the same value.
        Assert.True(DurationText.TryParse(DurationText.Format(d), out var again));
        Assert.Equal(d, again);
    }

    [Theory]
    [InlineData("")]
    [InlineData("25")]        // no unit
    [InlineData("m")]         // no number
    [InlineData("-")]
    [InlineData("3w")]        // unknown unit
    [InlineData("1.5h")]      // whole numbers only
    [InlineData("25 m")]
    [InlineData("--3d")]
    [InlineData("3d-")]
    [InlineData("99999999999d")]
    [InlineData("3651d")]     // more than ten years
    public void Anything_else_is_not_a_duration(string text)
        => Assert.False(DurationText.TryParse(text, out _));

    [Fact]
    public void The_offset_clock_follows_its_source_moved_by_the_offset()
    {
        var source = new ManualDeviceClock(new DateTime(2026, 3, 1, 23, 50, 0));
        var clock = new OffsetDeviceClock(source, TimeSpan.FromMinutes(25));
        // 23:50 plus 25 minutes crosses midnight, so the date has to roll over as well as the
        // time.
        Assert.Equal(new DateTime(2026, 3, 2, 0, 15, 0), clock.Now);
        source.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(new DateTime(2026, 3, 2, 0, 15, 10), clock.Now);
    }

    [Fact]
    public void Only_configured_https_links_are_opened_recorded_and_announced()
    {
        var device = new DeviceServices(new ManualDeviceClock());
        var log = new List<string>();
        var opened = new List<string>();
        var announced = new List<string>();
        device.Log = log.Add;
        device.LinkOpener = opened.Add;
        device.LinkOpened += announced.Add;
        device.AllowLinks(new[] { "https://example.com/vorn/store" });

        Assert.True(device.OpenUrl("https://example.com/vorn/store"));
        // Matching is exact: a trailing slash, an upper-case scheme or extra text after an allowed
        // link each make it a different, refused link.
        foreach (var other in new[]
        {
            "https://example.com/vorn/store/", "https://example.com/vorn/other", "http://example.com/vorn/store",
            "HTTPS://example.com/vorn/store", "file:///etc/passwd", "https://example.com/vorn/store; rm -rf ~", "",
        })
            Assert.False(device.OpenUrl(other));

        Assert.Equal(new[] { "https://example.com/vorn/store" }, device.OpenedLinks);
        // The recorded list, the opener and the event must each hold just the one accepted link,
        // so a refused link that reached any of them would fail here.
        Assert.Equal(device.OpenedLinks, opened);
        Assert.Equal(device.OpenedLinks, announced);
        // One log line is expected for each of the seven refused strings above, the empty one
        // included.
        Assert.Equal(7, log.Count(l => l.StartsWith("link refused", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("http://example.com/x")]
    [InlineData("example.com/x")]
    [InlineData("https:///x")]
    [InlineData("https://user:pw@example.com/x")]
    [InlineData("https://example.com/a b")]
    public void Links_that_are_not_absolute_https_cannot_even_be_allowed(string link)
    {
        var device = new DeviceServices(new ManualDeviceClock());
        // The refusal comes as an exception when the list is set up, not later as a false result
        // from OpenUrl.
        Assert.Throws<ArgumentException>(() => device.AllowLinks(new[] { link }));
    }

    [Fact]
    public void Offline_reads_as_not_reachable_whatever_the_system_says()
    {
        // The source keeps reporting a carrier connection throughout, so the change seen below can
        // come only from the Offline flag.
        var device = new DeviceServices(new ManualDeviceClock()) { ReachabilitySource = () => NetworkReachability.ReachableViaCarrierDataNetwork };
        Assert.True(device.IsReachable);
        device.Offline = true;
        Assert.Equal(NetworkReachability.NotReachable, device.Reachability);
        Assert.False(device.IsReachable);
    }
}
