using Vessa.Platform;

// Usage: Vessa.Tests.PrefsChild <preferences file>
// Rewrites the whole store on every save, switching between two key sets, and never stops on its own.
// Every entry of one save carries that save's generation, so a mixed file is easy to spot.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Vessa.Tests.PrefsChild <preferences file>");
    return 2;
}

EngineLog.WriteToConsole = true;
var store = new PreferencesStore(args[0]);
var generation = store.GetInt(PrefsGenerations.GenerationKey);
var announced = false;
while (true)
{
    generation++;
    PrefsGenerations.Fill(store, generation);
    store.Save();
    if (!announced)
    {
        Console.Out.WriteLine("saving");
        Console.Out.Flush();
        announced = true;
    }
}
