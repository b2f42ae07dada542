using Battlegrid.Net.Group;
using Battlegrid.Net.Protocol;

namespace Battlegrid.Net.Server;

public sealed class RoomServiceOptions
{
    public NetLimits Limits { get; init; } = NetLimits.Default;

    /// <summary>Remote calls only the host peer may send: the launch of the battle and the arena's spawn calls.</summary>
    public IReadOnlySet<string> HostOnlyMethods { get; init; } = new HashSet<string>(StringComparer.Ordinal)
    {
        "RPC_LevelChangeCall",
        "SpawnGridObjects_Network_Master",
        "SpawnGridObjects_Network_Others",
        "SetTeamAParent_ViewID",
    };

    /// <summary>Seed of the room names and user ids (tests); null draws them from the system's secure source. Session tokens are always secure.</summary>
    public int? Seed { get; init; }

    /// <summary>The group of servers this one belongs to, or null to run alone.</summary>
    public RoomGroupOptions? Group { get; init; }

    /// <summary>Frames bigger than this are split before they go to the transport.</summary>
    public int OutgoingFrameBytes { get; init; } = 8 * 1024;
}
