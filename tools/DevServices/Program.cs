/*
 * Runs the development services as one process, from command line to shutdown. The arguments
 * become a ServiceOptions; a schema request writes its file and ends before a port is opened,
 * otherwise ServiceHost.StartAsync brings up the listeners and the main flow waits on a task that
 * a signal handler completes. The exit code is 2 for rejected arguments, 1 when a socket or I/O
 * error stops the start, and 0 after a schema write or a signalled stop, even one that timed out.
 */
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
    // GetFullPath comes first so that a bare file name yields the current directory rather than an
    // empty folder name.
    var folder = Path.GetDirectoryName(Path.GetFullPath(schemaFile));
    if (folder != null) Directory.CreateDirectory(folder);
    File.WriteAllBytes(schemaFile, DevServices.Game.DemoSchema.DescriptorSetBytes());
    Console.WriteLine($"devservices: wrote the demo game protocol's descriptor set to {schemaFile}");
    return 0;
}

ServiceHost host;
try
{
    host = await ServiceHost.StartAsync(options);
}
catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException)
{
    Console.Error.WriteLine($"devservices: cannot listen on 127.0.0.1 (ports {options.HttpPort}, {options.LoginPort}, {options.ReceiptCheckPort}, {options.SecurePort} and {options.GamePort}): {e.Message}; is another DevServices running?");
    return 1;
}
Console.WriteLine($"devservices: content server on {host.ContentUrl} serving {options.ContentDir}");
Console.WriteLine($"devservices: content server root certificate {host.CaFile}");
Console.WriteLine($"devservices: login service on {host.LoginUrl}{LoginService.Path}");
Console.WriteLine($"devservices: receipt check on http://127.0.0.1:{host.ReceiptCheckPort}{ReceiptCheckService.Path}");
Console.WriteLine($"devservices: operators' services over HTTPS on {host.SecureUrl} ({LoginService.Path}, {DevServices.Operators.NoticeService.Path}, the moderation paths, {ReceiptCheckService.Path})");
Console.WriteLine($"devservices: game server on 127.0.0.1:{host.GamePort}");

// Stop on Ctrl+C and on SIGTERM (what ./play sends when the player ends). The web host would
// otherwise take SIGTERM for itself and keep the process alive.
var done = new TaskCompletionSource();
// Cancel suppresses the default handling, which would end the process before the disposal below;
// TrySetResult lets a repeated signal pass where SetResult would throw.
using var onInterrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(
    System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; done.TrySetResult(); });
using var onTerminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(
    System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; done.TrySetResult(); });
await done.Task;
try
{
    await host.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(5));
}
catch (TimeoutException)
{
    Console.Error.WriteLine("devservices: shutting down took more than 5 s; leaving anyway");
}
return 0;
