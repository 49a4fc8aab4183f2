namespace LabFisika.Engine.Text;

/// <summary>"did you mean" hints for misspelt keys, fields, types and ids.</summary>
internal static class Suggest
{
    /// <summary>Longer names are not guessed at: nobody misspells a name that long, and comparing them costs.</summary>
    public const int MaxNameLength = 64;

    /// <summary>Candidates looked at, so that a file with a great many names still answers at once.</summary>
    public const int MaxCandidates = 1_000;

    public static string DidYouMean(string given, IEnumerable<string> candidates)
    {
        if (given.Length > MaxNameLength)
        {
            return "";
        }

        string? best = null;
        int bestDistance = int.MaxValue;
        int limit = Math.Max(1, Math.Min(3, given.Length / 3));
        string lower = given.ToLowerInvariant();
        foreach (string c in candidates.Take(MaxCandidates))
        {
            // The distance is at least the difference in length.
            if (Math.Abs(c.Length - given.Length) > limit)
            {
                continue;
            }

            int d = Distance(lower, c.ToLowerInvariant(), limit);
            if (d <= limit && d < bestDistance)
            {
                best = c;
                bestDistance = d;
            }
        }

        return best is null ? "" : $" (did you mean '{best}'?)";
    }

    /// <summary>Edit distance, or some value above <paramref name="limit"/> once it is sure to exceed it.</summary>
    private static int Distance(string a, string b, int limit)
    {
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++)
        {
            previous[j] = j;
        }

        for (int i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            int rowMin = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                current[j] = Math.Min(Math.Min(current[j - 1] + 1, previous[j] + 1), previous[j - 1] + cost);
                rowMin = Math.Min(rowMin, current[j]);
            }

            if (rowMin > limit)
            {
                return rowMin;
            }

            (previous, current) = (current, previous);
        }

        return previous[b.Length];
    }
}
