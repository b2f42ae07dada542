using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// Paints a unit's team parts in its side's colour. The unit templates name the parts (paths of
/// child objects, such as "Body" or "Hull/Stripe"); the rest of the model keeps its own colours,
/// so one template serves both sides and the battle colours each copy when it tags it.
/// </summary>
public sealed class TeamColour : Behaviour
{
    public static readonly Color TeamAColour = Color.FromHex("#2F6FE0");

    public static readonly Color TeamBColour = Color.FromHex("#D8363A");

    /// <summary>Child objects, by path from the unit, whose renderers take the team colour.</summary>
    public string[] TeamParts = ["Body"];

    /// <summary>Sets the team parts to the colour of "TeamA" or "TeamB"; any other tag leaves them as they are.</summary>
    public void ApplyTeam(string tag)
    {
        Color colour;
        if (tag == "TeamA")
        {
            colour = TeamAColour;
        }
        else if (tag == "TeamB")
        {
            colour = TeamBColour;
        }
        else
        {
            return;
        }
        Paint(colour);
    }

    /// <summary>Sets every team part to the colour; a part without a renderer is logged and skipped.</summary>
    public void Paint(Color colour)
    {
        foreach (string path in TeamParts)
        {
            MeshRenderer? renderer = Transform.Find(path)?.Object.GetComponent<MeshRenderer>();
            if (renderer is null)
            {
                Engine.Log.Warning($"TeamColour on '{Name}': no renderer at '{path}'");
                continue;
            }
            renderer.Color = colour;
        }
    }
}
