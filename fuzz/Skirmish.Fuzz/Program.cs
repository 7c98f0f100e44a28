using SharpFuzz;

namespace Skirmish.Fuzz;

/// <summary>
/// The fuzzing entry point: "Skirmish.Fuzz DECODER" reads inputs on stdin under AFL (or one input
/// outside it, to replay a crash). fuzz/run builds, instruments and starts AFL.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--write-seeds")
        {
            Seeds.WriteTo(args[1]);
            return 0;
        }
        if (args.Length != 1 || !Decoders.All.TryGetValue(args[0], out var decoder))
        {
            Console.Error.WriteLine($"usage: Skirmish.Fuzz {string.Join("|", Decoders.All.Keys)}   (input on stdin)");
            return 2;
        }
        Fuzzer.OutOfProcess.Run(stream =>
        {
            using var bytes = new MemoryStream();
            stream.CopyTo(bytes);
            decoder(bytes.ToArray());
        });
        return 0;
    }
}
