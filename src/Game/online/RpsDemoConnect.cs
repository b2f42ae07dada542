/*
 * Takes the player from the connect button into a room for two. ApplyUserIdAndConnect starts the
 * connection, and the rest runs from session events: reaching the master leads to a rejoin or a
 * random join, and a failed random join leads to a new room. The name of the joined room is kept
 * in a field and in the preferences, so a later connection tries that room first. Handlers are
 * attached only online and are removed when the object is destroyed.
 */
using Battlegrid.Engine;
using Battlegrid.Net.Client;

namespace Battlegrid.Game;

/// <summary>
/// The online placement screen's connection: the player's name, connecting with the game version of the
/// chosen mode, and finding a room (the last room again when it is stored, else any open room, else a new
/// one for two). Offline it only hides its indicator.
/// </summary>
public sealed class RpsDemoConnect : Behaviour
{
    public const int RoomSize = 2;
    /// <summary>
    /// Milliseconds, so 20 s. New rooms are created with it, and RpsCore counts an absent opponent
    /// down from it when the room gives no value.
    /// </summary>
    public const int PlayerTtlMs = 20000;

    public UiTextInput? InputField;
    public string UserId = string.Empty;
    public string previousRoomPlayerPrefKey = NetworkSession.PreviousRoomKey;
    public string? previousRoom;
    public SceneObject? Loader;

    /// <summary>
    /// Stays null offline, which also tells OnDestroyed that there are no handlers to remove.
    /// </summary>
    private NetworkSession? session;

    private static bool Online => GameManager.Instance.Sandbox;

    protected override void OnSceneStart()
    {
        Loader?.SetActive(false);
        if (!Online)
        {
            return;
        }
        if (InputField is not null)
        {
            InputField.Text = Engine.Preferences.GetString(NetworkSession.NickNameKey, string.Empty);
        }
        session = NetworkSession.Of(Engine);
        session.ConnectedToMaster += OnConnectedToMaster;
        session.JoinRandomFailed += OnJoinRandomFailed;
        session.JoinedRoom += OnJoinedRoom;
        session.JoinRoomFailed += OnJoinRoomFailed;
        session.ConnectionFailed += OnConnectionFailed;
        session.PlayerActivityChanged += OnPlayerActivityChanged;
    }

    protected override void OnDestroyed()
    {
        if (session is null)
        {
            return;
        }
        session.ConnectedToMaster -= OnConnectedToMaster;
        session.JoinRandomFailed -= OnJoinRandomFailed;
        session.JoinedRoom -= OnJoinedRoom;
        session.JoinRoomFailed -= OnJoinRoomFailed;
        session.ConnectionFailed -= OnConnectionFailed;
        session.PlayerActivityChanged -= OnPlayerActivityChanged;
        session = null;
    }

    /// <summary>The connect button: takes the typed name (or "DemoNick"), stores it, and connects with the mode's game version.</summary>
    public void ApplyUserIdAndConnect()
    {
        NetworkSession net = session ?? NetworkSession.Of(Engine);
        if (net.IsConnectedAndReady && !net.InRoom)
        {
            // Still connected after a rejoin that did not work: look for a room again.
            Log.Info("Connected without a room; finding one");
            // The name and game version of the earlier connect stay in use here, because this path
            // returns before either is set.
            OnConnectedToMaster();
            return;
        }
        Loader?.SetActive(true);
        string name = NetworkSession.DefaultNickName;
        // An empty field plays under the default name without storing it, so a name saved earlier
        // is still offered next time.
        if (InputField is not null && !string.IsNullOrEmpty(InputField.Text))
        {
            name = InputField.Text;
            Engine.Preferences.SetString(NetworkSession.NickNameKey, name);
        }
        net.UserId = name;
        Log.Info("Nickname: " + name + " userID: " + UserId);
        net.NickName = name;
        net.Connect(GameManager.Instance.NavalMode ? NetworkSession.NavalVersion : NetworkSession.LandVersion);
    }

    private void OnConnectedToMaster()
    {
        NetworkSession net = session!;
        UserId = net.UserId;
        // A stored room replaces the field's value, and its key is deleted before the attempt, so
        // one stored entry gives one rejoin. OnJoinedRoom writes it again on success.
        if (Engine.Preferences.HasKey(previousRoomPlayerPrefKey))
        {
            Log.Info("getting previous room from prefs: ");
            previousRoom = Engine.Preferences.GetString(previousRoomPlayerPrefKey);
            Engine.Preferences.DeleteKey(previousRoomPlayerPrefKey);
        }
        // OnJoinedRoom stores an empty string for a room without a name; that counts as no room
        // here.
        if (string.IsNullOrEmpty(previousRoom))
        {
            net.JoinRandomRoom();
        }
        else
        {
            Log.Info("ReJoining previous room: " + previousRoom);
            net.RejoinRoom(previousRoom);
            previousRoom = null;
        }
        Loader?.SetActive(false);
    }

    private void OnJoinRandomFailed(string reason)
    {
        Log.Info("OnJoinRandomFailed: " + reason + "; opening a room for two");
        // The limit of two matches RpsCore, which starts the first turn when the player count
        // reaches 2.
        session!.CreateRoom(new RoomOptions { MaxPlayers = RoomSize, PlayerTtlMs = PlayerTtlMs });
    }

    private void OnJoinedRoom()
    {
        string name = session!.Room?.Name ?? string.Empty;
        Log.Info("Joined room: " + name);
        previousRoom = name;
        Engine.Preferences.SetString(previousRoomPlayerPrefKey, name);
    }

    private void OnJoinRoomFailed(string reason)
    {
        Log.Warning("OnJoinRoomFailed: " + reason);
        // Both copies of the name must go: with either left, the next press of Connect would try
        // the same failed room instead of a random one.
        previousRoom = null;
        Engine.Preferences.DeleteKey(previousRoomPlayerPrefKey);
    }

    private void OnConnectionFailed(string cause)
    {
        Log.Warning("Disconnected due to: " + cause + ". this.previousRoom: " + previousRoom);
        // previousRoom is left as it is, so connecting again from this screen goes back to the
        // room that was lost.
        Loader?.SetActive(false);
    }

    private void OnPlayerActivityChanged(RoomPlayer player) =>
        Log.Info($"OnPlayerActivityChanged: {player.NickName} inactive: {player.IsInactive}");
}
