using Greywall.Engine.Persistence;

// Saves ever larger values until it is killed. A number is printed only after the Flush that wrote
// it has returned, so every printed number must be found on disk afterwards.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SettingsKillChild <settings-file>");
    return 2;
}

var store = new SettingsStore(args[0], message => Console.Error.WriteLine(message));
for (int n = store.GetInt("n") + 1; ; n++)
{
    store.SetInt("n", n);
    store.SetFloat("half", n / 2f);
    store.SetString("tag", "v" + n);
    store.Flush();
    if (store.IsDirty)
    {
        Console.Error.WriteLine($"flush of {n} did not reach the disk");
        return 1;
    }
    Console.WriteLine(n);
}
