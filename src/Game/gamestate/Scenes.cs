namespace Battlegrid.Game;

/// <summary>Screens of the game flow; the name of a value is the name of its scene.</summary>
public enum Scenes
{
    SplashScreen = 0,
    MainMenu = 1,
    LevelSelection = 2,
    PlayerSelection = 3,
    GamePlay = 4,
    ObserverSelection = 5,
}
