namespace Battlegrid.Net.Client;

/// <summary>Who sent a remote call; a marked method may take it as its last parameter.</summary>
public readonly record struct RemoteCallInfo(int SenderNumber, int ViewId, bool IsLocal);
