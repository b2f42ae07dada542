using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The online panels of the placement screen and their controller object: the connect view (name and
/// Connect) over the board, the turn strip (turn, timer bar, time, both players' labels) under it, the
/// reconnect panel, and the connection readout. Offline they stay hidden.
/// </summary>
public static class OnlinePlacementUi
{
    /// <summary>Scene view id of the online controller's object; the board's view has the next.</summary>
    public const int ControllerViewId = 1;
    public const int BoardViewId = 2;

    public static void Build(SceneBuilder builder, UiCanvas canvas, BattlePlacement board)
    {
        board.AddComponent<NetworkView>().SceneViewId = BoardViewId;

        SceneObject controller = builder.CreateObject("RPSCoreScriptObject");
        RpsCore core = controller.AddComponent<RpsCore>();
        RpsDemoConnect connect = controller.AddComponent<RpsDemoConnect>();
        RpsDebug debug = controller.AddComponent<RpsDebug>();
        core.MyView = controller.AddComponent<NetworkView>();
        core.MyView.SceneViewId = ControllerViewId;
        core.Board = board;
        core.GoButton = board.GOButton;
        board.RPSCoreScriptObject = controller;

        // The turn strip, over the board's heading line (the bottom of the screen belongs to the banner).
        UiPanel strip = GameUi.Panel(canvas, "GameUiView", new Vector2(696, 40), GameUi.CardFace);
        strip.Rect().Pin(Vector2.Zero, new Vector2(560, 92), new Vector2(696, 40));
        core.GameUiView = strip.Object;
        core.ProgressBarPanel = strip.Object;
        GameUi.Label(strip, "TurnLabel", "TURN", GameLook.SmallSize, FontStyle.Bold, UiAlign.Left, new Vector2(8, 10), new Vector2(48, 20), GameLook.DimText);
        core.TurnText = GameUi.Label(strip, "TurnText", "0", 22, FontStyle.Bold, UiAlign.Left, new Vector2(54, 5), new Vector2(34, 30));
        UiImage track = UiBuilder.Image(strip, "TimerTrack", GameUi.Slate);
        track.Rect().Pin(Vector2.Zero, new Vector2(96, 15), new Vector2(110, 10));
        track.CornerRadius = 4;
        UiImage fill = UiBuilder.Image(track, "TimerFillImage", GameLook.Gold);
        fill.Rect().Fill();
        fill.CornerRadius = 4;
        core.TimerFillImage = fill.Rect();
        // The time has room to its right: "12.5 SECONDS" never runs into the players' labels.
        core.TimeText = GameUi.Label(strip, "TimeText", string.Empty, GameLook.SmallSize, FontStyle.Bold, UiAlign.Left, new Vector2(218, 9), new Vector2(140, 22));
        core.LocalPlayerText = GameUi.Label(strip, "LocalPlayerText", "YOU   00", GameLook.SmallSize, FontStyle.Bold, UiAlign.Left, new Vector2(376, 9), new Vector2(88, 22), GameUi.TeamA);
        core.RemotePlayerText = GameUi.Label(strip, "RemotePlayerText", RpsCore.WaitingText, GameLook.SmallSize, FontStyle.Bold, UiAlign.Right, new Vector2(476, 9), new Vector2(212, 22), GameUi.TeamB);
        core.RemotePlayerText.ShrinkToFit = true;
        core.RemotePlayerText.MinSize = 10;
        strip.Object.SetActive(false);

        // The connect view, over the board until a room is joined.
        UiPanel view = GameUi.Panel(canvas, "ConnectUiView", new Vector2(520, 300), GameLook.Panel);
        view.Rect().Pin(Vector2.Zero, new Vector2(556, 188), new Vector2(520, 300));
        GameUi.Label(view, "ConnectTitle", "Play online", 30, FontStyle.Bold, UiAlign.Center, new Vector2(20, 18), new Vector2(480, 40));
        UiTextInput name = UiBuilder.TextInput(view, "InputField", "Your name", maxLength: 24);
        name.Rect().Pin(Vector2.Zero, new Vector2(60, 86), new Vector2(400, 48));
        connect.InputField = name;
        core.NameField = name;
        UiButton connectButton = GameUi.Button(view, "ConnectButton", "Connect", GameLook.Green, new Vector2(220, GameLook.ButtonHeight), connect.ApplyUserIdAndConnect);
        connectButton.Rect().Pin(Vector2.Zero, new Vector2(150, 156), new Vector2(220, GameLook.ButtonHeight));
        UiText loader = GameUi.Label(view, "Loader", "Connecting…", GameLook.BodySize, FontStyle.Regular, UiAlign.Center, new Vector2(20, 222), new Vector2(480, 26), GameLook.DimText);
        connect.Loader = loader.Object;
        core.DissconnectedError = GameUi.Label(view, "DissconnectedError", "You left the room.", GameLook.BodySize, FontStyle.Regular, UiAlign.Center, new Vector2(20, 252), new Vector2(480, 26), GameLook.Red);
        core.ConnectUiView = view.Object;
        view.Object.SetActive(false);

        debug.ConnectionDebugButton = GameUi.Button(canvas, "ConnectionDebugButton", string.Empty, Color.Clear, new Vector2(200, 24), debug.ToggleConnectionDebug);
        debug.ConnectionDebugButton.Rect().Pin(Vector2.Zero, new Vector2(16, 690), new Vector2(200, 24));
    }

    /// <summary>The reconnect panel, made after the loading panel so that it shows over it.</summary>
    public static void BuildReconnectPanel(UiCanvas canvas, BattlePlacement board)
    {
        RpsCore core = board.RPSCoreScriptObject!.GetComponent<RpsCore>()!;
        (SceneObject panel, UiPanel box) = GameUi.Modal(canvas, "DisconnectedPanel", RpsCore.LostTitle, RpsCore.LostMessage, new Vector2(520, 280),
            new UiButtonSpec("ReconnectButton", "Reconnect", GameLook.Green, core.OnClickReConnectAndRejoin),
            new UiButtonSpec("MenuButton", "Main menu", GameUi.Slate, board.BackButton));
        core.DisconnectedPanel = panel;
        foreach (UiText text in box.Object.GetComponentsInChildren<UiText>(includeInactive: true))
        {
            if (text.Object.Name == "Title")
            {
                core.DisconnectedTitle = text;
            }
            else if (text.Object.Name == "Message")
            {
                core.DisconnectedMessage = text;
            }
        }
        core.ReconnectButton = box.Object.GetComponentsInChildren<UiButton>(includeInactive: true).FirstOrDefault(b => b.Object.Name == "ReconnectButton")?.Object;
        panel.SetActive(false);
    }
}
