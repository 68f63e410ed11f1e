using System.Numerics;
using Rushline.Game;
using Rushline.Platform;
using Rushline.Platform.Headless;
using Xunit;

namespace Rushline.Tests.Game;

/// <summary>From the main menu through level 1 to the win, back to the level select, and across a restart.</summary>
public class LevelFlowTests
{
    private static CodeSceneLibrary Scenes() => new CodeSceneLibrary()
        .Add(0, "main menu", s => MainMenu.Build(s))
        .Add(3, "level 1", s =>
        {
            Fixtures.Level(s, new RunnerSetup { Kinematic = true, FinishX = 40f });
            foreach (var x in new[] { 10f, 12f, 14f })
            {
                var coin = s.CreateObject($"coin{x}");
                coin.Transform.Position = new Vector3(x, 0.5f, 0f);
                coin.AddComponent(new Collider { Size = new Vector2(0.6f, 0.6f), IsTrigger = true });
                coin.AddComponent(new gold { distance = 6f, speed = 12f, magnettime = 8f, starmagnettime = 8f, goldpartical = Fixtures.Effect("coinfx") });
            }
        })
        .Add(4, "level 2", s => Fixtures.Level(s, new RunnerSetup()));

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

        // Until the runner moves under physics here, the pickups and the finish are entered directly.
        var player = host.Get("kobu");
        host.Press("up");
        host.Step(20);
        Fixtures.Trigger(host.Get("coin10"), player);
        host.Press("down");
        host.Step(20);
        Fixtures.Trigger(host.Get("coin12"), player);
        host.Step(20);
        Fixtures.Trigger(host.Get("finish"), player);
        host.StepSeconds(6.1f);

        Assert.True(host.Shown("winmenu"));
        Assert.Equal(3, prefs.GetInt(PrefKeys.Levelpassed));
        Assert.Equal(5 + 40 + 2, prefs.GetInt(PrefKeys.GoldAmount));
        Assert.Equal(42, goldText.coinAmount);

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
        Assert.Equal(47, goldmenu.coinAmount);
    }
}
