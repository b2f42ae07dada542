using System.Collections;
using System.Globalization;
using Battlegrid.Engine;
using Battlegrid.Net.Client;

namespace Battlegrid.Game;

/// <summary>
/// The online placement turn: the room's turn manager (one turn of 20 seconds), the Go button, the timer
/// and the two players' labels, the launch of the battle by the host when both pressed Go or the time is
/// over, the match fee of the player who was waiting, and the reconnect panel when the opponent or the
/// connection is gone. An opponent who drops during placement holds the turn: its time stands still for
/// both, no battle is launched, and the panel says whom the turn waits for and how long; when the
/// opponent is back the turn goes on, and when its time in the room is over this player disconnects as
/// for an opponent who left. Offline it hides its panels and does nothing else.
/// </summary>
public sealed class RpsCore : Behaviour, ITurnListener
{
    public enum TeamType : byte
    {
        None = 0,
        RedTeam = 1,
        BlueTeam = 2,
    }

    public const float TurnDuration = 20f;
    public const int MatchFee = 50;
    public const float ResultsPause = 2f;
    public const string WaitingText = "waiting for another player        00";
    public const string SecondsSuffix = " SECONDS";
    public const string LabelGap = "        ";
    public const string LostTitle = "Connection lost";
    public const string LostMessage = "The opponent or the connection is gone.";
    public const string AwayTitle = "Opponent away";

    public SceneObject? ConnectUiView;
    public UiText? DissconnectedError;
    public SceneObject? GameUiView;
    public UiRect? TimerFillImage;
    public UiText? TurnText;
    public UiText? TimeText;
    public UiText? RemotePlayerText;
    public UiText? LocalPlayerText;
    public NetworkView? MyView;
    public SceneObject? DisconnectedPanel;
    public TurnManager? turnManager;
    public bool IsShowingResults;
    public SceneObject? ProgressBarPanel;
    public UiButton? GoButton;

    /// <summary>The placement board of this screen.</summary>
    public BattlePlacement? Board;

    /// <summary>The name field of the connect view: the debug keys keep still while the player types.</summary>
    public UiTextInput? NameField;

    /// <summary>The reconnect panel's title, message and Reconnect button (the panel also tells whom a held turn waits for).</summary>
    public UiText? DisconnectedTitle;
    public UiText? DisconnectedMessage;
    public SceneObject? ReconnectButton;

    /// <summary>The opponent this turn waits for (dropped, still in the room as inactive); null when nobody is away.</summary>
    public RoomPlayer? AwayPlayer => away;

    private NetworkSession? session;
    private int launchSentForTurn;
    private RoomPlayer? away;
    private double awaySince;
    private bool launchHeld;
    private int pauseAskedFor;

    private static bool Online => GameManager.Instance.Sandbox;

    private BattlePlacement? Placement => Board ?? BattlePlacement.Instance;

    protected override void OnSceneStart()
    {
        ConnectUiView?.SetActive(false);
        DissconnectedError?.Object.SetActive(false);
        ProgressBarPanel?.SetActive(false);
        if (!Online)
        {
            return;
        }
        ProgressBarPanel?.SetActive(true);
        MyView ??= GetComponent<NetworkView>();
        session = NetworkSession.Of(Engine);
        turnManager = session.CreateTurnManager();
        turnManager.Listener = this;
        turnManager.TurnDuration = TurnDuration;
        session.JoinedRoom += OnJoinedRoom;
        session.PlayerEntered += OnPlayerEnteredRoom;
        session.PlayerLeft += OnPlayerLeftRoom;
        session.ConnectionFailed += OnConnectionFailed;
        session.LeftRoom += OnLeftRoom;
        session.PlayerActivityChanged += OnPlayerActivityChanged;
        RefreshUIViews();
        if (GoButton is not null)
        {
            GoButton.Bindings.Clear();
            GoButton.Bindings.Add(OnClickGoButton);
        }
        if (session.InRoom)
        {
            // Back from a battle in the same room.
            StartTurn();
            Log.Info(turnManager.Turn.ToString(CultureInfo.InvariantCulture) + " Is the turn");
            if (Placement is { } board)
            {
                board.SetUiCellsInteractable = true;
                board.SetTeam();
            }
            if (session.Opponent is { IsInactive: true } gone)
            {
                // The opponent dropped on the way back from the battle: this turn waits for it too.
                OnPlayerActivityChanged(gone);
            }
        }
    }

