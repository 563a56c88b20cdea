using Vondari.Client.Cli;
using Vondari.Engine;
using Vondari.Engine.Hosting;

namespace Vondari.Client.Hosting;

/// <summary>Builds the host a run asks for: headless for tests and servers, a window for people.</summary>
public static class HostFactory
{
    public static IGameHost Create(World world, PlayOptions options)
    {
        if (!options.Headless)
            Console.Error.WriteLine("vondari: the desktop window is not built yet; running headless");
        return new HeadlessHost(world);
    }
}
