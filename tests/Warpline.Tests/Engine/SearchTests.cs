namespace Warpline.Tests.Engine;

/// <summary>How the scene's searches size the caller's list: never in play, and never for more than can be found.</summary>
[Collection(AllocationMeasuringGroup.Name)]
public sealed class SearchTests
{
    private sealed class Sought : Behaviour;

    private sealed class Bystander : Behaviour;

    /// <summary>A loaded scene with <paramref name="sought"/> objects looked for (the first <paramref name="awake"/> of them active) and others beside them.</summary>
    private static (Scene scene, List<Sought> all) Scene(int sought, int awake, int bystanders)
    {
        var scene = new Scene(new HeadlessPlatform(), 1);
        var all = new List<Sought>();
        for (int i = 0; i < sought; i++)
        {
            Sought s = scene.CreateObject("sought").AddBehaviour<Sought>();
            s.gameObject.SetActive(i < awake);
            all.Add(s);
        }
        for (int i = 0; i < bystanders; i++) scene.CreateObject("bystander").AddBehaviour<Bystander>();
        scene.Load();
        scene.RunFrame(1f / 60f);
        // The first search for a kind on a thread costs the runtime a few hundred bytes of its own (the generic
        // code and the thread's slot for the kind's count); paid here, so the measurements see only the search.
        scene.FindAll(new List<Sought>(1));
        return (scene, all);
    }

    [Theory]
    [InlineData(300)]
    [InlineData(3000)]
    public void A_list_with_room_for_every_one_of_its_kind_is_never_grown_however_large_the_scene(int bystanders)
    {
        (Scene scene, _) = Scene(sought: 8, awake: 5, bystanders);
        var found = new List<Sought>(16);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int n = scene.FindAll(found);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(5, n);
        Assert.Equal(0, bytes);
        Assert.Equal(16, found.Capacity);
    }

    [Fact]
    public void A_list_smaller_than_its_kind_gets_room_for_twice_it_at_once_so_a_waking_crowd_does_not_grow_it()
    {
        (Scene scene, List<Sought> all) = Scene(sought: 300, awake: 4, bystanders: 500);
        var found = new List<Sought>(16);
        Assert.Equal(4, scene.FindAll(found));
        Assert.Equal(600, found.Capacity);

        foreach (Sought s in all) s.gameObject.SetActive(true);
        scene.RunFrame(1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int n = scene.FindAll(found);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(300, n);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_list_reserved_at_set_up_is_not_grown_by_its_first_search()
    {
        (Scene scene, _) = Scene(sought: 40, awake: 40, bystanders: 200);
        var found = new List<Sought>(4);
        scene.ReserveSearch(found);
        Assert.Equal(80, found.Capacity);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int n = scene.FindAll(found);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(40, n);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void When_the_scene_gains_more_of_a_kind_the_next_search_makes_room_for_them_all_at_once()
    {
        (Scene scene, _) = Scene(sought: 10, awake: 10, bystanders: 100);
        var found = new List<Sought>(4);
        scene.FindAll(found);
        Assert.Equal(20, found.Capacity);
        for (int i = 0; i < 30; i++) scene.CreateObject("late").AddBehaviour<Sought>();
        scene.RunFrame(1f / 60f);
        Assert.Equal(40, scene.FindAll(found));
        Assert.Equal(80, found.Capacity);
    }

    [Fact]
    public void Counting_with_a_condition_counts_active_matches_only_and_allocates_nothing()
    {
        (Scene scene, List<Sought> all) = Scene(sought: 10, awake: 6, bystanders: 3000);
        Func<Sought, bool> even = s => all.IndexOf(s) % 2 == 0;
        Assert.Equal(3, scene.CountActive(even)); // 0, 2 and 4 of the six awake
        long before = GC.GetAllocatedBytesForCurrentThread();
        scene.CountActive(even);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
