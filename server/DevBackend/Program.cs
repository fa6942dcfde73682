using DevBackend.Hosting;

// Standalone run: dotnet run --project server/DevBackend [-- --urls http://127.0.0.1:5080 --settings FILE --data DIR]
var options = new BackendOptions { Url = "http://127.0.0.1:5080" };
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--urls" when i + 1 < args.Length: options.Url = args[++i]; break;
        case "--settings" when i + 1 < args.Length: options.SettingsFile = args[++i]; break;
        case "--data" when i + 1 < args.Length: options.DataDirectory = args[++i]; break;
        case "--help":
            Console.WriteLine("DevBackend [--urls URL] [--settings FILE] [--data DIR]");
            return 0;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}; see --help");
            return 2;
    }
}
await using var host = await BackendHost.StartAsync(options);
foreach (var (name, address) in host.Context.Addresses) Console.WriteLine($"{name}: {address}");
var done = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.TrySetResult(); };
await done.Task;
return 0;
