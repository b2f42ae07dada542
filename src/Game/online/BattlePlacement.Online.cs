using System.Collections;
using Battlegrid.Engine;
using Battlegrid.Net.Client;

namespace Battlegrid.Game;

/// <summary>The board's online part: which grid each peer edits, the players' names on the team buttons, and the launch of an online battle.</summary>
public sealed partial class BattlePlacement
{
    /// <summary>The online battle scene, loaded by the host for the room.</summary>
    public const string OnlineBattleScene = "Sandbox";
    public const string NotConnectedName = "Not Connected..";

    /// <summary>The host's "Sandbox" load for the room was asked for (kept for the log and the tests).</summary>
    public bool OnlineLevelRequested { get; private set; }

    private bool onlineLaunched;

    /// <summary>Online team assignment: the host edits Team A, the other peer Team B and tells the host its name.</summary>
    public void SetTeam()
    {
        NetworkSession session = NetworkSession.Of(Engine);
        if (session.IsHost)
        {
            CurrentTeam = Teams.Team_A;
            SetButtonText(TeamA_Button, session.NickName);
            // Back from a battle, the other player may have sent its name call while this board was not
            // open yet: the room already knows who it is.
            SetButtonText(TeamB_Button, session.Opponent?.NickName ?? NotConnectedName);
            SetInteractable(TeamA_Button, true);
            SetInteractable(TeamB_Button, false);
            CellParent_1?.Object.SetActive(true);
            CellParent_2?.Object.SetActive(false);
        }
        else
        {
            SetButtonText(TeamB_Button, session.NickName);
            SetButtonText(TeamA_Button, session.Opponent?.NickName ?? NotConnectedName);
            GetComponent<NetworkView>()?.RPC(nameof(SetInitials), RpcTarget.Host);
            CurrentTeam = Teams.Team_B;
            SetInteractable(TeamA_Button, false);
            SetInteractable(TeamB_Button, true);
            CellParent_2?.Object.SetActive(true);
            CellParent_1?.Object.SetActive(false);
        }
        UpdateUI();
    }

    /// <summary>On the host: both players' names on the team buttons, once the other peer has taken its grid.</summary>
    [RemoteCallable]
    public void SetInitials()
    {
        NetworkSession session = NetworkSession.Of(Engine);
        if (!session.IsHost)
        {
            return;
        }
        SetButtonText(TeamA_Button, session.NickName);
        SetButtonText(TeamB_Button, session.Opponent?.NickName ?? NotConnectedName);
    }

    private static void SetButtonText(UiButton? button, string name)
    {
        if (button?.Object.GetComponentInChildren<UiText>() is { } text)
        {
            text.Text = NetworkNames.ForMarkup(name);
        }
    }

    /// <summary>The online launch: this peer's own army goes to the carrier; the host loads the battle for the room.</summary>
    private void PlayOnline()
    {
        if (onlineLaunched)
        {
            return;
        }
        onlineLaunched = true;
        NetworkSession session = NetworkSession.Of(Engine);
        CarrierScript? carrier = CarrierScript.Of(Engine);
        if (carrier is null)
        {
            Log.Error("The online battle has no carrier for the army; launching with none");
        }
        else if (session.IsHost)
        {
            carrier.TeamA = new List<CellProperties>(TeamA);
        }
        else
        {
            carrier.TeamB = new List<CellProperties>(TeamB);
        }
        Game.SessionStatus = 1;
        LoadingScreen?.SetActive(true);
        SetUiCellsInteractable = true;
        if (session.IsHost)
        {
            StartRoutine(OnlineLevelStart());
        }
    }

    private IEnumerator OnlineLevelStart()
    {
        OnlineLevelRequested = true;
        Log.Info($"Online launch: loading '{OnlineBattleScene}' for the room");
        if (!NetworkSession.Of(Engine).LoadLevel(OnlineBattleScene))
        {
            Log.Error($"The online battle '{OnlineBattleScene}' could not be loaded; the board stays behind the loading panel");
            yield break;
        }
        LoadingScreen?.SetActive(true);
    }

    /// <summary>Online: empties this peer's own grid and places the army on it, cells as given, by the board's rules (a scripted player's placement).</summary>
    internal LayoutPlacement PlaceOwnArmy(IReadOnlyList<ArmyFileEntry> units)
    {
        var placed = new LayoutPlacement();
        ClearGrid();
        Place(units, BoardUnits(), placed);
        UpdateUI();
        return placed;
    }

    /// <summary>Leaving an online board ends the connection.</summary>
    private void DisconnectIfOnline()
    {
        if (Online && NetworkSession.Of(Engine) is { IsConnected: true } session)
        {
            session.Disconnect();
        }
    }
}
