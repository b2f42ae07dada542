using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>The placement screen's stats panel: the name and stats of the unit whose card the pointer is on.</summary>
public sealed class UnitStatsPanel : Behaviour
{
    /// <summary>The panel that shows and hides; the component stays on an object that is always active, so the cards find it.</summary>
    public SceneObject? Card;

    public UiText? Title;

    /// <summary>The value texts, one per line of <see cref="UnitStats.Lines"/>, in that order.</summary>
    public UiText[] Values = [];

    /// <summary>The card whose stats are shown, or null while the panel is hidden.</summary>
    public UnitButton? Shown { get; private set; }

    /// <summary>The stats on show, or null while the panel is hidden.</summary>
    public UnitStats? Stats { get; private set; }

    public void Show(UnitButton card, UnitStats stats)
    {
        Shown = card;
        Stats = stats;
        if (Title is not null)
        {
            Title.Text = stats.Name;
        }
        IReadOnlyList<(string Label, string Value)> lines = stats.Lines();
        for (int i = 0; i < Values.Length && i < lines.Count; i++)
        {
            Values[i].Text = lines[i].Value;
        }
        Card?.SetActive(true);
    }

    public void Hide()
    {
        Shown = null;
        Stats = null;
        Card?.SetActive(false);
    }
}
