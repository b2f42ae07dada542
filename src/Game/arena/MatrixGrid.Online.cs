using System.Collections;
using System.Numerics;
using Battlegrid.Engine;
using Battlegrid.Net.Client;

namespace Battlegrid.Game;

/// <summary>
/// The arena in a match between two players. Each device builds only its own team's grid, under a grid
/// parent created over the network; the host creates both unit holders and tells each device to spawn its
/// own army, which it creates over the network so that the other device gets copies. Each device watches
/// only its own army: the one whose army is gone announces the other team's victory to both, and each
/// shows its own result, pays a victory, and returns to the placement screen in the same room.
/// </summary>
public sealed partial class MatrixGrid
{
    /// <summary>The land scenery of a match between two players.</summary>
    public const string OnlineLandScenery = "Environment";

    /// <summary>Where the templates of the grid parents and unit holders of a match are found, by their placeholder's name.</summary>
    public const string SpawnerFolder = "Database/Spawners/";

    public const string TeamAHolderName = "TeamA_Parent_Network(Clone)";
    public const string TeamBHolderName = "TeamB_Parent_Network(Clone)";

    /// <summary>The arena's own network view id in the battle scene.</summary>
    public const int ArenaViewId = 2;

    public const int VictoryCoins = 10;
    public const int VictoryXP = 20;

    public const string YouLabel = "You";
    public const string EnemyLabel = "Enemy";

    /// <summary>Seconds after the spawn call after which an empty army loses.</summary>
    public const float ForceWinDelay = 2f;

    /// <summary>Seconds the result shows before both go back to the placement screen.</summary>
    public const float ReturnDelay = 3f;

    public UiText? NetworkName1Text;
    public UiText? NetworkName2Text;
    public Transform? TeamA_T_Network;
    public Transform? TeamB_T_Network;
    public SceneObject? TeamA_Parent_Network;
    public SceneObject? TeamB_Parent_Network;
    public SceneObject? TeamA_Parent_Network_Holder;
    public SceneObject? TeamB_Parent_Network_Holder;
    public NetworkView? MyView;
    public int TeamA_Parent_ViewID;
    public int TeamB_Parent_ViewID;
    public bool RPC_Signaled;
    public UiPanel? SandboxPanel;
    public UiPanel? SandboxPanelCoins;
    public UiText? SandboxTextCoins;
    public UiText? SandboxText;

    private NetworkSession? session;
    private bool hostAtStart;
    private int hostNumberAtStart;
    private bool spawned;
    private bool returning;

    /// <summary>True in a match between two players (the game's online mode).</summary>
    public bool IsOnlineBattle { get; private set; }

    /// <summary>This device's team in the match, fixed when the battle began: "TeamA" on the host, "TeamB" on the other.</summary>
    public string OwnTeam => hostAtStart ? TeamAName : TeamBName;

    /// <summary>Online with both unit-holder placeholders set: the strength bars are the spawn's, not the death reports'.</summary>
    private bool HoldsOnlineArmies => IsOnlineBattle && TeamA_Parent_Network is not null && TeamB_Parent_Network is not null;

    private void StartOnline()
    {
        IsOnlineBattle = true;
        MyView = GetComponent<NetworkView>();
        RPC_Signaled = false;
        session = NetworkSession.Of(Engine);
        if (!session.InRoom)
        {
            Log.Error("The online battle opened outside a room: there is nobody to fight; back to the placement screen");
            StartRoutine(EndMultiplayer());
            return;
        }
        if (MyView is null)
        {
            Log.Error("The arena has no network view in the inspector !");
        }
        hostAtStart = session.IsHost;
        hostNumberAtStart = session.HostNumber;
        session.PlayerActivityChanged += OnPlayerActivityChanged;
        session.PlayerLeft += OnPlayerLeft;
        session.LeftRoom += OnConnectionLost;
        session.ConnectionFailed += OnConnectionLost;

        Transform? placeholder = hostAtStart ? TeamA_T_Network : TeamB_T_Network;
        if (placeholder is null)
        {
            Log.Error($"Team {(hostAtStart ? "A" : "B")} network grid placeholder has not been assigned in the inspector !");
        }
        else if (session.Instantiate(SpawnerFolder + placeholder.Object.Name, placeholder.Position, placeholder.Rotation) is { } gridParent)
        {
            gridParent.Transform.LocalScale = placeholder.LocalScale;
            GenerateGrid(gridParent.Transform, hostAtStart);
        }

        if (TeamA_Parent_Network is null || TeamB_Parent_Network is null)
        {
            Log.Error("The unit holder placeholders have not been assigned in the inspector !");
            return;
        }
        SetLabels(hostAtStart ? YouLabel : EnemyLabel, hostAtStart ? EnemyLabel : YouLabel);
        if (!hostAtStart)
        {
            return;
        }
        TeamA_Parent_Network_Holder = CreateHolder(TeamA_Parent_Network);
        TeamB_Parent_Network_Holder = CreateHolder(TeamB_Parent_Network);
        if (TeamA_Parent_Network_Holder is null || TeamB_Parent_Network_Holder is null || MyView is null)
        {
            Log.Error("The unit holders could not be created; the armies are not spawned");
            return;
        }
        MyView.RPC(nameof(SpawnGridObjects_Network_Master), RpcTarget.Host, ViewIdOf(TeamA_Parent_Network_Holder));
        MyView.RPC(nameof(SpawnGridObjects_Network_Others), RpcTarget.Others, ViewIdOf(TeamB_Parent_Network_Holder));
    }

