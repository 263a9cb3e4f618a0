using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game.Tests;

/// <summary>The result screen's advert button: live only with an advert and cash, and paying what it showed when pressed.</summary>
public class ResultAdvertTests
{
    private static Canvas_Victory Open(AdsRig r, int cash, bool win = true)
    {
        UIContent.Register(r.World);
        var screen = UI_Game.Instance.OpenUI<Canvas_Victory>(UIID.Victory)!;
        screen.OnInit(cash, win);
        r.Step(15); // the screen's opening ease
        return screen;
    }

    [Fact]
    public void ThePayoutIsTheAmountTheButtonShowedAtThePressWhileTheNeedleWaits()
    {
        using var r = new AdsRig();
        r.StepSeconds(3); // a rewarded advert loads
        var screen = Open(r, 40);
        Assert.True(screen.adsButton!.Interactable);
        r.Step(23); // the needle has moved into another zone since the start
        var shown = screen.moneyAdsText!.Value;
        var at = screen.luckyBar!.sliderValue;
        Assert.NotEqual("80", shown);

        r.Tap(screen.adsButton);
        Assert.Contains("Start Show Reward", r.Lines);
        // The press stopped the needle where it was (the tap's own two frames moved it a little first).
        var stopped = screen.luckyBar.sliderValue;
        Assert.InRange(stopped, at - 0.05f, at + 0.05f);
        Assert.Equal(shown, screen.moneyAdsText.Value);
        r.StepSeconds(10.1f);
        Assert.Equal(stopped, screen.luckyBar.sliderValue);
        Assert.Equal(shown, screen.moneyAdsText.Value);
        r.Tap(r.Network.View!.CloseButton);
        r.Step(2);
        Assert.Contains("x cash : " + screen.moneyAdsText.Value, r.Lines);
        Assert.Single(r.Lines, l => l.StartsWith("x cash : ", StringComparison.Ordinal));
    }

    [Fact]
    public void AnAdvertClosedEarlyPaysNothingAndTheNeedleSwingsOn()
    {
        using var r = new AdsRig();
        r.StepSeconds(3);
        var screen = Open(r, 40);
        r.Tap(screen.adsButton!);
        var stopped = screen.luckyBar!.sliderValue;
        r.StepSeconds(1);
        Assert.Equal(stopped, screen.luckyBar.sliderValue);
        r.Tap(r.Network.View!.CloseButton); // before the reward
        r.Step(5);
        Assert.DoesNotContain(r.Lines, l => l.StartsWith("x cash : ", StringComparison.Ordinal));
        Assert.NotEqual(stopped, screen.luckyBar.sliderValue);
        Assert.True(screen.IsShown);
    }

    [Theory]
    [InlineData(0f, 40, true, false)]   // nothing loaded: shown, greyed out, a press asks for nothing
    [InlineData(1f, 0, false, false)]   // nothing to multiply: no offer at all
    public void TheButtonOffersNothingItCannotGive(float fill, int cash, bool shown, bool live)
    {
        using var r = new AdsRig(fill: fill);
        r.StepSeconds(3);
        var screen = Open(r, cash, win: cash > 0);
        var button = screen.adsButton!;
        Assert.Equal(shown, button.GameObject.ActiveInHierarchy);
        Assert.Equal(live, button.Interactable);
        screen.AdsButton();
        r.Step(2);
        Assert.DoesNotContain("Start Show Reward", r.Lines);
        Assert.True(screen.luckyBar!.isSliding);
    }
}
