namespace Battlegrid.Engine;

/// <summary>
/// Items sorted into numbered buckets, every bucket's items side by side in one array, in the
/// order they were placed. Filled in two passes over the same items: <see cref="Count"/> each
/// item's bucket, <see cref="Seal"/>, then <see cref="Place"/> each item in the same order. How an
/// item finds its bucket (a hashed cell, a cell of a dense grid, several cells for a big item) is
/// up to the owner. The arrays are kept from one fill to the next and only ever grow.
/// </summary>
public sealed class BucketTable
{
    private int[] start = [0];
    private int[] entries = [];
    private int[] fill = [];
    private int buckets;

    /// <summary>The number of buckets of the current fill.</summary>
    public int Buckets => buckets;

    /// <summary>The number of items counted (after <see cref="Seal"/>, the number the table holds).</summary>
    public int Total => start[buckets];

    /// <summary>Where each bucket's items begin in <see cref="Entries"/>: bucket b holds Start[b] up to Start[b + 1].</summary>
    public ReadOnlySpan<int> Start => start.AsSpan(0, buckets + 1);

    /// <summary>The items of every bucket, bucket after bucket.</summary>
    public ReadOnlySpan<int> Entries => entries.AsSpan(0, start[buckets]);

    /// <summary>Starts a new fill with this many buckets, all empty.</summary>
    public void Begin(int buckets)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(buckets);
        if (start.Length < buckets + 1)
        {
            start = new int[Math.Max(buckets + 1, start.Length * 2)];
        }
        else
        {
            Array.Clear(start, 0, buckets + 1);
        }
        this.buckets = buckets;
    }

    /// <summary>Counts one item for the bucket (first pass).</summary>
    public void Count(int bucket) => start[bucket + 1]++;

    /// <summary>Ends the counting: each bucket gets its place in the entries, ready for <see cref="Place"/>.</summary>
    public void Seal()
    {
        for (int b = 0; b < buckets; b++)
        {
            start[b + 1] += start[b];
        }
        int total = start[buckets];
        if (entries.Length < total)
        {
            entries = new int[Math.Max(total, entries.Length * 2)];
        }
        if (fill.Length < buckets)
        {
            fill = new int[Math.Max(buckets, fill.Length * 2)];
        }
        Array.Copy(start, fill, buckets);
    }

    /// <summary>Puts an item into its bucket, after those placed there before it (second pass).</summary>
    public void Place(int bucket, int item) => entries[fill[bucket]++] = item;

    /// <summary>The items of one bucket, in the order they were placed.</summary>
    public ReadOnlySpan<int> Of(int bucket) => entries.AsSpan(start[bucket], start[bucket + 1] - start[bucket]);
}
