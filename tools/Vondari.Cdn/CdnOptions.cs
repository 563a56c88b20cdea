namespace Vondari.Cdn;

/// <summary>What the server was asked to do: the directory to serve and the loopback port (0 picks a free one).</summary>
internal sealed record CdnOptions(string Root, int Port)
{
    public const string Usage = "usage: Vondari.Cdn DIR [--port N]";

    /// <summary>Reads the command line; on a mistake returns null and says why.</summary>
    public static CdnOptions? Parse(IReadOnlyList<string> args, out string? problem)
    {
        string? root = null;
        var port = 0;
        problem = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a == "--port")
            {
                if (i + 1 >= args.Count || !int.TryParse(args[++i], out port) || port is < 0 or > 65535)
                {
                    problem = "--port needs a number from 0 to 65535";
                    return null;
                }
            }
            else if (a.StartsWith('-'))
            {
                problem = $"unknown option '{a}'";
                return null;
            }
            else if (root is null)
            {
                root = a;
            }
            else
            {
                problem = "only one directory can be served";
                return null;
            }
        }
        if (root is null)
        {
            problem = "name the directory to serve";
            return null;
        }
        if (!Directory.Exists(root))
        {
            problem = $"'{root}' is not a directory";
            return null;
        }
        return new CdnOptions(Path.GetFullPath(root), port);
    }
}
