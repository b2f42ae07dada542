using Xunit;

namespace Battlegrid.Engine.Tests;

public sealed class BucketTableTests
{
    // Items 0, 1, 2, … go to the buckets given, in that order; each bucket must hold its items in
    // the order they were placed, and the buckets lie one after another in the entries.
    [Theory]
    [InlineData(4, new int[0])]
    [InlineData(1, new[] { 0, 0, 0 })]
    [InlineData(5, new[] { 3, 3, 3, 3, 3, 3 })]
    [InlineData(6, new[] { 5, 0, 2, 0, 5, 2, 2 })]
    [InlineData(8, new[] { 7, 6, 5, 4, 3, 2, 1, 0, 7, 0 })]
    [InlineData(3, new[] { 1 })]
    public void Each_bucket_holds_its_items_in_the_order_they_were_placed(int buckets, int[] bucketOfItem)
    {
        var table = new BucketTable();
        // A fill before, bigger and different, must leave nothing behind.
        Fill(table, 16, Enumerable.Range(0, 40).Select(i => i * 7 % 16).ToArray());

        Fill(table, buckets, bucketOfItem);

        Assert.Equal(buckets, table.Buckets);
        Assert.Equal(bucketOfItem.Length, table.Total);
        var expected = new List<int>();
        for (int b = 0; b < buckets; b++)
        {
            int[] mine = Enumerable.Range(0, bucketOfItem.Length).Where(i => bucketOfItem[i] == b).ToArray();
            Assert.Equal(mine, table.Of(b).ToArray());
            Assert.Equal(expected.Count, table.Start[b]);
            expected.AddRange(mine);
        }
        Assert.Equal(expected.Count, table.Start[buckets]);
        Assert.Equal(expected, table.Entries.ToArray());
    }

    [Fact]
    public void One_item_may_sit_in_several_buckets()
    {
        var table = new BucketTable();
        (int Bucket, int Item)[] placed = [(2, 0), (0, 0), (1, 0), (2, 1), (2, 2), (0, 2)];
        table.Begin(3);
        foreach ((int bucket, _) in placed)
        {
            table.Count(bucket);
        }
        table.Seal();
        foreach ((int bucket, int item) in placed)
        {
            table.Place(bucket, item);
        }

        Assert.Equal([0, 2], table.Of(0).ToArray());
        Assert.Equal([0], table.Of(1).ToArray());
        Assert.Equal([0, 1, 2], table.Of(2).ToArray());
    }

    private static void Fill(BucketTable table, int buckets, int[] bucketOfItem)
    {
        table.Begin(buckets);
        foreach (int bucket in bucketOfItem)
        {
            table.Count(bucket);
        }
        table.Seal();
        for (int i = 0; i < bucketOfItem.Length; i++)
        {
            table.Place(bucketOfItem[i], i);
        }
    }
}
