using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>One line of an army given on the command line: a catalogue unit and how many of it.</summary>
public sealed record ArmyOrder(string Unit, int Count)
{
    /// <summary>Reads "Name:count" ("Rifleman:12"); a name alone means one unit.</summary>
    public static bool TryParse(string text, out ArmyOrder? order, out string? problem)
    {
        order = null;
        problem = null;
        int colon = text.LastIndexOf(':');
        string name = (colon < 0 ? text : text[..colon]).Trim();
        int count = 1;
        if (colon >= 0 && !int.TryParse(text[(colon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out count))
        {
            problem = $"{LogText.Quote(text)}: the count after the colon must be a whole number";
            return false;
        }
        if (name.Length == 0)
        {
            problem = $"{LogText.Quote(text)}: a unit name is needed before the colon";
            return false;
        }
        if (count < 1)
        {
            problem = $"{LogText.Quote(text)}: the count must be at least 1";
            return false;
        }
        order = new ArmyOrder(name, count);
        return true;
    }
}
