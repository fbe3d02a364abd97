using DevServices;

var options = ServiceOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine($"devservices: {error}");
    Console.Error.WriteLine(ServiceOptions.Usage);
    return 2;
}

await using var host = await ServiceHost.StartAsync(options);
Console.WriteLine($"devservices: content server on {host.ContentUrl} serving {options.ContentDir}");
var done = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.TrySetResult(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => done.TrySetResult();
await done.Task;
return 0;
