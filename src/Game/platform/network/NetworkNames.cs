using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>Player names from the network, made safe for the interface.</summary>
public static class NetworkNames
{
    /// <summary>
    /// The name to put into a text with colour markup: any "&lt;color=…&gt;" or "&lt;/color&gt;" in it shows as
    /// written and neither colours the name nor closes a colour around it. Control characters (a line
    /// break in a name) show as spaces.
    /// </summary>
    public static string ForMarkup(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return string.Empty;
        }
        string printable = string.Create(name.Length, name, static (span, source) =>
        {
            for (int i = 0; i < source.Length; i++)
            {
                span[i] = char.IsControl(source[i]) ? ' ' : source[i];
            }
        });
        return UiMarkup.Escape(printable);
    }
}
