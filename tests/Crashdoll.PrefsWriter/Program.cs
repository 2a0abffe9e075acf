using Crashdoll.Engine.Services;
using Crashdoll.Engine.Storage;

// Usage: Crashdoll.PrefsWriter <folder> [count]
// For each i: sets int "int<i>" = i and string "text<i>" = "value <i>", then prints i.
// A printed number therefore means both writes had returned.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Crashdoll.PrefsWriter <folder> [count]");
    return 2;
}
int count = args.Length > 1 && int.TryParse(args[1], out int n) ? n : 1_000_000;
using var log = new Log();
log.Enabled = false;
using var store = new PreferenceStore(args[0], log);
using var stdout = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
stdout.WriteLine("ready");
for (int i = 0; i < count; i++)
{
    store.SetInt("int" + i, i);
    store.SetString("text" + i, "value " + i);
    stdout.WriteLine(i);
}
return 0;
