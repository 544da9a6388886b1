/*
 * Checks the game's version from three sides: how the build's version text is split, whether the
 * commit in this build exists in the checkout, and what the settings page shows. The checkout test
 * asks git through a helper that answers null when git is missing or fails, and is skipped where
 * there is no checkout to ask.
 */
using System.Diagnostics;
using Sluice.Engine;

namespace Sluice.Game.Tests;

/// <summary>The version the build wrote into the game, as the settings page, the log and crash reports show it.</summary>
public sealed class GameVersionTests
{
    /// <summary>
    /// The text is split at the plus sign, and a side that is missing or empty becomes "unknown". A
    /// suffix such as "-beta" stays with the version, and null counts as empty.
    /// </summary>
    [Theory]
    [InlineData("0.9.0+1a2b3c4d5e", "0.9.0", "1a2b3c4d5e")]
    [InlineData("1.2.3-beta+abc", "1.2.3-beta", "abc")]
    [InlineData("0.9.0", "0.9.0", "unknown")]
    [InlineData("0.9.0+", "0.9.0", "unknown")]
    [InlineData("+abc", "unknown", "abc")]
    [InlineData("", "unknown", "unknown")]
    [InlineData(null, "unknown", "unknown")]
    public void The_informational_version_splits_into_version_and_commit(string? informational, string version, string commit)
    {
        var v = GameVersion.FromInformational(informational);
        (v.Version, v.Commit).ShouldBe((version, commit));
        v.Display.ShouldBe($"{version} (commit {commit})");
    }

    [SkippableFact]
    public void This_build_carries_the_commit_of_the_checkout_it_was_built_in()
    {
        var build = GameVersion.OfThisBuild;
        build.Version.ShouldMatch(@"^\d+\.\d+\.\d+");
        // Only tells whether there is a checkout at all; the value is not compared with the
        // build's commit.
        var head = Git("rev-parse", "--short=10", "HEAD");
        Skip.If(head == null, "no git checkout here to compare the commit with");
        // the build may be older than the checkout's head, but its commit is one of the checkout's
        var known = Git("cat-file", "-t", build.Commit);
        known.ShouldBe("commit", $"the build's commit {build.Commit} is not a commit of this checkout");
    }

    [Fact]
    public void The_settings_page_shows_the_version_of_its_runtime()
    {
        using var session = Support.GameSession.Start();
        // The made-up version is registered before the menu and settings page open, so the label
        // must take it from the runtime and not from the build.
        session.Runtime.SetService(new GameVersion("4.5.6", "feedbeef00"));
        session.UntilMenu();
        UIManager.Obj.ShouldNotBeNull().ShowSettingPage();
        session.Host.Frame();
        // Single also fails when there is no label or more than one.
        var label = session.Runtime.AllObjects().Select(o => o.GetComponent<VersionLabel>()).OfType<VersionLabel>().Single();
        label.GetComponent<Sluice.Engine.UI.UIText>().ShouldNotBeNull().Text.ShouldBe("Version 4.5.6 (commit feedbeef00)");
    }

    private static string? Git(params string[] args)
    {
        try
        {
            // Git looks for the repository upwards from its working directory, so starting in the
            // test's output folder finds the checkout that holds it.
            var start = new ProcessStartInfo("git") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            // Output is read to its end before waiting, since git could block on a full pipe and
            // never exit.
            var text = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            return p.ExitCode == 0 ? text : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }
}
