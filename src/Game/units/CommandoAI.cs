namespace Battlegrid.Game;

/// <summary>A commando: fights exactly as an infantry soldier does; only its catalogue and template differ.</summary>
public sealed class CommandoAI : InfantryBehaviour
{
}
