using System.Text;
using System.Text.Json;
using Battlegrid.Engine;

namespace Battlegrid.Game;

internal static partial class ArmyFile
{
    /// <summary>
    /// The army file's text: the units one to a line under "Units" and, for a layout with both
    /// teams, Team B's under "TeamB". What <see cref="ReadBoth"/> reads back.
    /// </summary>
    public static string Text(IReadOnlyList<ArmyFileEntry> units, IReadOnlyList<ArmyFileEntry>? teamB = null)
    {
        var text = new StringBuilder();
        text.Append("{\n");
        List(text, UnitsList, units);
        if (teamB is not null)
        {
            text.Append(",\n");
            List(text, TeamBList, teamB);
        }
        text.Append("\n}\n");
        return text.ToString();
    }

    /// <summary>Writes the army file so that a crash leaves the old file or the new one, never half of it.</summary>
    public static void Write(string path, IReadOnlyList<ArmyFileEntry> units, IReadOnlyList<ArmyFileEntry>? teamB = null) =>
        SafeFile.WriteAllText(path, Text(units, teamB));

    private static void List(StringBuilder text, string name, IReadOnlyList<ArmyFileEntry> units)
    {
        text.Append("  \"").Append(name).Append("\": [");
        for (int i = 0; i < units.Count; i++)
        {
            ArmyFileEntry unit = units[i];
            text.Append(i == 0 ? "\n" : ",\n");
            text.Append("    {\"Name\": ").Append(JsonSerializer.Serialize(unit.Name))
                .Append(", \"Row\": ").Append(unit.Row.ToString(System.Globalization.CultureInfo.InvariantCulture))
                .Append(", \"Column\": ").Append(unit.Column.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('}');
        }
        text.Append(units.Count == 0 ? "]" : "\n  ]");
    }
}
