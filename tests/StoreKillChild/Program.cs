using RampRush.Platform.Storage;

// Writes k0, k1, ... to the store given as the first argument and prints each index once its
// write has returned, until it is killed.
using var store = new PreferencesStore(args[0]);
for (int i = 0; ; i++)
{
    store.SetInt("k" + i, i);
    store.SetString("s", "last " + i);
    Console.Out.WriteLine(i);
    Console.Out.Flush();
}
