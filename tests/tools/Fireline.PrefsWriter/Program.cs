// Usage: Fireline.PrefsWriter <folder> [key]
// Opens the saved progress store in <folder> and raises the integer under [key] (default "counter") by one,
// forever, printing each value once SetInt has returned: a printed value has been acknowledged as saved.
using Fireline.Engine;

if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Fireline.PrefsWriter <folder> [key]");
    return 2;
}
Debug.EchoToConsole = true;
string key = args.Length > 1 ? args[1] : "counter";
var store = PrefsStore.Open(args[0]);
var stdout = Console.Out;
for (int value = store.GetInt(key) + 1; ; value++)
{
    store.SetInt(key, value);
    stdout.WriteLine(value);
    stdout.Flush();
}
