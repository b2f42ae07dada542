using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Frontend;

/// <summary>Stands in for the mission controller: counts the reports the game state forwards to it.</summary>
public sealed class MissionReportCounter : Behaviour
{
    public List<int> Reports { get; } = new();

    public void OnLevelCheck(int reason) => Reports.Add(reason);
}
