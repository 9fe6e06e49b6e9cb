using SharpFuzz;
using Vessa.Fuzz;

// Vessa.Fuzz HARNESS                  run under afl-fuzz (fuzz/run.sh), or once on standard input
// Vessa.Fuzz HARNESS FILE|FOLDER...   replay inputs (a crash afl-fuzz found, a corpus) and say how each ended
// Vessa.Fuzz --write-corpus FOLDER    write the starting inputs of every harness, one folder each
if (args.Length >= 2 && args[0] == "--write-corpus")
{
    foreach (var (name, inputs) in Corpus.All())
    {
        var folder = Path.Combine(args[1], name);
        Directory.CreateDirectory(folder);
        for (var i = 0; i < inputs.Count; i++)
        {
            File.WriteAllBytes(Path.Combine(folder, $"{i:00}"), inputs[i]);
        }
    }

    return 0;
}

if (args.Length == 0 || !Harnesses.TryGet(args[0], out var harness))
{
    Console.Error.WriteLine($"usage: Vessa.Fuzz HARNESS [FILE|FOLDER...]; harnesses: {string.Join(", ", Harnesses.Names)}");
    return 2;
}

if (args.Length == 1)
{
    Fuzzer.OutOfProcess.Run(stream =>
    {
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        harness(buffer.ToArray());
    });
    return 0;
}

var faults = 0;
foreach (var file in args.Skip(1).SelectMany(static path => Directory.Exists(path) ? Directory.GetFiles(path) : [path]).Order(StringComparer.Ordinal))
{
    try
    {
        harness(File.ReadAllBytes(file));
        Console.WriteLine($"{file}: ok");
    }
    catch (Exception exception)
    {
        faults++;
        Console.WriteLine($"{file}: FAULT {exception.GetType().FullName}: {exception.Message}");
        Console.WriteLine(exception.StackTrace);
    }
}

return faults == 0 ? 0 : 1;
