using TapTree.Server;
using TapTree.Server.Storage;

if (Backup.Requested(args) is { } backupFile) return Backup.Run(args, backupFile, Console.Out, Console.Error);
var app = await ServerHost.CreateAsync(args);
await app.RunAsync();
return 0;
