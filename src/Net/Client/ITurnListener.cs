namespace Battlegrid.Net.Client;

/// <summary>The five reports of the <see cref="TurnManager"/>.</summary>
public interface ITurnListener
{
    void OnTurnBegins(int turn);

    /// <summary>Every player in the room finished the turn.</summary>
    void OnTurnCompleted(int turn);

    /// <summary>A move that is not final.</summary>
    void OnPlayerMove(RoomPlayer player, int turn, object? move);

    void OnPlayerFinished(RoomPlayer player, int turn, object? move);

    /// <summary>The turn's time ran out; reported once per turn.</summary>
    void OnTurnTimeEnds(int turn);
}
