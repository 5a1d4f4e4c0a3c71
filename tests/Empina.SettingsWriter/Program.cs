using Empina.Platform;

// Writes the settings store of the folder in a tight loop until killed. Every value of one write
// carries the same counter, so a reader can tell a whole file from a torn one.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: empina-settings-writer <folder>");
    return 2;
}
Log.SetSinks();
SettingsStore store = SettingsStore.Open(args[0]);
string padding = new('x', 4096);
Console.Out.WriteLine("ready");
Console.Out.Flush();
for (int i = 1; ; i++)
{
    store.SetInt("counter", i);
    store.SetFloat("money", i * 0.5f);
    store.SetString("echo", i.ToString(System.Globalization.CultureInfo.InvariantCulture) + padding);
    store.Flush();
}
