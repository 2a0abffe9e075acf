using System.Globalization;
using Crashdoll.Engine.Services;
using Crashdoll.Engine.Storage;

// Usage: Crashdoll.PrefsWriter <folder> [count]
//   For each i: sets int "int<i>" = i and string "text<i>" = "value <i>", then prints i.
//   A printed number therefore means both writes had returned.
// Usage: Crashdoll.PrefsWriter <folder> batch [count]
//   For each i, one batch: int "last" = i, string "owned" = "item <i>", and the batch's own keys
//   "b<i>.<k>" = i * Keys + k for k below Keys; committed, then i is printed. Before every third
//   batch a batch of the same shape with "last" = -1 is written and abandoned without a commit.
// Usage: Crashdoll.PrefsWriter <folder> delete
//   Step by step, each printed once it has returned and each waiting for a line on standard input
//   before the next: 0 sets int "keep" = 1, "gone" = 2, "also" = 3; 1 deletes "gone"; 2 deletes
//   every key; 3 sets int "after" = 4. The parent kills it right after the step it wants to test.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Crashdoll.PrefsWriter <folder> [batch] [count]");
    return 2;
}
if (args.Length > 1 && args[1] == "delete") return DeleteSteps(args[0]);
bool batches = args.Length > 1 && args[1] == "batch";
int countAt = batches ? 2 : 1;
int count = args.Length > countAt && int.TryParse(args[countAt], out int n) ? n : 1_000_000;
using var log = new Log();
log.Enabled = false;
using var store = new PreferenceStore(args[0], log);
using var stdout = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
stdout.WriteLine("ready");
for (int i = 0; i < count; i++)
{
    if (!batches)
    {
        store.SetInt("int" + i, i);
        store.SetString("text" + i, "value " + i);
    }
    else
    {
        if (i % 3 == 0)
        {
            using var abandoned = store.BeginBatch();
            Fill(store, -1, "abandoned" + i);
        }
        using var b = store.BeginBatch();
        Fill(store, i, "b" + i);
        if (!b.Commit()) return 1;
    }
    stdout.WriteLine(i);
}
return 0;

static int DeleteSteps(string folder)
{
    using var log = new Log();
    log.Enabled = false;
    using var store = new PreferenceStore(folder, log);
    using var stdout = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
    stdout.WriteLine("ready");
    Action[] steps =
    [
        () => { store.SetInt("keep", 1); store.SetInt("gone", 2); store.SetInt("also", 3); },
        () => store.DeleteKey("gone"),
        () => store.DeleteAll(),
        () => store.SetInt("after", 4),
    ];
    for (int i = 0; i < steps.Length; i++)
    {
        steps[i]();
        stdout.WriteLine(i);
        if (Console.In.ReadLine() is null) return 0;
    }
    return 0;
}

static void Fill(IPreferenceStore store, int i, string prefix)
{
    const int Keys = BatchShape.Keys;
    store.SetInt("last", i);
    store.SetString("owned", "item " + i.ToString(CultureInfo.InvariantCulture));
    for (int k = 0; k < Keys; k++) store.SetInt(prefix + "." + k.ToString(CultureInfo.InvariantCulture), i * Keys + k);
}

internal static class BatchShape
{
    public const int Keys = 24;
}
