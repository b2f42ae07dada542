namespace Battlegrid.Game;

/// <summary>Where an ad's loading stands.</summary>
public enum AdLoadState
{
    NotRequested,
    Loading,
    Loaded,
    Failed,
}
