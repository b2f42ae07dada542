using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The player's progress. Exactly one record is current (<see cref="Instance"/>); the save file
/// holds its ten members in the order they are declared here.
/// </summary>
public sealed class SaveData
{
    public static SaveData? Instance;

    static SaveData() => ProcessState.Register(() => Instance = null);

    public bool RemoveAds;
    public int Level;
    public int LevelNaval;
    public int Coins;
    public int XP;
    public Rank CurrentRank;
    public bool LevelSideInstruction;
    public bool AISideInstruction;
    public bool MultiPlayerTutorial;
    public string? hashOfSaveData;

    /// <summary>A new game: levels 1, every tutorial still to show, nothing else.</summary>
    public SaveData()
    {
        RemoveAds = false;
        Level = 1;
        LevelNaval = 1;
        Coins = 0;
        XP = 0;
        CurrentRank = Rank.One;
        LevelSideInstruction = true;
        AISideInstruction = true;
        MultiPlayerTutorial = true;
        hashOfSaveData = null;
    }

    public SaveData(bool ads, int levels, int levelNaval, int coins, int xp, Rank rank_c, bool levelsideinstruction, bool aisideinstruction, bool multiplayertutorial)
        : this()
    {
        RemoveAds = ads;
        Level = levels;
        LevelNaval = levelNaval;
        Coins = coins;
        XP = xp;
        CurrentRank = rank_c;
        LevelSideInstruction = levelsideinstruction;
        AISideInstruction = aisideinstruction;
        MultiPlayerTutorial = multiplayertutorial;
    }
}
