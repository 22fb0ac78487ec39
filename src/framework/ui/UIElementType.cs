/// <summary>
/// The kinds of on-screen element the UI module knows; the values are stored in scene data, so they
/// never change once given.
/// </summary>
public enum UIElementType
{
    TotalCoinsText = 0,
    Progressbar = 1,
    FeverSlider = 2,
    FeverFeedback = 3,
    LevelPassedText = 4,
    BonusLevelText = 5,
    SwipeTutorial = 6,
    TapToDoStuffTutorial = 7,
    MainMenu = 8,
    ShopMenu = 9,
    GalleryMenu = 10,
    LevelFailedMenu = 11,
    LevelCompletedMenu = 12,
    NextUnlockPanel = 13,
    LoadingBar1 = 14,
    LoadingBar2 = 15,
    LoadingBar3 = 16,
    Dialog = 17,
    CalloutText = 18,
    BonusLevelRewardMenu = 19,
    FPSCounter = 20,
    TopRestartButton = 21,
    TopSkipLevelButton = 22,
    TopCurrentLevelText = 23,
}
