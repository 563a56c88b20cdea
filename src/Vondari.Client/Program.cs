/*
 * Runs the play command and turns its outcome into an exit code: 2 for a usage error, 0 for help,
 * otherwise whatever Game.Play returns.
 */
using Vondari.Client;
using Vondari.Client.Cli;
using Vondari.Engine.Hosting;

if (args.Length == 0 || args[0] != "play")
{
    Console.Error.WriteLine(PlayOptionsParser.Usage);
    return 2;
}
try
{
    var options = PlayOptionsParser.Parse(args[1..]);
    if (options.Help)
    {
        Console.WriteLine(PlayOptionsParser.Usage);
        return 0;
    }
    EnvironmentCheck.Validate(options);
    return Game.Play(options, new SystemClock(), Console.Out);
}
catch (UsageException e)
{
    Console.Error.WriteLine("vondari: " + e.Message);
    return 2;
}
