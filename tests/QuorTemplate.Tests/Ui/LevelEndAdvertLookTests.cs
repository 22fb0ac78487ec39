using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Sdk;
using Kraken.Platform.UI;
using QuorTemplateNamespace;
using UiKit = Kraken.Platform.UI.Ui;

namespace QuorTemplateTests.Ui;

/// <summary>The level-end menus' rewarded buttons saying whether an advert is there, with the video stand-in as the network.</summary>
public sealed class LevelEndAdvertLookTests
{
    public static TheoryData<string> Buttons() => ["retry", "bonus stick", "bonus fixed"];

    /// <summary>The level-end scene with a look on each rewarded button: a label and a no-advert label under a canvas group.</summary>
    private static LevelEndScene Scene() => new(ui =>
    {
        Look(ui.levelFailedRestartButtonRewarded!);
        Look(ui.bonusLevelRewardV1AdButton!);
        Look(ui.bonusLevelRewardV2AdButton!);
    });

    private static void Look(Component button)
    {
        var look = button.SceneObject.AddComponent<AdsRewardedButton>();
        look.advertContent = [UiKit.Create(button, "Label").SceneObject];
        var none = UiKit.Create(button, "NoAdvert").SceneObject;
        none.SetActive(false);
        look.noAdvertLabel = none;
        look.group = button.SceneObject.AddComponent<CanvasGroup>();
    }

    private static Component Button(UIModule ui, string button) => button switch
    {
        "retry" => ui.levelFailedRestartButtonRewarded!,
        "bonus stick" => ui.bonusLevelRewardV1AdButton!,
        _ => ui.bonusLevelRewardV2AdButton!,
    };

    private static void Open(LevelEndScene s, string button)
    {
        if (button == "retry")
        {
            s.Ui.LevelFailedMenuType = UIModule.LevelFailedMenu.AllowSkip;
            s.Ui.Show(UIElementType.LevelFailedMenu);
            return;
        }
        s.Ui.BonusLevelRewardMenuType = button == "bonus stick" ? UIModule.BonusLevelRewardMenu.RotatingStick : UIModule.BonusLevelRewardMenu.PredefinedMultiplier;
        s.Ui.Show(UIElementType.BonusLevelRewardMenu);
    }

    private static void Press(UIModule ui, string button)
    {
        switch (button)
        {
            case "retry":
                ui.levelFailedRestartButtonRewarded!.Press();
                break;
            case "bonus stick":
                ui.bonusLevelRewardV1AdButton!.OnPointerDown(new PointerEventData(0, Vector2.Zero));
                break;
            default:
                ui.bonusLevelRewardV2AdButton!.Press();
                break;
        }
    }

    private static void AssertSays(Component button, bool advert)
    {
        var look = button.GetComponent<AdsRewardedButton>()!;
        Assert.Equal(advert, look.AdvertAvailable);
        Assert.Equal(advert, look.advertContent[0].ActiveSelf);
        Assert.Equal(!advert, look.noAdvertLabel!.ActiveSelf);
        Assert.Equal(advert ? 1f : AdsRewardedButton.NO_ADVERT_ALPHA, look.group!.Alpha);
    }

    [Theory]
    [MemberData(nameof(Buttons))]
    public void The_button_says_no_advert_from_the_menus_first_frame_and_follows_the_stand_in_while_the_menu_is_up(string button)
    {
        using var s = Scene();
        var sdk = s.Fixture.Engine.GetSystem<AdVideoSdk>();
        var target = Button(s.Ui, button);

        Open(s, button);
        AssertSays(target, advert: false);
        // Only the look: the button can still be pressed (the failed menu's countdown goes on).
        Assert.True(target.GetComponent<Button>()!.Interactable);
        s.Run(1f);
        AssertSays(target, advert: false);

        sdk.Enabled = true;
        s.Fixture.RunFrame();
        AssertSays(target, advert: true);

        Press(s.Ui, button);
        Assert.True(sdk.IsShowing);
        s.Fixture.RunFrame();
        // The advert on screen is the one there was: none other is ready while it plays.
        AssertSays(target, advert: false);
        s.Run(AdVideoSdk.AdvertSeconds);
        Assert.False(sdk.IsShowing);
        if (button == "retry")
            Assert.Equal(1, s.Restarts);
        else
            Assert.True(s.Fixture.Shop!.Coins > 0);
    }

    [Fact]
    public void Hidden_menus_are_left_alone_and_a_menu_opened_again_is_looked_at_at_once()
    {
        using var s = Scene();
        var sdk = s.Fixture.Engine.GetSystem<AdVideoSdk>();
        var retry = s.Ui.levelFailedRestartButtonRewarded!;
        Open(s, "retry");
        AssertSays(retry, advert: false);
        s.Ui.Hide(UIElementType.LevelFailedMenu);
        s.Run(1f);

        sdk.Enabled = true;
        s.Run(1f);
        // No one looks while the menu is down.
        AssertSays(retry, advert: false);
        Open(s, "retry");
        AssertSays(retry, advert: true);

        // Both menus share one follower: the bonus menu opened over it is looked at at once too.
        sdk.Enabled = false;
        Open(s, "bonus fixed");
        AssertSays(s.Ui.bonusLevelRewardV2AdButton!, advert: false);
        s.Fixture.RunFrame();
        AssertSays(retry, advert: false);
        Assert.Empty(s.Fixture.Host.Log.OfLevel(LogLevel.Error));
    }
}
