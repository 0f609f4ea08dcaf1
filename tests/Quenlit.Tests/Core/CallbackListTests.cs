namespace Quenlit.Tests.Core;

public class CallbackListTests
{
    sealed record Item(int Id);

    // The same seeded run of adds, removals and walks (removing and adding inside them, nested)
    // given to an indexed list and a plain one: the index must never change what the list holds
    // or what a walk reaches.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AnIndexedListHoldsAndWalksExactlyAsAPlainOne(int seed)
    {
        var items = Enumerable.Range(0, 5).Select(i => new Item(i)).ToArray();
        var lists = new[] { new CallbackList<Item>(), new CallbackList<Item>(indexed: true) };
        var reached = new[] { new List<int>(), new List<int>() };
        for (var l = 0; l < 2; l++)
        {
            var random = new Random(seed);
            var list = lists[l];
            for (var op = 0; op < 3000; op++) Do(list, random, items, reached[l], depth: 0);
            reached[l].AddRange(list.Select(i => i!.Id));
            reached[l].Add(list.Count);
        }
        Assert.Equal(reached[0], reached[1]);
    }

    static void Do(CallbackList<Item> list, Random random, Item[] items, List<int> log, int depth)
    {
        var item = items[random.Next(items.Length)];
        switch (random.Next(depth > 0 ? 6 : 7))
        {
            case 0:
            case 1:
                list.Add(item);
                break;
            case 2:
                log.Add(list.Remove(item) ? 1 : 0);
                break;
            case 3:
                log.Add(list.RemoveEvery(item));
                break;
            case 4:
                log.Add(list.Contains(item) ? 1 : 0);
                log.Add(list.AddUnique(item) ? 1 : 0);
                break;
            case 5:
                if (random.Next(40) == 0) list.Clear();
                else log.Add(list.Count);
                break;
            default:
                // A walk, newest first, that changes the list as it goes and may walk it again inside.
                var n = list.BeginWalk();
                try
                {
                    for (var i = n - 1; i >= 0; i--)
                    {
                        if (!list.TryGet(i, out var got)) continue;
                        log.Add(100 + got!.Id);
                        if (random.Next(4) == 0) list.RemoveAt(i);
                        Do(list, random, items, log, depth + 1);
                        if (depth < 1 && random.Next(8) == 0) Do(list, random, items, log, depth: 0);
                    }
                }
                finally { list.EndWalk(); }
                break;
        }
    }
}
