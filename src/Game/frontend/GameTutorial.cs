using System.Collections;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The first-visit instructions of each way to play: the first time the player enters the
/// campaign, free mode or online mode, its panels show one at a time, each dismissed by the
/// player, and the mode's flag in the save file is cleared the moment the sequence starts.
/// The screen carries all three sequences; the one for the mode picked in the menu becomes
/// <see cref="Instruction"/> when the scene starts. Skip (or Escape) closes the whole sequence at once.
/// </summary>
public sealed class GameTutorial : Behaviour
{
    public const int CampaignDismissals = 7;
    public const int FreeModeDismissals = 9;
    public const int OnlineDismissals = 7;

    /// <summary>Game seconds between a dismissal and the next panel (or the report after the last one).</summary>
    public const float NextMessageDelay = 1f;

    public SceneObject[] Instruction = [];
    public SceneObject? MsgPanel;
    public bool nextMsg;
    public int x;
    public int value;

    /// <summary>The three sequences, in the order they are shown.</summary>
    public SceneObject[] CampaignInstructions = [];
    public SceneObject[] FreeModeInstructions = [];
    public SceneObject[] OnlineInstructions = [];

    protected override void OnSceneStart()
    {
        InitializeGame();
        SaveData progress = SaveData.Instance!;
        int mode = BRX_MainMenu.TutorialCounter;
        if (progress.LevelSideInstruction && mode == 1)
        {
            Begin(CampaignDismissals, CampaignInstructions, "campaign", () => progress.LevelSideInstruction = false);
        }
        else if (progress.AISideInstruction && mode == 2)
        {
            Begin(FreeModeDismissals, FreeModeInstructions, "free mode", () => progress.AISideInstruction = false);
        }
        else if (progress.MultiPlayerTutorial && mode == 3)
        {
            Begin(OnlineDismissals, OnlineInstructions, "online", () => progress.MultiPlayerTutorial = false);
        }
    }

    private void Begin(int budget, SceneObject[] sequence, string mode, Action clearFlag)
    {
        if (sequence.Length > 0)
        {
            Instruction = sequence;
        }
        if (Instruction.Length == 0 || MsgPanel is null)
        {
            // Nothing to show: keep the flag, so the sequence still comes once the screen has its panels.
            Log.Warning($"GameTutorial: no {mode} instruction panels or message panel in the inspector !");
            return;
        }
        value = budget;
        MsgPanel.SetActive(true);
        Instruction[0].SetActive(true);
        nextMsg = true;
        x++;
        clearFlag();
        BRX_SaveLoad.SaveProgress(Engine);
    }

    /// <summary>The dismiss control of instruction number count (from 1). Every call uses up one dismissal, even one that is ignored.</summary>
    public void ShowInstruction(int count)
    {
        value--;
        if (value < 1)
        {
            // Closed for good: a panel still waiting to come up must not bring the overlay back.
            StopAllRoutines();
            MsgPanel?.SetActive(false);
            return;
        }
        if (!nextMsg || count != x)
        {
            return;
        }
        x = count + 1;
        Engine.Time.TimeScale = 1f;
        MsgPanel?.SetActive(false);
        if (count >= 1 && count <= Instruction.Length)
        {
            Instruction[count - 1].SetActive(false);
        }
        nextMsg = false;
        StartRoutine(ShowNextMsg(count));
    }

    /// <summary>
    /// Closes the sequence for good, as if its dismissals had run out: the shown tip and the frame
    /// go, no tip comes back and no task is reported. The mode's flag stays cleared.
    /// </summary>
    public void Skip()
    {
        StopAllRoutines();
        value = 0;
        nextMsg = false;
        foreach (SceneObject panel in Instruction)
        {
            panel.SetActive(false);
        }
        MsgPanel?.SetActive(false);
    }

    /// <summary>Escape skips the tips while one is shown.</summary>
    protected override void OnFrame()
    {
        if (MsgPanel is { ActiveSelf: true } && nextMsg && Engine.Input.GetKeyDown(Key.Escape))
        {
            Skip();
        }
    }

    public void InitializeGame() => GameStartup.InitializeGame(Engine);

    private IEnumerator ShowNextMsg(int x)
    {
        yield return Wait.ForSeconds(NextMessageDelay);
        if (x == Instruction.Length)
        {
            GameManager.Instance.TaskComplete(Engine);
            yield break;
        }
        MsgPanel?.SetActive(true);
        Instruction[x].SetActive(true);
        nextMsg = true;
    }
}
