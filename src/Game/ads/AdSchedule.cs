using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// Counts level ends and online battle ends together; every fifth one shows a full-screen ad.
/// Lives for the process and is never saved.
/// </summary>
public static class AdSchedule
{
    public const int EndsPerFullScreenAd = 5;

    public static int AdsCounter;

    /// <summary>Counts one end; true when this end is the one that shows the full-screen ad (the count then starts again).</summary>
    public static bool CountEnd()
    {
        AdsCounter++;
        if (AdsCounter < EndsPerFullScreenAd)
        {
            return false;
        }
        AdsCounter = 0;
        return true;
    }

    static AdSchedule() => ProcessState.Register(ResetProcessState);

    internal static void ResetProcessState() => AdsCounter = 0;
}
