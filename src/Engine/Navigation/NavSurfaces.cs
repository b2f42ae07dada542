namespace Battlegrid.Engine;

/// <summary>The kinds of ground an agent can travel on: land for armies, water for ships.</summary>
[Flags]
public enum NavSurfaces
{
    None = 0,
    Land = 1,
    Water = 2,
    All = Land | Water,
}
