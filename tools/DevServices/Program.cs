using DevServices;

var options = ServiceOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine($"devservices: {error}");
    Console.Error.WriteLine(ServiceOptions.Usage);
    return 2;
}

if (options.WriteSchemaFile is { } schemaFile)
{
    var folder = Path.GetDirectoryName(Path.GetFullPath(schemaFile));
    if (folder != null) Directory.CreateDirectory(folder);
    File.WriteAllBytes(schemaFile, DevServices.Game.DemoSchema.DescriptorSetBytes());
    Console.WriteLine($"devservices: wrote the demo game protocol's descriptor set to {schemaFile}");
    return 0;
}

await using var host = await ServiceHost.StartAsync(options);
Console.WriteLine($"devservices: content server on {host.ContentUrl} serving {options.ContentDir}");
Console.WriteLine($"devservices: game server on 127.0.0.1:{host.GamePort}");
var done = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.TrySetResult(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => done.TrySetResult();
await done.Task;
return 0;