    private void LeaveOnline()
    {
        if (session is not null)
        {
            session.PlayerActivityChanged -= OnPlayerActivityChanged;
            session.PlayerLeft -= OnPlayerLeft;
            session.LeftRoom -= OnConnectionLost;
            session.ConnectionFailed -= OnConnectionLost;
            session = null;
        }
    }

    /// <summary>The host's army (Team A) is spawned on the host, under the Team A holder.</summary>
    [RemoteCallable]
    public void SpawnGridObjects_Network_Master(int ViewId, RemoteCallInfo info)
    {
        if (!TakesSpawnCall(nameof(SpawnGridObjects_Network_Master), info, host: true))
        {
            return;
        }
        MyView?.RPC(nameof(SetTeamAParent_ViewID), RpcTarget.All, ViewId);
        List<CellProperties> carried = Carrier()?.TeamA ?? [];
        TeamA = [.. carried];
        TeamATotalSize = TeamA.Count;
        if (TeamA.Count == 0)
        {
            StartRoutine(ForceWin(TeamBName));
        }
        Transform? holder = session?.Find(ViewId)?.Object.Transform;
        foreach (CellProperties entry in TeamA)
        {
            PopulateGridNetwork(LeftCells, entry, holder);
        }
        SetFill(Player1HealthImage, Share(TeamA.Count, carried.Count));
        TeamAHealth = TeamA.Count;
        Log.Info("Health : " + TeamA.Count);
    }

    /// <summary>The other player's army (Team B) is spawned on that player's device, under the Team B holder.</summary>
    [RemoteCallable]
    public void SpawnGridObjects_Network_Others(int ViewId, RemoteCallInfo info)
    {
        if (!TakesSpawnCall(nameof(SpawnGridObjects_Network_Others), info, host: false))
        {
            return;
        }
        MyView?.RPC(nameof(SetTeamBParent_ViewID), RpcTarget.All, ViewId);
        TeamB = [.. Carrier()?.TeamB ?? []];
        TeamBTotalSize = TeamB.Count;
        if (TeamB.Count == 0)
        {
            StartRoutine(ForceWin(TeamAName));
        }
        Transform? holder = session?.Find(ViewId)?.Object.Transform;
        foreach (CellProperties entry in TeamB)
        {
            PopulateGridNetwork(RightCells, entry, holder);
        }
        SetFill(Player2HealthImage, Share(TeamB.Count, TeamBTotalSize));
        TeamBHealth = TeamB.Count;
        Log.Info("Health : " + TeamB.Count);
    }

    [RemoteCallable]
    public void SetTeamAParent_ViewID(int ID) => TeamA_Parent_ViewID = ID;

    [RemoteCallable]
    public void SetTeamBParent_ViewID(int ID) => TeamB_Parent_ViewID = ID;

    /// <summary>Creates the entry's unit over the network on the entry's cell, under the holder.</summary>
    public void PopulateGridNetwork(List<GridCell> Cells, CellProperties Object, Transform? Parent)
    {
        GridCell? cell = Cells.FirstOrDefault(c => c.Cell_Grid.ColumnIndex == Object.ColumnIndex && c.Cell_Grid.RowIndex == Object.RowIndex);
        if (cell is null)
        {
            Log.Warning($"No arena cell at row {Object.RowIndex}, column {Object.ColumnIndex}; {Object.ObjToSpawn?.Name ?? "the unit"} was not placed");
            return;
        }
        SpawnNetworkUnit(cell, Object.ObjToSpawn, Parent);
    }

    /// <summary>
    /// The catalogue folder of a unit template, by the behaviour it carries: soldiers, commandos, zombies,
    /// and vehicles and ships. Null for a template that carries none of them.
    /// </summary>
    public static string? UnitFolder(Template template)
    {
        IReadOnlyList<Type> types = template.Root.ComponentTypes;
        return types.Contains(typeof(SoldierAI)) ? "Database/Infantry/"
            : types.Contains(typeof(CommandoAI)) ? "Database/Commando/"
            : types.Contains(typeof(ZombieAI)) ? "Database/Zombie/"
            : types.Contains(typeof(VehicleAI)) ? "Database/Vehicles/"
            : null;
    }

