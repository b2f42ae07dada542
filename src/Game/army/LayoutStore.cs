using System.Text;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The army layouts the player saved, one army file each, in the data folder under
/// "layouts/&lt;kind of board&gt;/&lt;name&gt;.json" (land, naval, free, free-naval). A name is cut down
/// to letters, digits, spaces, '-' and '_' so it cannot leave its folder or name a device.
/// Files are written atomically; a file that cannot be read is refused with the reason.
/// </summary>
internal sealed class LayoutStore(string dataFolder)
{
    public const string FolderName = "layouts";
    public const int MaxNameLength = 40;

    /// <summary>A layout file larger than this is not read (a layout of a full board is a few kilobytes).</summary>
    public const long MaxFileBytes = 1 << 20;

    private static readonly HashSet<string> DeviceNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    /// <summary>The folder name of a kind of board.</summary>
    public static string KindOf(bool naval, bool free) => (naval, free) switch
    {
        (false, false) => "land",
        (true, false) => "naval",
        (false, true) => "free",
        (true, true) => "free-naval",
    };

    public string Folder(string kind) => Path.Combine(dataFolder, FolderName, kind);

    /// <summary>The name as it is kept: only letters, digits, spaces, '-' and '_', single spaces, at most <see cref="MaxNameLength"/> characters; null when nothing is left.</summary>
    public static string? Sanitise(string? name)
    {
        if (name is null)
        {
            return null;
        }
        var kept = new StringBuilder();
        foreach (char c in name.Normalize(NormalizationForm.FormC))
        {
            if (char.IsLetterOrDigit(c) || c is '-' or '_')
            {
                kept.Append(c);
            }
            else if (c == ' ' || char.IsWhiteSpace(c))
            {
                if (kept.Length > 0 && kept[^1] != ' ')
                {
                    kept.Append(' ');
                }
            }
        }
        string result = kept.ToString().Trim();
        if (result.Length > MaxNameLength)
        {
            result = result[..MaxNameLength].TrimEnd();
        }
        if (result.Length == 0)
        {
            return null;
        }
        return DeviceNames.Contains(result) ? result + "_" : result;
    }

    /// <summary>The file of a layout, or null for a name that has nothing left once sanitised.</summary>
    public string? PathOf(string kind, string name) => Sanitise(name) is string safe ? Path.Combine(Folder(kind), safe + ".json") : null;

    /// <summary>The names of the saved layouts of a kind of board, in alphabetical order.</summary>
    public IReadOnlyList<string> Names(string kind)
    {
        string folder = Folder(kind);
        try
        {
            if (!Directory.Exists(folder))
            {
                return [];
            }
            return Directory.EnumerateFiles(folder, "*.json")
                .Select(Path.GetFileNameWithoutExtension)
                .Where(n => n is not null && Sanitise(n) == n)
                .Select(n => n!)
                .Order(StringComparer.OrdinalIgnoreCase)
                .ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>Saves a layout; returns the name it is kept under. Throws <see cref="LayoutException"/> when the name or the disk refuses.</summary>
    public string Save(string kind, string name, IReadOnlyList<ArmyFileEntry> units, IReadOnlyList<ArmyFileEntry>? teamB)
    {
        string safe = Sanitise(name) ?? throw new LayoutException("Give the layout a name (letters and digits)");
        string path = Path.Combine(Folder(kind), safe + ".json");
        try
        {
            ArmyFile.Write(path, units, teamB);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new LayoutException($"Layout \"{safe}\" could not be saved: {LogText.OneLine(ex.Message)}");
        }
        return safe;
    }

    /// <summary>Reads a layout: its "Units" and, for a layout with both teams, its "TeamB". Throws <see cref="LayoutException"/> with the reason when it cannot.</summary>
    public (IReadOnlyList<ArmyFileEntry> Units, IReadOnlyList<ArmyFileEntry>? TeamB) Load(string kind, string name)
    {
        string path = PathOf(kind, name) ?? throw new LayoutException("There is no layout of that name");
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                throw new LayoutException($"There is no layout \"{Sanitise(name)}\"");
            }
            if (info.Length > MaxFileBytes)
            {
                throw new LayoutException($"Layout \"{Sanitise(name)}\" is damaged: the file is {info.Length} bytes, more than a layout can be");
            }
            return ArmyFile.ReadBoth(path);
        }
        catch (SimulationException ex)
        {
            throw new LayoutException($"Layout \"{Sanitise(name)}\" is damaged and was not loaded", ex.Message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new LayoutException($"Layout \"{Sanitise(name)}\" cannot be read", LogText.OneLine(ex.Message));
        }
    }
}

/// <summary>A layout that could not be saved or loaded: <see cref="Exception.Message"/> is the notice for the player, <see cref="Detail"/> the reason for the log.</summary>
internal sealed class LayoutException(string notice, string? detail = null) : Exception(notice)
{
    public string Detail { get; } = detail ?? notice;
}
