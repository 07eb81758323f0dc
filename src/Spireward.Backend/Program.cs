using Spireward.Backend.Hosting;

var app = ServerApp.Build(args);
await app.RunAsync();