    private void SpawnNetworkUnit(GridCell cell, Template? Obj, Transform? Parent)
    {
        if (Obj is null || session is null)
        {
            Log.Warning($"Cell ({cell.Cell_Grid.RowIndex}, {cell.Cell_Grid.ColumnIndex}) was given no unit template");
            return;
        }
        string? folder = UnitFolder(Obj);
        if (folder is null || !Obj.Path.StartsWith(folder, StringComparison.Ordinal))
        {
            Log.Warning($"'{Obj.Path}' is no unit of the catalogue folders; it is not spawned online");
            return;
        }
        int row = cell.Cell_Grid.RowIndex;
        int column = cell.Cell_Grid.ColumnIndex;
        SceneObject? unit = session.Instantiate(Obj.Path, cell.Transform.Position, Quaternion.Identity, row, column);
        if (unit is null)
        {
            return;
        }
        UnitBehaviour? behaviour = unit.GetComponent<UnitBehaviour>();
        if (Parent is not null)
        {
            if (behaviour is not null)
            {
                behaviour.ParentViewId = ViewIdOf(Parent.Object);
            }
            unit.Transform.SetParent(Parent, keepWorldPose: true);
            unit.Transform.Rotation = Parent.Rotation;
            if (Parent.Object.Name == TeamAHolderName)
            {
                unit.Tag = TeamAName;
            }
            else if (Parent.Object.Name == TeamBHolderName)
            {
                unit.Tag = TeamBName;
            }
        }
        if (behaviour is not null)
        {
            behaviour.Row = row;
            behaviour.Column = column;
        }
    }

    /// <summary>One second after a death report: is this device's own army gone? Then the other team has won.</summary>
    public IEnumerator CheckBattleMultiplayer()
    {
        yield return Wait.ForSeconds(1f);
        List<CellProperties> own = hostAtStart ? TeamA : TeamB;
        if (own.Count > 0 || RPC_Signaled)
        {
            yield break;
        }
        RPC_Signaled = true;
        Announce(hostAtStart ? TeamBName : TeamAName);
    }

    /// <summary>An army that was empty at the spawn loses after <see cref="ForceWinDelay"/> seconds.</summary>
    public IEnumerator ForceWin(string Team)
    {
        yield return Wait.ForSeconds(ForceWinDelay);
        if (Team == TeamAName || Team == TeamBName)
        {
            Announce(Team);
        }
    }

    /// <summary>The winning team, told to both devices; only the first result counts on each.</summary>
    [RemoteCallable]
    public void RPC_FinalResult(string TeamName)
    {
        if (ResultStatus != GameStatus.Undecisive)
        {
            return;
        }
        if (TeamName != TeamAName && TeamName != TeamBName)
        {
            Log.Warning($"The result names no team ('{TeamName}'); no result is shown");
            StartEnd();
            return;
        }
        ResultStatus = TeamName == TeamAName ? GameStatus.MasterWin : GameStatus.LocalWin;
        string me = NetworkNames.ForMarkup(session?.NickName);
        StatusPanel?.Object.SetActive(true);
        SandboxPanel?.Object.SetActive(true);
        // An army that fielded nothing wins nothing: when both sides came empty, whichever empty-army
        // result arrived first must not pay a match nobody fought.
        bool fieldedNothing = (OwnTeam == TeamAName ? TeamATotalSize : TeamBTotalSize) == 0;
        if (TeamName == OwnTeam && fieldedNothing)
        {
            Log.Info($"Battle over: {OwnTeam} is named the winner but fielded no unit; nothing is won");
        }
        if (TeamName == OwnTeam && !fieldedNothing)
        {
            Outcome = VictoryText;
            Log.Info($"Battle over: {VictoryText} for {OwnTeam}");
            PayVictory();
            SandboxPanelCoins?.Object.SetActive(true);
            SetText(SandboxText, "VICTORY | <color=blue> " + me + " </color> WINS THE BATTLE");
            SetText(SandboxTextCoins, $"Earned | <color=green>{VictoryCoins}</color> Coins and <color=red>{VictoryXP}</color> XP");
            if (session is { InRoom: true } inRoom)
            {
                inRoom.Client.AddScore(1);
            }
        }
        else
        {
            Outcome = DefeatText;
            Log.Info($"Battle over: {DefeatText} for {OwnTeam}");
            SetText(SandboxText, "DEFEAT | <color=red> " + me + " </color> LOST THE BATTLE");
        }
        StartEnd();
    }

