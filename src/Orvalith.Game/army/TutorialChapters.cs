namespace Orvalith.Game.Army;

/// <summary>The tutorial's chapter marks and the rules of skipping between them.</summary>
public static class TutorialChapters
{
    /// <summary>Seconds into the clip at which each chapter starts.</summary>
    public static readonly double[] videosTime = [0, 2, 13, 32, 48, 58, 67, 86, 94, 123, 126];

    /// <summary>Pressing previous this soon after a chapter began goes back one more chapter.</summary>
    public const double PreviousGrace = 3;

    /// <summary>The first mark later than <paramref name="time"/>; null when there is none (the tutorial ends).</summary>
    public static double? Next(double time)
    {
        foreach (var mark in videosTime)
            if (mark > time)
                return mark;
        return null;
    }

    /// <summary>The last mark earlier than <paramref name="time"/> less the grace; 0 when there is none.</summary>
    public static double Previous(double time)
    {
        double limit = time - PreviousGrace;
        double result = 0;
        foreach (var mark in videosTime)
            if (mark < limit)
                result = mark;
        return result;
    }
}
