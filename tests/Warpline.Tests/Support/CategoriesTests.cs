/*
 * Checks the category rules that keep slow tests out of a filtered run. Sample methods, looked up
 * by reflection and never run, show which categories a test gets from its attributes and classes.
 * The other tests call the category check from their own bodies, or read the running method it
 * depends on, so they need the assembly-wide attribute that records that method.
 */
using Warpline.Tests.Render;
using Xunit.Sdk;

namespace Warpline.Tests.Support;

public sealed class CategoriesTests
{
    // Never run: abstract classes hold no tests of their own.
    [Trait(Categories.Name, Categories.Soak)]
    public abstract class SoakBase
    {
        /// <summary>
        /// Has no category of its own, so what is found for it can only come from the class.
        /// </summary>
        [Fact]
        public void Plain() { }
    }

    /// <summary>
    /// Inherits the base's Soak trait, so each sample is expected to have Soak besides what its own
    /// attributes add.
    /// </summary>
    public abstract class Samples : SoakBase
    {
        [DisplayFact]
        public void WindowFact() { }

        [DisplayTheory]
        [InlineData(1)]
        public void WindowTheory(int n) => Assert.Equal(1, n);

        [PrivateDisplayFact]
        public void PrivateDisplay() { }

        [TinyDiskWindowFact]
        public void TinyDiskWindow() { }

        [Player.KeyEventsFact]
        public void KeyEvents() { }

        [UI.Front.KeyEventsFact]
        public void MenuKeyEvents() { }

        [Fact]
        [Trait(Categories.Name, Categories.Publish)]
        public void Published() { }

        /// <summary>
        /// Expected to add no category, unlike its window counterpart above.
        /// </summary>
        [TinyDiskFact]
        public void TinyDisk() { }
    }

    [Theory]
    [InlineData(nameof(Samples.WindowFact), "Soak Window")]
    [InlineData(nameof(Samples.WindowTheory), "Soak Window")]
    [InlineData(nameof(Samples.PrivateDisplay), "Soak Window")]
    [InlineData(nameof(Samples.TinyDiskWindow), "Soak Window")]
    [InlineData(nameof(Samples.KeyEvents), "Soak Window")]
    [InlineData(nameof(Samples.MenuKeyEvents), "Soak Window")]
    [InlineData(nameof(Samples.Published), "Publish Soak")]
    [InlineData(nameof(Samples.TinyDisk), "Soak")]
    [InlineData(nameof(SoakBase.Plain), "Soak")]
    public void A_tests_categories_come_from_its_attributes_and_its_classes(string method, string categories)
    {
        // Plain is looked up through the derived class too, so the trait must be found on a base
        // class. Ordinal order makes the text predictable: Publish, Soak, Window.
        IEnumerable<string> found = TestTraits.Of(typeof(Samples).GetMethod(method)!)
            .Where(t => t.Key == Categories.Name).Select(t => t.Value).Order(StringComparer.Ordinal);
        // A category reported twice would show up as a repeated word and fail.
        Assert.Equal(categories, string.Join(' ', found));
    }

    [Fact]
    public void Starting_something_slow_without_its_category_fails_and_names_the_test()
    {
        // This test must not carry the Soak trait itself, or nothing would be thrown.
        XunitException e = Assert.ThrowsAny<XunitException>(() => Categories.Require(Categories.Soak, "a soak run"));
        Assert.Contains($"{nameof(CategoriesTests)}.{nameof(Starting_something_slow_without_its_category_fails_and_names_the_test)} starts a soak run", e.Message, StringComparison.Ordinal);
        Assert.Contains("Category=Soak", e.Message, StringComparison.Ordinal);
    }

    // A category of its own, which no filter leaves out.
    [Fact]
    [Trait(Categories.Name, "Example")]
    public void A_test_of_the_category_may_start_it()
        => Categories.Require("Example", "an example");

    [Fact]
    public async Task The_running_test_is_known_after_an_await_and_on_other_threads()
    {
        // Forces the rest to run as a continuation, possibly on another thread, where a
        // thread-bound value could be lost.
        await Task.Yield();
        Assert.Equal(nameof(The_running_test_is_known_after_an_await_and_on_other_threads), CurrentTestAttribute.method?.Name);
        string? seen = await Task.Run(() => CurrentTestAttribute.method?.Name);
        Assert.Equal(nameof(The_running_test_is_known_after_an_await_and_on_other_threads), seen);
    }
}
