namespace NetEngine.utils;

/// <summary>
/// One tick's request indexes for the callback timer, newest first. Kept as runs of consecutive indexes: a
/// session numbers its requests upwards, so a tick's bucket is a single run however many requests it holds,
/// and filling it costs nothing per request.
/// </summary>
internal sealed class IndexBucket
{
    // The front of the bucket is the end of the last run.
    private readonly List<(long first, long last)> runs = [];

    /// <summary>Puts the index at the front.</summary>
    public void add(long index)
    {
        if (runs.Count > 0 && runs[^1].last == index - 1) runs[^1] = (runs[^1].first, index);
        else runs.Add((index, index));
    }

    /// <summary>Takes the index at the front; false when the bucket is empty.</summary>
    public bool tryTake(out long index)
    {
        if (runs.Count == 0)
        {
            index = 0;
            return false;
        }
        var (first, last) = runs[^1];
        index = last;
        if (first == last) runs.RemoveAt(runs.Count - 1);
        else runs[^1] = (first, last - 1);
        return true;
    }

    public void clear() => runs.Clear();
}
