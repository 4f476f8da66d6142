using Kadro.Engine;

namespace Kadro.Tests.Engine;

public class TextResourcesTests
{
    /// <summary>
    /// The game's resources are one instance for every context of the process, and the loading warm-up's
    /// context reads them on a worker while the game reads them on the main thread: loads from many threads
    /// at once must each get the text, as one thread alone would.
    /// </summary>
    [Fact]
    public async Task Loads_from_many_threads_at_once_all_get_the_text()
    {
        const string prefix = "Kadro.resources.";
        var assembly = typeof(KadroApp).Assembly;
        var names = assembly.GetManifestResourceNames().Where(n => n.StartsWith(prefix, StringComparison.Ordinal))
            .Select(n => n[prefix.Length..]).Append("no such resource").ToArray();
        var expected = names.Select(n => new EmbeddedTextResources(assembly, prefix).Load(n)).ToArray();
        Assert.True(expected.Count(t => t != null) > 3, "too few resources to race over");

        for (int round = 0; round < 50; round++)
        {
            var resources = new EmbeddedTextResources(assembly, prefix);
            var start = new Barrier(8);
            // Threads of their own: eight readers held at a barrier would wait on the pool to grow.
            var readers = Enumerable.Range(0, 8).Select(reader => Task.Factory.StartNew(() =>
            {
                start.SignalAndWait();
                // Each reader takes the names in its own order, so that first loads of one name meet.
                return Enumerable.Range(0, names.Length).Select(k => (names.Length + k * (reader % 2 == 0 ? 1 : -1) + reader) % names.Length)
                    .Select(i => (i, resources.Load(names[i]))).ToArray();
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)).ToArray();
            foreach (var reads in await Task.WhenAll(readers))
            {
                foreach (var (i, text) in reads) Assert.True(text == expected[i], $"round {round}: '{names[i]}' read wrong");
            }
        }
    }
}
