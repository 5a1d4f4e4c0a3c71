using System.Globalization;
using Empina.Platform;
using Empina.SettingsWriter;

// empina-settings-writer <folder>
//     Writes the settings store of the folder in a tight loop until killed. Every value of one write
//     carries the same counter, so a reader can tell a whole file from a torn one; the counter goes on
//     from the one already in the folder. After each save has returned (it is on the disk by then)
//     the writer prints "saved <counter>", so whoever kills it knows which saves must survive.
// empina-settings-writer --play <folder>
//     Plays delivery days and Christmas event days in turn on the headless host with its data in the
//     folder, until killed: every burger and gift is fetched and delivered a few frames apart, so a kill
//     lands in the middle of a ride. After each frame in which the saved progress changed it prints
//     "progress <money> <gifts>", so whoever kills it knows what must have reached the disk.
// empina-settings-writer --show <folder>
//     Opens the store of the folder and prints what it answers, one "key=value" a line, then
//     "saveProblem=<why>" when it cannot save and "flush=<true|false>" for one save tried.
// empina-settings-writer --kill-test <kills> [--seed <n>] [--folder <folder>]
//     The crash test: starts the writer, kills it at a random moment, checks the folder, again and
//     again; prints one JSON line and exits 1 when anything was torn, lost or left without a backup.
// empina-settings-writer --play-kill-test <kills> [--seed <n>] [--folder <folder>]
//     The same with the game playing (--play): after every kill the folder must load cleanly and hold at
//     least the money and gifts last reported; only the day in progress may be lost.
return args switch
{
    [string folder] when !folder.StartsWith("--", StringComparison.Ordinal) => WriteForever(folder),
    ["--play", string folder] => ProgressPlayer.Play(folder),
    ["--play-kill-test", ..] => RunKillTest(args, play: true),
    ["--show", string folder] => Show(folder),
    ["--kill-test", ..] => RunKillTest(args, play: false),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: empina-settings-writer <folder> | --play <folder> | --show <folder> | --kill-test <kills> | --play-kill-test <kills> [--seed <n>] [--folder <folder>]");
    return 2;
}

static int WriteForever(string folder)
{
    Log.SetSinks();
    SettingsStore store = SettingsStore.Open(folder);
    string padding = new('x', 4096);
    int start = store.GetInt("counter", 0) + 1;
    var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
    output.WriteLine("ready");
    for (int i = start; ; i++)
    {
        store.SetInt("counter", i);
        store.SetFloat("money", i * 0.5f);
        store.SetString("echo", i.ToString(CultureInfo.InvariantCulture) + padding);
        if (!store.Flush())
        {
            Console.Error.WriteLine("a save failed");
            return 1;
        }
        output.WriteLine("saved " + i.ToString(CultureInfo.InvariantCulture));
    }
}

static int Show(string folder)
{
    SettingsStore store = SettingsStore.Open(folder);
    foreach (string key in store.Keys.Order(StringComparer.Ordinal))
    {
        // An entry of a kind answers the same whatever the default; another kind answers the default.
        string value = store.GetInt(key, 1) == store.GetInt(key, 2) ? store.GetInt(key).ToString(CultureInfo.InvariantCulture)
            : store.GetFloat(key, 1f).Equals(store.GetFloat(key, 2f)) ? store.GetFloat(key).ToString(CultureInfo.InvariantCulture)
            : store.GetString(key);
        Console.Out.WriteLine(key + "=" + value);
    }
    if (store.SaveProblem != null)
    {
        Console.Out.WriteLine("saveProblem=" + store.SaveProblem);
    }
    store.SetInt("shown", 1);
    Console.Out.WriteLine("flush=" + (store.Flush() ? "true" : "false"));
    return 0;
}

static int RunKillTest(string[] args, bool play)
{
    if (!int.TryParse(args.Length > 1 ? args[1] : null, NumberStyles.None, CultureInfo.InvariantCulture, out int kills) || kills < 1)
    {
        return Usage();
    }
    int seed = 1;
    string? folder = null;
    for (int i = 2; i + 1 < args.Length; i += 2)
    {
        if (args[i] == "--seed" && int.TryParse(args[i + 1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s))
        {
            seed = s;
        }
        else if (args[i] == "--folder")
        {
            folder = args[i + 1];
        }
        else
        {
            return Usage();
        }
    }
    bool own = folder == null;
    folder ??= Path.Combine(Path.GetTempPath(), "empina-kill-test-" + Guid.NewGuid().ToString("N"));
    try
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "empina-settings-writer.dll");
        KillTest.Result r = play ? KillTest.RunPlay(writer, folder, kills, seed) : KillTest.Run(writer, folder, kills, seed);
        Console.Out.WriteLine(r.ToJson());
        return r.Passed ? 0 : 1;
    }
    finally
    {
        if (own)
        {
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
