/*
 * Runs the game's real executable with bad settings, shifted clocks or no network, and judges it
 * by its exit code and what it writes to standard error. Most tests go through CliTests.Run with a
 * command line that points the data directory at a temporary one. The network test starts its own
 * process under unshare, behind an attribute that skips it where that cannot work. The link opener
 * test is the exception: it calls DesktopLinkOpener directly and lets a small script record what
 * arrives.
 */
using System.Text.Json.Nodes;
using Vorn.Desktop.Device;

namespace Vorn.Desktop.Tests;

/// <summary>Configured values, the device clock and the off-line switch through the real executable.</summary>
public class ServicesCliTests
{
    /// <summary>
    /// The configuration beside the test assembly. Tests only read it; damaged versions are written
    /// to a temporary directory.
    /// </summary>
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "vorn.json");

    /// <summary>
    /// Copies the shipped configuration with one value changed and returns the copy's path. The
    /// value is JSON text, so a string carries its own quotes ("\"cheap\"") while -250 becomes a
    /// number; null removes the key.
    /// </summary>
    private static string Damaged(string path, string? value)
    {
        var root = JsonNode.Parse(File.ReadAllText(Shipped))!;
        var parts = path.Split('.');
        var parent = root;
        // Stops one name short of the end: "shop.cost_shotgun" leaves parent at the shop object,
        // and "cost_shotgun" is then set or removed in it.
        foreach (var p in parts[..^1]) parent = parent[p]!;
        if (value == null) parent.AsObject().Remove(parts[^1]);
        else parent[parts[^1]] = JsonNode.Parse(value);
        var file = Path.Combine(CliTests.TempDir(), "vorn.json");
        File.WriteAllText(file, root.ToJsonString());
        return file;
    }

    [Theory]
    [InlineData("links.privacy", null, "links.privacy is missing")]
    [InlineData("shop.cost_shotgun", "\"cheap\"", "shop.cost_shotgun must be a whole number of gold")]
    [InlineData("links.store", "\"http://example.com/vorn/store\"", "links.store must be an absolute https: link")]
    [InlineData("shop.cost_minigun", "-250", "shop.cost_minigun must be between 1 and 99999 gold")]
    public void A_damaged_configuration_stops_the_game_with_one_line_and_exit_2(string path, string? value, string message)
    {
        var file = Damaged(path, value);
        var r = CliTests.Run($"--headless --frames 1 --config \"{file}\" --data-dir \"{CliTests.TempDir()}\"");
        Assert.Equal(2, r.Code);
        // Single() throws if standard error holds more than one line, so this also checks the
        // one-line rule.
        Assert.StartsWith($"vorn: {file}: {message}", r.Err.Trim().Split('\n').Single());
        // A .NET stack trace would show up as lines starting with "   at ".
        Assert.DoesNotContain("   at ", r.Err);
    }

    [Fact]
    public void A_missing_or_malformed_file_is_one_line_and_exit_2()
    {
        var missing = Path.Combine(CliTests.TempDir(), "absent.json");
        var r = CliTests.Run($"--headless --frames 1 --config \"{missing}\" --data-dir \"{CliTests.TempDir()}\"");
        Assert.Equal(2, r.Code);
        Assert.Equal($"vorn: {missing}: no such file", r.Err.Trim());

        var broken = Path.Combine(CliTests.TempDir(), "vorn.json");
        // The first 200 characters end before the root object closes, so parsing must fail.
        File.WriteAllText(broken, File.ReadAllText(Shipped)[..200]);
        r = CliTests.Run($"--headless --frames 1 --config \"{broken}\" --data-dir \"{CliTests.TempDir()}\"");
        Assert.Equal(2, r.Code);
        Assert.StartsWith($"vorn: {broken}: not valid JSON", r.Err.Trim());
        Assert.Single(r.Err.Trim().Split('\n'));
    }

    [Fact]
    public void The_shipped_file_offline_and_a_clock_offset_start_a_game()
    {
        var r = CliTests.Run($"--headless --scene menu --frames 30 --offline --clock-offset -3d --log-level info --data-dir \"{CliTests.TempDir()}\"");
        Assert.Equal(0, r.Code);
        Assert.Contains("device clock shifted by -3d: it reads ", r.Err);
        Assert.Contains("offline: every outside service is off", r.Err);
    }

    /// <summary>
    /// An unknown unit, a missing unit and a fraction.
    /// </summary>
    [Theory]
    [InlineData("3x")]
    [InlineData("25")]
    [InlineData("1.5h")]
    public void A_bad_clock_offset_is_refused(string offset)
    {
        var r = CliTests.Run($"--headless --frames 1 --clock-offset {offset} --data-dir \"{CliTests.TempDir()}\"");
        Assert.Equal(2, r.Code);
        Assert.Single(r.Err.Trim().Split('\n'));
        Assert.Contains($"--clock-offset wants a duration such as 25m, 24h or -3d (units s, m, h, d; got '{offset}')", r.Err);
    }

    /// <summary>A fact that runs the game in a network namespace of its own (only loopback, and down).</summary>
    public sealed class NeedsNetworkNamespaceFactAttribute : FactAttribute
    {
        /// <summary>
        /// Lazy keeps the answer, so the probe runs once however many tests carry the attribute;
        /// null means the test can run.
        /// </summary>
        private static readonly Lazy<string?> Reason = new(() =>
        {
            if (!OperatingSystem.IsLinux()) return "network namespaces are a Linux thing";
            try
            {
                // Runs the command "true" in a new namespace, so a non-zero exit shows that
                // creating the namespace was refused.
                using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("unshare", "--net true")
                { UseShellExecute = false, RedirectStandardError = true })!;
                p.WaitForExit(10_000);
                return p.ExitCode == 0 ? null : "unshare --net is not allowed for this user";
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // Process.Start throws this when the program cannot be started.
                return "no unshare on this machine";
            }
        });

        public NeedsNetworkNamespaceFactAttribute()
        {
            if (Reason.Value is { } r) Skip = r;
        }
    }

    [NeedsNetworkNamespaceFact]
    public void Without_a_network_interface_the_game_reads_not_reachable()
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "vorn.dll");
        var psi = new System.Diagnostics.ProcessStartInfo("unshare")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var a in new[] { "--net", "dotnet", exe, "--headless", "--frames", "1", "--log-level", "info", "--data-dir", CliTests.TempDir() }) psi.ArgumentList.Add(a);
        psi.Environment["CI"] = "true";
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Read in the background while standard output is drained; otherwise a full error pipe
        // could block the child and hang both sides.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000));
        // Having no network is a normal state, not a failure.
        Assert.Equal(0, p.ExitCode);
        Assert.Contains("network: not reachable", err.Result);
    }

    [Fact]
    public void The_desktop_opener_gets_the_link_as_one_argument_and_no_shell()
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = CliTests.TempDir();
        var record = Path.Combine(dir, "args");
        var fake = Path.Combine(dir, "opener");
        // Writes one line per argument it was given.
        File.WriteAllText(fake, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '{record}'; done\n");
        // Without the execute bit the system would refuse to start the script.
        File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        // The space, &, ;, quotes and $(...) would be split or expanded by a shell; passed as one
        // argument, the link is recorded unchanged on a single line.
        const string link = "https://example.com/vorn/a page?x=1&y=$(touch pwned);z='q'";
        using (var p = new DesktopLinkOpener(fake).Open(link)!) Assert.True(p.WaitForExit(10_000));

        Assert.Equal(new[] { link }, File.ReadAllLines(record));
        Assert.False(File.Exists(Path.Combine(dir, "pwned")));
        // A relative touch would land in the working directory, so that is checked as well as the
        // temporary one.
        Assert.False(File.Exists("pwned"));
    }
}
