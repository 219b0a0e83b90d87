/*
 * Runs a requested backup instead of the server; otherwise serves until shutdown, and an exception
 * becomes exit code 1.
 */
using TapTree.Server;
using TapTree.Server.Observability;
using TapTree.Server.Storage;

if (Backup.Requested(args) is { } backupFile) return Backup.Run(args, backupFile, Console.Out, Console.Error);
try
{
    var app = await ServerHost.CreateAsync(args);
    await app.RunAsync();
    return 0;
}
catch (Exception e)
{
    return StartupFailure.Report(e, args, Console.Error);
}
