using System.Globalization;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The battle's own controls: the unit counts of both teams and the speed of time (pause, 0.25×,
/// 1×, 2×, 4×). Speeds apply only while the battle is undecided; once a result stands, the
/// mission's panels own the clock. Online a team's count says <see cref="WaitingText"/> until its
/// first unit has come over the network (the other player's army arrives a moment after the battle opens).
/// </summary>
public sealed class BattleHud : Behaviour
{
    public static readonly float[] Speeds = [0f, 0.25f, 1f, 2f, 4f];

    public const string WaitingText = "waiting…";

    public MatrixGrid? Arena;
    public UiText? TeamACount;
    public UiText? TeamBCount;
    public UiButton[] SpeedButtons = [];
    public Color Selected = GameLook.Gold;
    public Color Normal = GameUi.Slate;

    private string? shownA;
    private string? shownB;
    private bool arrivedA;
    private bool arrivedB;

    /// <summary>Sets the time scale to the speed of this button; ignored once the battle is decided or the mission lost.</summary>
    public void SetSpeed(int index)
    {
        if (index < 0 || index >= Speeds.Length || !Undecided)
        {
            return;
        }
        Engine.Time.TimeScale = Speeds[index];
    }

    private bool Undecided => Arena?.Outcome is null && GameManager.Instance.GameStatus != GameManager.LostStatus;

    protected override void OnFrame()
    {
        int a = Engine.Tags.Count(MatrixGrid.TeamAName);
        int b = Engine.Tags.Count(MatrixGrid.TeamBName);
        arrivedA |= a > 0;
        arrivedB |= b > 0;
        Show(TeamACount, Count(a, arrivedA), ref shownA);
        Show(TeamBCount, Count(b, arrivedB), ref shownB);
        float scale = Engine.Time.TimeScale;
        bool live = Undecided;
        for (int i = 0; i < SpeedButtons.Length && i < Speeds.Length; i++)
        {
            UiButton button = SpeedButtons[i];
            button.Interactable = live;
            if (button.GetComponent<UiImage>() is UiImage face)
            {
                face.Color = MathF.Abs(scale - Speeds[i]) < 0.001f ? Selected : Normal;
            }
        }
    }

    /// <summary>The count of a team; online, before any of its units has arrived and while undecided, the waiting text.</summary>
    private string Count(int n, bool arrived) =>
        !arrived && Arena is { IsOnlineBattle: true } && Undecided ? WaitingText : Units(n);

    private static void Show(UiText? text, string value, ref string? shown)
    {
        if (text is not null && value != shown)
        {
            text.Text = value;
            shown = value;
        }
    }

    private static string Units(int n) => n.ToString(CultureInfo.InvariantCulture) + (n == 1 ? " unit" : " units");
}