    /// <summary>Three seconds after the result: this device's army leaves the carrier, the ad counter moves on, and the placement screen opens.</summary>
    public IEnumerator EndMultiplayer()
    {
        yield return Wait.ForSeconds(ReturnDelay);
        Carrier()?.ClearLists(OwnTeam);
        if (AdSchedule.CountEnd())
        {
            if (GamePlayAdManager.instance is { IsDestroyed: false } ads && ads.Engine == Engine)
            {
                ads.ShowFullScreenAd();
            }
            else
            {
                Log.Warning("No ad manager in the battle; the full-screen ad is not shown");
            }
        }
        Engine.Scenes.Load((int)Scenes.PlayerSelection);
    }

    private void OnPlayerActivityChanged(RoomPlayer player)
    {
        Log.Info($"Player {player.NickName} inactive: {player.IsInactive}");
        if (player.IsInactive)
        {
            OpponentGone(player);
        }
    }

    private void OnPlayerLeft(RoomPlayer player)
    {
        Log.Info($"Player {player.NickName} left the battle");
        OpponentGone(player);
    }

    private void OnConnectionLost() => OnConnectionLost("left the room");

    /// <summary>This device is out of the room before a result: nobody can tell it one, so it goes back to the placement screen with nothing paid.</summary>
    private void OnConnectionLost(string cause)
    {
        if (ResultStatus != GameStatus.Undecisive || returning)
        {
            return;
        }
        Log.Warning($"The room was lost during the battle ({cause}); no result, back to the placement screen");
        StartEnd();
    }

    /// <summary>A player who leaves the battle loses it: the team of the one who stayed is announced, by the roles the battle began with.</summary>
    private void OpponentGone(RoomPlayer player)
    {
        if (ResultStatus != GameStatus.Undecisive || (session is not null && player.Number == session.LocalNumber))
        {
            return;
        }
        Announce(player.Number == hostNumberAtStart ? TeamBName : TeamAName);
    }

    /// <summary>Sends the result to both devices; when it cannot be sent (the room is gone) this device still takes it.</summary>
    private void Announce(string team)
    {
        if (MyView is null || session is not { InRoom: true } || !MyView.RPC(nameof(RPC_FinalResult), RpcTarget.All, team))
        {
            RPC_FinalResult(team);
        }
    }

    private void StartEnd()
    {
        if (!returning)
        {
            returning = true;
            StartRoutine(EndMultiplayer());
        }
    }

    /// <summary>Reloads the saved progress, adds the victory's coins and experience, and saves.</summary>
    private void PayVictory()
    {
        SaveData.Instance = new SaveData();
        BRX_SaveLoad.LoadProgress(Engine);
        if (SaveData.Instance is not SaveData record)
        {
            Log.Error("No saved progress could be loaded; the victory was not paid");
            return;
        }
        record.Coins = Saturating.Add(record.Coins, VictoryCoins);
        if (XPManager.Instance is { IsDestroyed: false } own && own.Engine == Engine)
        {
            own.AddXp(VictoryXP);
        }
        else if (Engine.FindFirst<XPManager>() is { } ranks)
        {
            ranks.AddXp(VictoryXP);
        }
        else
        {
            Log.Warning("No rank controller in the battle; the victory's experience is added without a rank check");
            record.XP = Saturating.Add(record.XP, VictoryXP);
        }
        BRX_SaveLoad.SaveProgress(Engine);
    }

    private bool TakesSpawnCall(string call, RemoteCallInfo info, bool host)
    {
        if (!IsOnlineBattle || spawned || hostAtStart != host || info.SenderNumber != hostNumberAtStart)
        {
            Log.Warning($"{call} from player {info.SenderNumber} refused: only the host tells each device once to spawn its own army");
            return false;
        }
        spawned = true;
        return true;
    }

    private SceneObject? CreateHolder(SceneObject placeholder) =>
        session?.Instantiate(SpawnerFolder + placeholder.Name, placeholder.Transform.Position, placeholder.Transform.Rotation);

    private static int ViewIdOf(SceneObject obj) => obj.GetComponent<NetworkView>()?.ViewID ?? 0;

    private void SetLabels(string teamA, string teamB)
    {
        SetText(PlayerName1Text, teamA);
        SetText(NetworkName1Text, teamA);
        SetText(PlayerName2Text, teamB);
        SetText(NetworkName2Text, teamB);
    }

    private static void SetText(UiText? text, string value)
    {
        if (text is not null)
        {
            text.Text = value;
        }
    }

    /// <summary>This engine's carrier of the armies (one device's engine never reads another's).</summary>
    private CarrierScript? Carrier()
    {
        CarrierScript? carrier = CarrierScript.Instance is { IsDestroyed: false } kept && kept.Engine == Engine ? kept : Engine.FindFirst<CarrierScript>();
        if (carrier is null)
        {
            Log.Error("No army carrier came into the battle; this device's army is empty");
        }
        return carrier;
    }
}
