using System.Numerics;
using Rushline.Game;
using Rushline.Platform;
using Rushline.Platform.Headless;
using Xunit;

namespace Rushline.Tests.Game;

/// <summary>From the main menu through level 1 to the win, back to the level select, and across a restart.</summary>
public class LevelFlowTests
{
    // Two coins in the way, one overhead for a jump, a hazard to jump over and then the finish.
    private static readonly Track Level1 = new Track { Setup = new RunnerSetup() }
        .Coin("coin10", 10f).Coin("coin12", 12f).Coin("coin18", 18f, 3f)
        .Block("spike", "die", 26f)
        .Finish(40f);

    private static CodeSceneLibrary Scenes() => new CodeSceneLibrary()
        .Add(0, "main menu", s => MainMenu.Build(s))
        .Add(3, "level 1", Level1.Build)
        .Add(4, "level 2", s => Fixtures.Level(s, new RunnerSetup()));

    /// <summary>Presses the button once the runner has come as far as <paramref name="x"/>.</summary>
    private static void PressAt(HeadlessHost host, float x, string button)
    {
        host.StepUntil(() => host.RunnerPosition().X >= x, $"reaching x = {x}");
        host.Tap(button);
    }

    private static void OpenLevelSelect(HeadlessHost host)
    {
        host.Click("play");
        host.Step();
        Assert.True(host.Shown("levels"));
    }

    [Fact]
    public void Winning_level_1_from_the_menu_pays_records_progress_and_unlocks_level_2_after_a_restart()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(PrefKeys.GoldAmount, 5);
        var host = Fixtures.Host(Scenes(), prefs, first: 0);
        host.Step();
        OpenLevelSelect(host);
        Assert.False(host.Shown("btn2"));
        Assert.True(host.Shown("imag2"));

        host.Click("lv1");
        host.Step(2);
        Assert.Equal(3, host.Engine.Scenes.ActiveIndex);

        PressAt(host, 15.6f, "up");     // the top of the jump meets the coin overhead
        PressAt(host, 24f, "up");       // over the hazard
        PressAt(host, 28.5f, "down");   // and down sooner behind it
        host.StepUntil(() => end.stopmoving, "the finish");
        Assert.True(kobu.alife);
        Assert.Equal(0, host.PlayedCount("die"));
        Assert.Equal(0, host.Count("coin10") + host.Count("coin12") + host.Count("coin18"));
        host.StepSeconds(6.1f);

        Assert.True(host.Shown("winmenu"));
        Assert.Equal(3, prefs.GetInt(PrefKeys.Levelpassed));
        Assert.Equal(5 + 40 + 3, prefs.GetInt(PrefKeys.GoldAmount));
        Assert.Equal(43, goldText.coinAmount);

        host.Press("back");
        host.Step(2);
        Assert.Equal(0, host.Engine.Scenes.ActiveIndex);
        Assert.False(end.stopmoving);
        OpenLevelSelect(host);
        Assert.True(host.Shown("btn2"));
        Assert.False(host.Shown("imag2"));
        Assert.False(host.Shown("btn3"));

        var again = Fixtures.Host(Scenes(), prefs, first: 0);
        again.Step();
        OpenLevelSelect(again);
        Assert.True(again.Shown("btn2"));
        Assert.False(again.Shown("imag2"));
        Assert.Equal(48, goldmenu.coinAmount);
    }
}
