using System.Numerics;
using Engine;
using Newtonsoft.Json.Linq;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>
/// A video and the screen it was asked from each stop game time and each give back only their own
/// stop, whichever closes first; the game then runs and saves as before.
/// </summary>
public sealed class TimeStopTests
{
    public enum AskedFrom { EndScreen, Shop, FoodButton, Interstitial }

    public enum ClosesFirst { Video, Screen }

    public static TheoryData<AskedFrom, ClosesFirst> Cases()
    {
        var data = new TheoryData<AskedFrom, ClosesFirst>();
        foreach (var where in Enum.GetValues<AskedFrom>())
            foreach (var first in Enum.GetValues<ClosesFirst>()) data.Add(where, first);
        return data;
    }

    // The screen that shows the video, what that screen needs while it stays open (1: time runs;
    // 0: it stops time itself), and how it closes.
    sealed record Screen(float Needs, Action Close);

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheTimeScaleAfterAVideoIsWhatTheScreenStillOpenNeedsAndTheNextChangeIsStored(AskedFrom where, ClosesFirst first)
    {
        using var g = new FlowGame(new StartedGame.Setup { InstantAds = false, Interstitial = true });
        g.StepUntil(Mgr.AdMgr.IsRewardADReady, 3f, "a loaded video");
        var screen = Open(g, where);
        Assert.NotNull(g.Game.Ads.Showing);
        Assert.Equal(0f, Clock.TimeScale);

        if (first == ClosesFirst.Video)
        {
            CloseVideo(g);
            Assert.Equal(screen.Needs, Clock.TimeScale);
            screen.Close();
        }
        else
        {
            screen.Close();
            // The video is still on screen.
            Assert.NotNull(g.Game.Ads.Showing);
            Assert.Equal(0f, Clock.TimeScale);
            CloseVideo(g);
        }
        if (where is AskedFrom.EndScreen or AskedFrom.Interstitial) g.StepUntil(g.MenuShown, 10f, "the menu");
        Assert.Equal(1f, Clock.TimeScale);

        // Game time runs, so the auto-save writes the next change without any quit.
        var coins = g.Player.GetCoin() + 777;
        g.Player.SetCoin(coins);
        g.Step(2.5f);
        g.Runtime.Storage.WaitForWrites();
        Assert.Equal(coins.ToString(), StoredCoins(g.Game.DataFolder));
        Assert.Empty(g.Errors);
    }

    static Screen Open(FlowGame g, AskedFrom where)
    {
        switch (where)
        {
            case AskedFrom.EndScreen:
            {
                var end = LoseToTheEndScreen(g);
                g.Game.Tap(end, "Root/VideoButton");
                // The video first: closed before its reward, it leaves the screen up for a single
                // collect. The screen first: the reward granted collects double and closes it.
                return new Screen(0f, () =>
                {
                    if (g.Game.Ads.Showing is null) g.CloseBattleEnd();
                    else g.Step(5.5f);
                    AssertClosed(g);
                });
            }
            case AskedFrom.Shop:
            {
                g.Game.Open<ShopPanel>();
                var item = g.Player.GetAllShopItems().First(i => i.GetCurrentCostType() == eCostType.AD);
                g.Game.UI.Get<ShopPanel>()!.OnClickBuy(item);
                return new Screen(1f, () =>
                {
                    g.Game.UI.Close<ShopPanel>();
                    g.Step(0.5f);
                });
            }
            case AskedFrom.FoodButton:
            {
                g.StartNormalBattle();
                var hud = g.Game.UI.Get<BattlePanel>()!;
                hud.OnClickFood();
                // The back key reaches the battle screen behind the video: its pause dialog opens.
                hud.OnClickPause();
                return new Screen(0f, () =>
                {
                    hud.OnClickContinue();
                    g.Step(0.5f);
                });
            }
            default:
            {
                var end = LoseToTheEndScreen(g);
                Assert.True(Mgr.AdMgr.IsInterstitialADReady(false));
                Mgr.AdMgr.TryShowInterstitialAD("Level");
                g.Step();
                return new Screen(0f, () =>
                {
                    // The ad covers the screen; the back key still reaches the end screen.
                    if (g.Game.Ads.Showing is null) g.Game.Tap(end, "Root/CloseBtn");
                    else end.OnEsc(1);
                    AssertClosed(g);
                });
            }
        }
    }

    static void AssertClosed(FlowGame g) => Assert.True(g.Game.UI.Get<BattleEndPanel>() is null or { IsClosing: true });

    static BattleEndPanel LoseToTheEndScreen(FlowGame g)
    {
        g.StartNormalBattle().AddCoin(150);
        g.LoseBattle();
        g.StepUntil(() => g.Game.UI.Get<BattleEndPanel>() is not null, 5f, "the end screen");
        // Its open tweens settle on unscaled time.
        g.Step(0.4f);
        return g.Game.UI.Get<BattleEndPanel>()!;
    }

    static void CloseVideo(FlowGame g)
    {
        g.Game.Ads.CloseAd();
        g.Step(0.1f);
        Assert.Null(g.Game.Ads.Showing);
    }

    internal static string StoredCoins(string dataFolder)
    {
        var store = JObject.Parse(File.ReadAllText(Path.Combine(dataFolder, KeyValueStore.DefaultFileName)));
        return (string)JObject.Parse((string)store[typeof(PlayerInfo).FullName!]!)["currentCoin"]!;
    }
}