    protected override void OnDestroyed()
    {
        if (session is not null)
        {
            session.JoinedRoom -= OnJoinedRoom;
            session.PlayerEntered -= OnPlayerEnteredRoom;
            session.PlayerLeft -= OnPlayerLeftRoom;
            session.ConnectionFailed -= OnConnectionFailed;
            session.LeftRoom -= OnLeftRoom;
            session.PlayerActivityChanged -= OnPlayerActivityChanged;
            session = null;
        }
        turnManager?.Dispose();
        turnManager = null;
    }

    protected override void OnFrame()
    {
        if (DisconnectedPanel is null)
        {
            Object.Destroy();
            return;
        }
        if (session is null || turnManager is null)
        {
            return;
        }
        if (NameField is not { IsFocused: true })
        {
            if (Engine.Input.GetKeyUp(Key.L))
            {
                session.LeaveRoom();
            }
            if (Engine.Input.GetKeyUp(Key.C))
            {
                session.Connect(string.Empty);
            }
        }
        if (!session.InRoom)
        {
            return;
        }
        turnManager.Update();
        if (away is not null)
        {
            // A turn that began while the opponent was already away (back from a battle) is held once it runs.
            if (!turnManager.IsPaused && !turnManager.IsOver && pauseAskedFor != turnManager.Turn)
            {
                pauseAskedFor = turnManager.Turn;
                turnManager.Pause();
            }
            ShowAway();
        }
        else if (session.IsConnected && DisconnectedPanel.ActiveSelf)
        {
            DisconnectedPanel.SetActive(false);
        }
        if (!session.IsConnected && !session.IsConnecting && !DisconnectedPanel.ActiveSelf)
        {
            DisconnectedPanel.SetActive(true);
        }
        if (session.Room!.PlayerCount >= 2)
        {
            float remaining = turnManager.RemainingSecondsInTurn;
            if (remaining <= 0f)
            {
                return;
            }
            int turn = turnManager.Turn;
            if (TurnText is not null)
            {
                TurnText.Text = turn.ToString(CultureInfo.InvariantCulture);
            }
            if (turn >= 1 && TimeText is not null && !IsShowingResults)
            {
                TimeText.Text = remaining.ToString("F1", CultureInfo.InvariantCulture) + SecondsSuffix;
                SetTimerBar(1f - remaining / turnManager.TurnDuration);
            }
        }
        UpdatePlayerTexts();
    }

    /// <summary>On the host a new turn begins for both peers; elsewhere nothing.</summary>
    public void StartTurn()
    {
        if (session is { IsHost: true } && turnManager is not null)
        {
            turnManager.Turn = turnManager.Turn + 1;
        }
    }

    public void MakeTurn(TeamType selection) => turnManager?.SendMove((byte)selection, finished: true);

    /// <summary>Go: online this player's move (the host Blue, the other Red); offline the board's launch.</summary>
    public void OnClickGoButton()
    {
        if (Online && session is not null)
        {
            MakeTurn(session.IsHost ? TeamType.BlueTeam : TeamType.RedTeam);
        }
        else
        {
            Placement?.PlayLevel();
        }
        if (GoButton is not null)
        {
            GoButton.Interactable = false;
        }
    }

    /// <summary>Connects with no game version (the reconnect panel's button).</summary>
    public void OnClickConnect() => (session ?? NetworkSession.Of(Engine)).Connect(string.Empty);

    public void OnClickReConnectAndRejoin() => (session ?? NetworkSession.Of(Engine)).ReconnectAndRejoin();

    /// <summary>Shows the results for a moment, then the host starts the next turn.</summary>
    public void OnEndTurn() => StartRoutine(ShowResultsThenStartTurn());

    private IEnumerator ShowResultsThenStartTurn()
    {
        IsShowingResults = true;
        yield return Wait.ForSeconds(ResultsPause);
        StartTurn();
    }

