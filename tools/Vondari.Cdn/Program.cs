/*
 * Parses the command line, returning 2 on a mistake; otherwise starts the server before printing
 * its address, because port 0 is resolved only then.
 */
using Vondari.Cdn;

var options = CdnOptions.Parse(args, out var problem);
if (options is null)
{
    Console.Error.WriteLine("Vondari.Cdn: " + problem);
    Console.Error.WriteLine(CdnOptions.Usage);
    return 2;
}

await using var app = CdnApp.Build(options);
await app.StartAsync();
Console.Out.WriteLine(CdnApp.BaseUrl(app));
Console.Out.Flush();
Console.Error.WriteLine($"serving {options.Root}; Ctrl+C stops");
await app.WaitForShutdownAsync();
return 0;
