using Spireward.Platform;

if (args.Length > 0 && args[0] == "keygen")
{
    // A new signing key for rotation: publish its public half to the back-ends first, then make it active.
    string directory = args.Length > 2 && args[1] == "--keys" ? args[2] : new PlatformSettings().Keys.Directory;
    var (keyId, path) = SigningKeys.Generate(directory);
    Console.Out.WriteLine($"key {keyId} written to {path} (owner-only)");
    return 0;
}

var app = PlatformApp.Build(args);
await app.RunAsync();
return 0;