    [RemoteCallable]
    public void RPC_LevelChangeCall()
    {
        Log.Info("RPC_LevelChangeCall: the battle is launched");
        Placement?.PlayLevel();
    }

    [RemoteCallable]
    public void DisconnectAll()
    {
        if (session is { IsConnected: true })
        {
            session.Disconnect();
        }
    }

    public void UpdatePlayerTexts()
    {
        if (session is null)
        {
            return;
        }
        RoomPlayer? opponent = session.Opponent;
        if (opponent is not null)
        {
            if (RemotePlayerText is not null)
            {
                RemotePlayerText.Text = NetworkNames.ForMarkup(opponent.NickName) + LabelGap + opponent.Score.ToString("D2", CultureInfo.InvariantCulture);
            }
        }
        else
        {
            SetTimerBar(0f);
            if (TimeText is not null)
            {
                TimeText.Text = string.Empty;
            }
            if (RemotePlayerText is not null)
            {
                RemotePlayerText.Text = WaitingText;
            }
        }
        if (LocalPlayerText is not null)
        {
            int score = session.LocalPlayer?.Score ?? 0;
            LocalPlayerText.Text = "YOU   " + score.ToString("D2", CultureInfo.InvariantCulture);
        }
    }

    public void RefreshUIViews()
    {
        SetTimerBar(0f);
        bool inRoom = session?.InRoom ?? false;
        ConnectUiView?.SetActive(!inRoom);
        GameUiView?.SetActive(inRoom);
    }

    private void SetTimerBar(float elapsed)
    {
        if (TimerFillImage is not null)
        {
            TimerFillImage.AnchorMax = new System.Numerics.Vector2(Math.Clamp(elapsed, 0f, 1f), TimerFillImage.AnchorMax.Y);
        }
    }

    // ---- The room's reports ----

    private void OnJoinedRoom()
    {
        RefreshUIViews();
        DissconnectedError?.Object.SetActive(false);
        if (session!.Room!.PlayerCount == 2)
        {
            if (turnManager!.Turn == 0)
            {
                StartTurn();
            }
        }
        else
        {
            Log.Info("Waiting for another player");
        }
        Placement?.SetTeam();
    }

    private void OnPlayerEnteredRoom(RoomPlayer player)
    {
        Log.Info("Other player arrived");
        if (session!.Room!.PlayerCount != 2)
        {
            return;
        }
        PayMatchFee();
        if (turnManager!.Turn == 0)
        {
            StartTurn();
        }
    }

    /// <summary>The player who was waiting pays for the match: the record is read again from the save file, reduced and saved.</summary>
    private void PayMatchFee()
    {
        SaveData.Instance = new SaveData();
        BRX_SaveLoad.LoadProgress(Engine);
        int before = SaveData.Instance.Coins;
        SaveData.Instance.Coins = Saturating.Add(before, -MatchFee);
        BRX_SaveLoad.SaveProgress(Engine);
        Log.Info($"Match fee: {before} - {MatchFee} = {SaveData.Instance.Coins} coins");
    }

    private void OnPlayerLeftRoom(RoomPlayer player)
    {
        away = null;
        launchHeld = false;
        ShowLost();
        Log.Warning("Other player disconnected! " + player);
        MyView?.RPC(nameof(DisconnectAll), RpcTarget.All);
        if (session is not null)
        {
            session.AutomaticallySyncScene = false;
        }
        DisconnectedPanel?.SetActive(true);
    }

    private void OnConnectionFailed(string cause)
    {
        away = null;
        ShowLost();
        DisconnectedPanel?.SetActive(true);
    }

