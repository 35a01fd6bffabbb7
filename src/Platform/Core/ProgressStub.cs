namespace Velmora.Platform;

// TEMPORARY stand-in until the progress store lands.
public static class Progress
{
    public static int BestPoints { get; private set; }

    public static bool Offer(int points)
    {
        if (points <= BestPoints)
        {
            return false;
        }

        BestPoints = points;
        return true;
    }
}
