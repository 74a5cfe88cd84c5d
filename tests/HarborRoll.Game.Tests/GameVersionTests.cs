/*
 * Checks how the version text is split, that it agrees with the built assemblies, and that the
 * settings panel displays it. The first two tests call GameVersion directly; the last drives the
 * home scene through GameHarness.
 */
using System.Reflection;
using HarborRoll.Engine;
using HarborRoll.Engine.UI;
using static HarborRoll.Game.Tests.Home.Menus;

namespace HarborRoll.Game.Tests;

public sealed class GameVersionTests
{
    /// <summary>
    /// The part after the plus sign is cut to seven characters, and a shorter one such as abc stays
    /// whole. Nothing after the plus gives a null commit, and null or empty input gives 0.0.0.
    /// </summary>
    [Theory]
    [InlineData("0.9.0+4b8105cda59f4ee7baa99f796cf1fce445decd9f", "0.9.0", "4b8105c")]
    [InlineData("1.2.3-beta.1+abc", "1.2.3-beta.1", "abc")]
    [InlineData("0.9.0", "0.9.0", null)]
    [InlineData("0.9.0+", "0.9.0", null)]
    [InlineData("", "0.0.0", null)]
    [InlineData(null, "0.0.0", null)]
    public void SplitsTheNumberFromTheCommit(string? informational, string number, string? commit)
    {
        Assert.Equal((number, commit), GameVersion.Parse(informational));
    }

    [Fact]
    public void NumberIsTheOneEveryAssemblyCarries()
    {
        var engine = typeof(Component).Assembly.GetName().Version!;
        // Only three parts are compared; the assembly version's fourth part, Revision, is left
        // out.
        Assert.Equal($"{engine.Major}.{engine.Minor}.{engine.Build}", GameVersion.Number);
        Assert.StartsWith(GameVersion.Number, typeof(GameSetup).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion);
    }

    [Fact]
    public void SettingsPanelShowsTheVersionAndCommit()
    {
        using var h = new GameHarness();
        h.Load(0);
        h.Step();
        Click("/Canvas/HomePanel/Settings");
        h.Step();
        const string path = "/Canvas/SettingsPanel/Card/Version";
        Assert.True(Active(path));
        Assert.Equal("Version " + GameVersion.Text, Text(path));
        Assert.Contains(GameVersion.Number, At(path).GetComponent<Label>()!.Text);
    }
}