    /// <summary>
    /// The opponent dropped (it stays in the room as inactive for the room's time) or came back. While it is
    /// away the turn is held for both and no battle starts; back, the turn goes on from where it stood, and a
    /// launch that came due meanwhile happens then.
    /// </summary>
    private void OnPlayerActivityChanged(RoomPlayer player)
    {
        if (session is not { InRoom: true } || turnManager is null || player.Number == session.LocalNumber)
        {
            return;
        }
        if (player.IsInactive)
        {
            if (away is not null)
            {
                return;
            }
            away = player;
            awaySince = Engine.Time.UnscaledNow;
            Log.Warning($"{player.NickName} lost the connection during turn {turnManager.Turn}; the turn waits for them up to {AwaySeconds(0):0} s");
            pauseAskedFor = turnManager.Turn;
            turnManager.Pause();
            ShowAway();
            return;
        }
        if (away is null || away.Number != player.Number)
        {
            return;
        }
        away = null;
        Log.Info($"{player.NickName} is back; turn {turnManager.Turn} goes on with {turnManager.RemainingSecondsInTurn:0.0} s left");
        turnManager.Resume();
        ShowLost();
        DisconnectedPanel?.SetActive(false);
        if (launchHeld || turnManager.IsCompletedByAll)
        {
            launchHeld = false;
            OnTurnCompleted(turnManager.Turn);
        }
    }

    /// <summary>Seconds the away opponent may still come back in, counted from when it dropped.</summary>
    private double AwaySeconds(double since)
    {
        int ttl = session?.Room?.PlayerTtlMs ?? RpsDemoConnect.PlayerTtlMs;
        return Math.Max(0, ttl / 1000.0 - since);
    }

    private void ShowAway()
    {
        if (away is null || DisconnectedPanel is null)
        {
            return;
        }
        string name = NetworkNames.ForMarkup(away.NickName);
        double left = Math.Ceiling(AwaySeconds(Engine.Time.UnscaledNow - awaySince));
        SetText(DisconnectedTitle, AwayTitle);
        SetText(DisconnectedMessage, $"{name} lost the connection. The turn waits for them to come back: {left.ToString("0", CultureInfo.InvariantCulture)} s.");
        ReconnectButton?.SetActive(false);
        if (!DisconnectedPanel.ActiveSelf)
        {
            DisconnectedPanel.SetActive(true);
        }
    }

    /// <summary>The panel's own words again: the connection or the opponent is gone, and Reconnect is offered.</summary>
    private void ShowLost()
    {
        SetText(DisconnectedTitle, LostTitle);
        SetText(DisconnectedMessage, LostMessage);
        ReconnectButton?.SetActive(true);
    }

    private static void SetText(UiText? text, string value)
    {
        if (text is not null && text.Text != value)
        {
            text.Text = value;
        }
    }

    private void OnLeftRoom()
    {
        Log.Info("OnLeftRoom()");
        DissconnectedError?.Object.SetActive(true);
        RefreshUIViews();
    }

    // ---- The turn manager's reports ----

    public void OnTurnBegins(int turn) => Log.Info("OnTurnBegins() turn: " + turn.ToString(CultureInfo.InvariantCulture));

    public void OnTurnCompleted(int turn)
    {
        Log.Info("OnTurnCompleted: " + turn.ToString(CultureInfo.InvariantCulture));
        if (session is null || turnManager is null)
        {
            return;
        }
        if (away is not null)
        {
            // No battle against a player who is not there: it starts when the opponent is back.
            launchHeld = true;
            Log.Info($"The battle waits: {away.NickName} is away");
            return;
        }
        session.AutomaticallySyncScene = true;
        // Both Go presses and the time end can complete the same turn: the battle is launched once.
        int current = turnManager.Turn;
        if (session.IsHost && launchSentForTurn != current)
        {
            launchSentForTurn = current;
            MyView?.RPC(nameof(RPC_LevelChangeCall), RpcTarget.All);
        }
    }

    public void OnPlayerMove(RoomPlayer player, int turn, object? move)
    {
        Log.Error($"OnPlayerMove: {player} turn: {turn} action: {move}; moves that are not final are not supported");
    }

    public void OnPlayerFinished(RoomPlayer player, int turn, object? move)
    {
        Log.Info($"OnTurnFinished: {player} turn: {turn} action: {(move is byte b ? ((TeamType)b).ToString() : move)}");
        // Players are told apart by their number in the room: another player's name may contain ours.
        if (session is not null && player.Number == session.LocalNumber && Placement is { } board)
        {
            board.SetUiCellsInteractable = false;
        }
    }

    public void OnTurnTimeEnds(int turn)
    {
        if (!IsShowingResults)
        {
            Log.Info("OnTurnTimeEnds: Calling OnTurnCompleted");
            OnTurnCompleted(-1);
        }
    }
}
