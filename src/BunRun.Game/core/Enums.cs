namespace BunRun.Game;

// The numeric values index lists filled in the scene (one canvas per UIID, one clip per FxID) and some
// are saved with the player's progress: append new members, never reorder or renumber.

public enum GameState { Shop = 0, MainMenu = 1, Pause = 2, GamePlay = 3 }

public enum GamePlay { Stack = 0, Queue = 1 }

public enum GameMode { Burger = 0, Candy = 1, Sandwich = 2, Rotten = 3 }

public enum GameResult { Win = 0, Lose = 1 }

public enum BurgerState { Good = 0, CutOff = 1, Spicy = 2, Flat = 3, Roten = 4, Shit = 5 }

/// <summary>Decorations a top bun can wear; <see cref="None"/> (the last value) means none.</summary>
public enum DecorItem { Fork = 0, Wing = 1, Gangster = 2, Crown = 3, Cap = 4, Glasses = 5, FlagUS = 6, FlagUK = 7, TopHat = 8, None = 9 }

public enum ButtonState { Buy = 0, Equip = 1, Equipped = 2, Ads = 3, CommingSoon = 4 }

public enum PriceType { Ads = 0, Gem = 1 }

public enum SoundID { BG_1 = 0 }

public enum FxID
{
    Click = 0,
    OpenPopup = 1,
    Jump = 2,
    Flat = 3,
    Hurt = 4,
    Cut = 5,
    LevelComplete = 6,
    CollectItem = 7,
    BuyFuniture = 8,
    NewDecor = 9,
    BurgerCollect = 10,
    CashCollect = 11,
    Fork = 12,
    Hammer = 13,
    CashReceipt = 14,
    CustomerSmile = 15,
}

public enum UIID
{
    GamePlay = 0,
    BlockRaycast = 1,
    MainMenu = 2,
    Setting = 3,
    Victory = 4,
    Fail = 5,
    LoadingGamePlay = 6,
    ChangeScene = 7,
    YourStore = 8,
}

public enum WatchVideoRewardType { NONE = 0, X2CLAIM = 1, UNLOCKITEM = 2, TEST_ADS = 3 }

public enum AdsMediationType { ADMOB = 0 }

public enum RotateAxis { X = 0, Y = 1, Z = 2 }

/// <summary>Every ingredient kind, alphabetical as first authored; the ingredient pools on <see cref="Burger"/> give the play order.</summary>
public enum BurgerItemType
{
    Bacon = 0,
    BaconRotten = 1,
    Candy_1 = 2,
    Candy_2 = 3,
    Candy_3 = 4,
    Candy_4 = 5,
    Candy_5 = 6,
    Champignon = 7,
    Cheese_1 = 8,
    Cheese_2 = 9,
    Cheese_3 = 10,
    CheeseRotten = 11,
    Chilie = 12,
    CockroachRotten = 13,
    Cucumber = 14,
    CucumberRotten = 15,
    Egg = 16,
    FishFull = 17,
    FishRotten = 18,
    FishStake = 19,
    Fries = 20,
    HotDog = 21,
    Onion = 22,
    OnionRotten = 23,
    Salad = 24,
    SaladRotten = 25,
    Shrimp = 26,
    ShrimpRotten = 27,
    SpicyChili = 28,
    Stake = 29,
    StakeRotten = 30,
    Shit = 31,
    Tentacle = 32,
    Tomato = 33,
    TomatoRotten = 34,
}
