namespace Velmora.Platform;

/// <summary>The player's progress in the running level: its best points, kept in the data folder's "progress.json".</summary>
public static class Progress
{
    private static ProgressState State => Engine.Running.Progress;

    /// <summary>The best points of the running level (0 when there is no record).</summary>
    public static int BestPoints => State.BestPoints;

    /// <summary>
    /// Offers a dive's points for the running level: when they beat the best, the best becomes them and the
    /// file is written (not in a replay); returns whether it was a new best.
    /// </summary>
    public static bool Offer(int points) => State.Offer(points);
}
