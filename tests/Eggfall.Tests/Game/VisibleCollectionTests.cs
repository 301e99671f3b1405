using Eggfall.Drops;
using Eggfall.Platform;

namespace Eggfall.Tests.Game;

/// <summary>The spawner's list of what is falling answers as the plain list it stands for would:
/// the same entries in the same order, the same count, the first of equal entries taken out, an
/// entry not listed left alone, whatever was taken out and listed before.</summary>
public sealed class VisibleCollectionTests
{
    [Fact]
    public void Listing_and_taking_out_in_any_order_reads_as_a_list_does()
    {
        var engine = new Platform.Engine(new EngineOptions { Seed = 1, LogToConsole = false, Content = Harness.Content });
        var things = new List<GameObject>();
        engine.Scenes.Register(new SceneDefinition("T", Build));
        engine.Scenes.LoadNow("T");
        var handles = things.Select(o => new ObjectRef(o)).Append(default).ToArray();
        var random = new Random(11);
        var list = new List<ObjectRef>();
        var listed = new VisibleCollection(4);
        for (int step = 0; step < 4000; step++)
        {
            // Mostly new things listed and listed ones taken out, from anywhere; now and then a
            // thing listed twice, or one taken out that is not listed.
            var h = handles[random.Next(handles.Length)];
            if (random.Next(3) == 0 && list.Count > 0) h = list[random.Next(list.Count)];
            if (list.Count < 20 || random.Next(2) == 0)
            {
                list.Add(h);
                listed.Add(h);
            }
            else Assert.Equal(list.Remove(h), listed.Remove(h));
            Assert.Equal(list.Count, listed.Count);
            if (step % 7 == 0) Assert.Equal(list, listed.ToList());
        }
        Assert.Equal(list, listed.ToList());
        listed.Clear();
        Assert.Empty(listed);
        listed.Add(handles[0]);
        Assert.Equal(new[] { handles[0] }, listed);

        IEnumerable<float> Build(Scene s)
        {
            for (int i = 0; i < 60; i++) things.Add(s.CreateObject("Thing " + i));
            yield return 1f;
        }
    }

    [Fact]
    public void A_walk_through_the_list_stops_if_the_list_changes_under_it()
    {
        var listed = new VisibleCollection();
        listed.Add(default);
        listed.Add(default);
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var h in listed) listed.Remove(h);
        });
    }
}
