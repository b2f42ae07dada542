namespace Battlegrid.Net.Protocol;

/// <summary>Checks of the names that come from the wire: method names, level names, template paths, versions.</summary>
public static class NetNames
{
    /// <summary>The folders network creation may take templates from: the spawners and the unit catalogues.</summary>
    public static readonly IReadOnlyList<string> TemplateFolders =
    [
        "Database/Spawners/",
        "Database/Infantry/",
        "Database/Zombie/",
        "Database/Commando/",
        "Database/Vehicles/",
    ];

    /// <summary>A method name: a letter or '_' first, then letters, digits or '_'.</summary>
    public static bool IsMethodName(string name, int maxChars)
    {
        if (name.Length == 0 || name.Length > maxChars || !(char.IsAsciiLetter(name[0]) || name[0] == '_'))
        {
            return false;
        }
        foreach (char c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_'))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>A level (scene) name: letters, digits, '_' and '-' only.</summary>
    public static bool IsLevelName(string name, int maxChars)
    {
        if (name.Length == 0 || name.Length > maxChars)
        {
            return false;
        }
        foreach (char c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-'))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// A template path under one of <see cref="TemplateFolders"/>, made of plain segments: no "..", no ".",
    /// no empty segment, no backslash, no drive or root, and only letters, digits, space, '_', '-', '.', '(' and ')'.
    /// Returns the reason it is refused, or null when it is fine.
    /// </summary>
    public static string? CheckTemplatePath(string path, int maxChars)
    {
        if (path.Length == 0 || path.Length > maxChars)
        {
            return $"template path of {path.Length} characters";
        }
        if (!TemplateFolders.Any(folder => path.StartsWith(folder, StringComparison.Ordinal)))
        {
            return $"template path \"{path}\" is outside the template folders";
        }
        foreach (char c in path)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is ' ' or '_' or '-' or '.' or '(' or ')' or '/'))
            {
                return $"template path \"{path}\" holds the character U+{(int)c:X4}";
            }
        }
        foreach (string segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == ".." || segment.Trim().Length != segment.Length)
            {
                return $"template path \"{path}\" has a bad segment \"{segment}\"";
            }
        }
        return null;
    }

    /// <summary>A game version: printable ASCII, no spaces.</summary>
    public static bool IsGameVersion(string version, int maxChars)
    {
        if (version.Length == 0 || version.Length > maxChars)
        {
            return false;
        }
        foreach (char c in version)
        {
            if (c <= ' ' || c > '~')
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>A player name or user id: no control characters.</summary>
    public static bool IsPrintable(string text)
    {
        foreach (char c in text)
        {
            if (char.IsControl(c))
            {
                return false;
            }
        }
        return true;
    }
}
