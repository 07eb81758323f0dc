/*
 * Runs the admin tool, prints the help or serves until shutdown, depending on the arguments.
 */
using Spireward.Backend.Hosting;

// Tested before the help, so "admin --help" reaches the tool.
if (args.Length > 0 && args[0] == "admin")
{
    return await AdminTool.RunAsync(args[1..], Console.Out, Console.Error);
}

if (ServerUsage.Asked(args))
{
    Console.Out.WriteLine(ServerUsage.Text);
    return 0;
}

var app = ServerApp.Build(args);
await app.RunAsync();
return 0;
