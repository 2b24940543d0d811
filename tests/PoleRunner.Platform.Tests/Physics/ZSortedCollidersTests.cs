/*
 * Compares the sorted list's first candidate with a plain scan over its keys. The same queries run
 * in rising, falling and random order, so an answer that leaned on the query before it would show.
 */
using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Physics;

namespace PoleRunner.Platform.Tests.Physics;

public sealed class ZSortedCollidersTests
{
    [Theory]
    [InlineData("ascending")]
    [InlineData("descending")]
    [InlineData("random")]
    public void TheFirstCandidateIsExactlyTheFirstKeyThatCanReachTheQueryWhateverCameBefore(string order)
    {
        var host = new HeadlessHost();
        var random = new Random(7);
        var list = new ZSortedColliders(1);
        for (var i = 0; i < 500; i++)
        {
            var c = host.Engine.Create("c" + i).AddComponent<BoxCollider>();
            // Whole numbers, so many colliders share a key.
            c.BoxMin = new Vector3(0, 0, random.Next(0, 200));
            // Each box is 0.5 deep, so one with key k reaches a query at z only if k >= z - 0.5:
            // for z = 10.2 the first key that counts is 10. If none does, the count is expected.
            c.BoxMax = c.BoxMin + new Vector3(1, 1, 0.5f);
            list.Append(c);
        }

        list.SortAll();
        var keys = list.Keys.Take(list.Count).ToArray();
        var queries = Enumerable.Range(0, 400).Select(_ => (float)(random.NextDouble() * 220) - 10).ToList();
        queries = order switch
        {
            "ascending" => [.. queries.Order()],
            "descending" => [.. queries.OrderDescending()],
            _ => queries,
        };
        foreach (var z in queries.Concat([-100f, 1000f, 0f, 199.5f]))
        {
            var first = Array.FindIndex(keys, k => k >= z - 0.5f);
            Assert.Equal(first < 0 ? keys.Length : first, list.FirstCandidate(z));
        }
    }
}
