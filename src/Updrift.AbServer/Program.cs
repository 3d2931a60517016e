// Settings: see appsettings.json and the README's "A/B server" section.
await Updrift.AbServer.AbServerApp.RunAsync(args);
