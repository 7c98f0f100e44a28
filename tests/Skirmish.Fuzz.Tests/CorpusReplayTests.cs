/*
 * Feeds each file under the fuzz folder beside the test binaries to the decoder its directory
 * names, and fails when a decode throws or outlasts ten seconds. Two more tests hold the seed
 * folders, the decoder table and the seed generator in step.
 */
using Skirmish.Fuzz;

namespace Skirmish.Fuzz.Tests;

/// <summary>
/// Replays the fuzzers' corpus on the ordinary build: the seeds, and every input that once crashed or
/// hung a decoder (fuzz/crashes, fuzz/hangs), so a fault found once stays fixed.
/// </summary>
public class CorpusReplayTests
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "fuzz");

    public static TheoryData<string, string> Inputs()
    {
        var data = new TheoryData<string, string>();
        // Ordinal sorting keeps the case order the same whatever order the file system lists in.
        foreach (var file in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // fuzz/<corpus|crashes|hangs>/<decoder>/<input>
            var parts = Path.GetRelativePath(Root, file).Split(Path.DirectorySeparatorChar);
            // crashes/<decoder>/<input> splits into three parts, so parts[1] is the key into
            // Decoders.All.
            data.Add(parts[1], string.Join('/', parts));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public async Task Every_saved_input_is_decoded_or_refused_in_time(string decoder, string file)
    {
        var bytes = File.ReadAllBytes(Path.Combine(Root, file));
        var run = Task.Run(() => Decoders.All[decoder](bytes));
        // WhenAny returns whichever task ends first; getting the delay back means the decode is
        // still running.
        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(10))) == run, $"{file}: still decoding after 10 s");
        // WhenAny does not rethrow, so this await is what surfaces a decoder's exception.
        await run;
    }

    [Fact]
    public void Every_decoder_has_seeds()
    {
        foreach (var decoder in Decoders.All.Keys)
            Assert.NotEmpty(Directory.GetFiles(Path.Combine(Root, "corpus", decoder)));
    }

    [Fact]
    public void The_seeds_in_the_repository_are_the_ones_the_harness_writes()
    {
        foreach (var (decoder, seeds) in Seeds.All())
            foreach (var (name, bytes) in seeds)
                Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(Root, "corpus", decoder, name)));
    }
}
