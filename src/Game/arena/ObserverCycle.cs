using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>The battle's camera button: moves on to the next observer rig the player has unlocked.</summary>
public sealed class ObserverCycle : Behaviour
{
    public BRX_GameController? Controller;

    /// <summary>Land campaign level each rig needs, in rig order; a rig beyond the list needs none.</summary>
    public int[] LevelRequired = [];

    public void Next()
    {
        if (Controller is null || Controller.Players.Length == 0)
        {
            return;
        }
        int count = Controller.Players.Length;
        int level = SaveData.Instance?.Level ?? 1;
        for (int step = 1; step < count; step++)
        {
            int candidate = ((Controller.currentPlayer % count) + count + step) % count;
            if (candidate >= LevelRequired.Length || level >= LevelRequired[candidate])
            {
                GameManager.Instance.SwitchPlayer(Engine, candidate, true);
                return;
            }
        }
        int next = LevelRequired.Where(required => required > level).DefaultIfEmpty(0).Min();
        NativeDialogs.For(Engine).ShowToast(next > 0
            ? $"More cameras open as you win: the next at land level {next}"
            : "No other camera is open yet");
    }
}
