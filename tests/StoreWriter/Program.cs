using Dustline.Engine.Core;
using Dustline.Engine.Storage;

// Usage: Dustline.StoreWriter DIR
// Opens the store in DIR, prints "ready N" (N = the counter it found), then forever bumps the counter,
// rewrites every slot key to match, commits and prints "N ok". A line is printed only after its commit
// returned, so every value the parent sees was durable before it was reported.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Dustline.StoreWriter DIR");
    return 2;
}

const int Slots = 64;
var log = new Log();
log.AddSink(Console.Error.WriteLine);
var store = new SettingsStore(new FileSettingsBackend(args[0], log));
var counter = store.GetInt("counter");
Console.WriteLine($"ready {counter}");

// A parent that died without killing us must not leave us spinning forever.
var deadline = DateTime.UtcNow.AddSeconds(30);
while (DateTime.UtcNow < deadline)
{
    counter++;
    store.SetInt("counter", counter);
    store.SetFloat("half", counter * 0.5f);
    for (var i = 0; i < Slots; i++) store.SetInt($"slot{i:D2}", counter);
    store.Commit();
    Console.WriteLine($"{counter} ok");
}
return 0;
