namespace CityBus;

// Values are part of saved data, settings assets and backend answers: never renumber.

public enum Scenes { SplashScreen = 0, LoadingScreen = 1, MainMenu = 2, LevelSelection = 3, PlayerSelection = 4, GamePlay = 5 }

public enum GameMode { LevelMode = 0, SurvivalMode = 1, SandboxMode = 2 }

public enum GameState { None = 0, GamePaused = 1, GameResumed = 2, GameWin = 3, GameLoose = 4 }

public enum SoundType
{
    GameSplash = 0, MenusMusic = 1, GamePlayMusic = 2, LevelComplete = 3, LevelFailed = 4,
    ButtonPressed = 5, CountDown = 6, VirtualItemPurchased = 7,
}

public enum CurrencyTypes { Coins = 0, Gems = 1 }

/// <summary>How a vehicle becomes available.</summary>
public enum ItemPurchaseTypes { None = 0, LevelBased = 1, VirtualItem = 2, CurrencyItem = 3, VirtualOrCurrencyItem = 4 }

/// <summary>Ad kinds; also the file-kind code of the cross-promotion catalogue, hence starting at 1.</summary>
public enum AdTypes { ICON = 1, INTERSTITIAL = 2, NATIVE = 3, VIDEO = 4, BANNER = 5, REWARDED = 6, INTERSTITIALVIDEO = 7, NATIVEVIDEO = 8 }

public enum PlacementNames { MainMenu = 0, LevelSelection = 1, PlayerSelection = 2, LoadingScreen = 3, PauseScreen = 4, LevelComplete = 5, LevelFailed = 6 }

public enum PlacementTypes { Network = 0, CrossPromo = 1, Both = 2 }

/// <summary>Publishing brands.</summary>
public enum Brands { Tessaro = 0, Quimbel = 1, Ludrow = 2, Hexmoor = 3, Vornan = 4, Selvane = 5 }

/// <summary>Store the build is made for.</summary>
public enum Platforms { Google = 0, Apple = 1, Amazon = 2, UDP = 3 }

public enum ProjectCategory
{
    Action = 0, Adventure = 1, Arcade = 2, Board = 3, Card = 4, Casino = 5, Casual = 6, Education = 7, Music = 8,
    Puzzle = 9, Racing = 10, RolePlaying = 11, Simulation = 12, Sports = 13, Strategy = 14, Trivia = 15, Word = 16,
}

public enum Orientation { Landscape = 0, Portrait = 1 }

public enum CampaignType { LocalCampaign = 0, BrandCampaign = 1, CategoryCampaign = 2, UniversalCampaign = 3 }

public enum Stage { TESTING = 0, PRODUCTION = 1 }

public enum BuildTypes { AppBundle = 0, APK = 1 }
