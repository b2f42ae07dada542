namespace Battlegrid.Net.Client;

/// <summary>
/// Timed turns kept in the room, so every peer sees the same turn: the room property "Turn" holds the
/// turn number and "TStart" the server time (ms) it began; a move is a cached room event (code 1, or 2 for
/// the final move, with the keys "turn" and "move"), and a player who finished the turn is marked in the
/// room property "FToA" + its number. Call <see cref="Update"/> every frame for the time end. A turn can be
/// held (<see cref="Pause"/>): "TPause" then holds the milliseconds that were left, the time stands still for
/// every peer and its end is not reported until <see cref="Resume"/> starts the clock again from there.
/// </summary>
public sealed class TurnManager : IDisposable
{
    public const string TurnKey = "Turn";
    public const string TurnStartKey = "TStart";
    public const string FinishedKeyPrefix = "FToA";
    public const string PauseKey = "TPause";
    public const byte MoveEventCode = 1;
    public const byte FinalMoveEventCode = 2;
    public const string EventTurnKey = "turn";
    public const string EventMoveKey = "move";

    private readonly RoomClient client;
    private int timeEndReportedFor = -1;
    private int lastSeenTurn = -1;
    private int finalMoveSentFor = -1;
    private bool disposed;

    public TurnManager(RoomClient client)
    {
        this.client = client;
        client.RoomPropertiesChanged += OnRoomPropertiesChanged;
        client.EventReceived += OnEvent;
    }

    /// <summary>Length of a turn in seconds.</summary>
    public float TurnDuration { get; set; } = 20f;

    public ITurnListener? Listener { get; set; }

    /// <summary>The current turn, 0 before the first. Setting it starts that turn for every peer.</summary>
    public int Turn
    {
        get => client.Room?.Properties.GetValueOrDefault(TurnKey) is int turn ? turn : 0;
        set => client.SetRoomProperties(new Dictionary<string, object?>
        {
            [TurnKey] = value,
            [TurnStartKey] = client.ServerTimestamp,
            [PauseKey] = null,
        });
    }

    /// <summary>Server time (ms) at which the current turn began.</summary>
    public long TurnStart => client.Room?.Properties.GetValueOrDefault(TurnStartKey) is long start ? start : 0;

    public float ElapsedTimeInTurn => PausedLeftMs is long left ? TurnDuration - left / 1000f : (client.ServerTimestamp - TurnStart) / 1000f;

    public float RemainingSecondsInTurn => Math.Max(0f, TurnDuration - ElapsedTimeInTurn);

    /// <summary>The turn's time is held for every peer ("TPause" is in the room).</summary>
    public bool IsPaused => PausedLeftMs is not null;

    private long? PausedLeftMs => client.Room?.Properties.GetValueOrDefault(PauseKey) switch
    {
        long left => Math.Max(0L, left),
        int left => Math.Max(0, left),
        _ => null,
    };

    /// <summary>Holds the running turn's time where it is, for every peer; nothing when no turn runs, it is over or already held.</summary>
    public bool Pause()
    {
        if (Turn <= 0 || IsOver || IsPaused)
        {
            return false;
        }
        long left = (long)Math.Ceiling(RemainingSecondsInTurn * 1000.0);
        return client.SetRoomProperties(new Dictionary<string, object?> { [PauseKey] = left });
    }

    /// <summary>Starts a held turn's time again with what was left of it; nothing when the turn is not held.</summary>
    public bool Resume()
    {
        if (PausedLeftMs is not long left)
        {
            return false;
        }
        long elapsed = (long)(TurnDuration * 1000.0) - left;
        return client.SetRoomProperties(new Dictionary<string, object?>
        {
            [TurnStartKey] = client.ServerTimestamp - Math.Max(0L, elapsed),
            [PauseKey] = null,
        });
    }

    public bool IsOver => RemainingSecondsInTurn <= 0f;

    /// <summary>The local player finished the current turn.</summary>
    public bool IsFinishedByMe => client.LocalPlayer is { } me && IsFinishedBy(me);

    public bool IsFinishedBy(RoomPlayer player) => client.Room?.Properties.GetValueOrDefault(FinishedKeyPrefix + player.Number) is int turn && turn == Turn && turn > 0;

    /// <summary>Every player listed in the room finished the current turn.</summary>
    public bool IsCompletedByAll => client.Room is { } room && Turn > 0 && room.Players.Values.All(IsFinishedBy);

    /// <summary>Sends this player's move for the current turn; with <paramref name="finished"/> the player is done with the turn.</summary>
    public void SendMove(object? move, bool finished)
    {
        if (client.LocalPlayer is not { } me)
        {
            return;
        }
        int turn = Turn;
        if (IsFinishedByMe || finalMoveSentFor == turn)
        {
            return; // one final move per turn, also before the room has reported the first one back
        }
        if (finished)
        {
            finalMoveSentFor = turn;
            client.SetRoomProperties(new Dictionary<string, object?> { [FinishedKeyPrefix + me.Number] = turn });
        }
        client.RaiseEvent(finished ? FinalMoveEventCode : MoveEventCode, new Dictionary<string, object?>
        {
            [EventTurnKey] = turn,
            [EventMoveKey] = move,
        }, Protocol.EventReceivers.All, cache: true);
    }

    /// <summary>Reports the end of the turn's time, once per turn.</summary>
    public void Update()
    {
        if (!client.InRoom)
        {
            return;
        }
        int turn = Turn;
        if (turn != lastSeenTurn)
        {
            // A turn that was already over when this manager first saw it was reported before (by the
            // screen that ran it); only turns seen running are reported here.
            if (lastSeenTurn == -1 && IsOver)
            {
                timeEndReportedFor = turn;
            }
            lastSeenTurn = turn;
        }
        if (turn > 0 && !IsPaused && IsOver && timeEndReportedFor != turn)
        {
            timeEndReportedFor = turn;
            try
            {
                Listener?.OnTurnTimeEnds(turn);
            }
            catch (Exception)
            {
                // The listener's own fault; the turn goes on.
            }
        }
    }

    private void OnRoomPropertiesChanged(RoomPlayer? sender, IReadOnlyDictionary<string, object?> changes)
    {
        if (changes.TryGetValue(TurnKey, out var value) && value is int turn)
        {
            lastSeenTurn = turn;
            Listener?.OnTurnBegins(turn);
        }
    }

    private void OnEvent(int sender, byte code, IReadOnlyDictionary<string, object?> content)
    {
        if (code is not (MoveEventCode or FinalMoveEventCode) || client.Room?.Player(sender) is not { } player)
        {
            return;
        }
        int turn = content.GetValueOrDefault(EventTurnKey) is int t ? t : 0;
        object? move = content.GetValueOrDefault(EventMoveKey);
        if (code == MoveEventCode)
        {
            Listener?.OnPlayerMove(player, turn, move);
            return;
        }
        Listener?.OnPlayerFinished(player, turn, move);
        if (turn == Turn && IsCompletedByAll)
        {
            Listener?.OnTurnCompleted(turn);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        client.RoomPropertiesChanged -= OnRoomPropertiesChanged;
        client.EventReceived -= OnEvent;
    }
}
