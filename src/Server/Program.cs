using TapTree.Server;

var app = await ServerHost.CreateAsync(args);
await app.RunAsync();
