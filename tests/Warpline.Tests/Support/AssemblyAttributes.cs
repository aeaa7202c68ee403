using Warpline.Tests.Support;

// Every test's method is known to the helpers that check a category before starting something slow.
[assembly: CurrentTest]
