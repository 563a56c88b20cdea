/*
 * Pins what CdnOptions.Parse reports for command lines: a rejected one gives null options and an
 * exact problem text, an accepted one gives options and a null problem.
 */
namespace Vondari.Cdn.Tests;

public class CdnOptionsTests
{
    [Theory]
    [InlineData(new string[0], "name the directory to serve")]
    [InlineData(new[] { "{dir}", "--port" }, "--port needs a number from 0 to 65535")]
    [InlineData(new[] { "{dir}", "--port", "70000" }, "--port needs a number from 0 to 65535")]
    [InlineData(new[] { "{dir}", "--verbose" }, "unknown option '--verbose'")]
    [InlineData(new[] { "{dir}", "{dir}" }, "only one directory can be served")]
    [InlineData(new[] { "/no/such/dir/here" }, "'/no/such/dir/here' is not a directory")]
    public void Mistakes_are_named(string[] args, string problem)
    {
        // Attribute arguments must be constants, so the rows carry "{dir}" and the machine's own
        // temp directory is put in its place at run time.
        var dir = Path.GetTempPath();
        var options = CdnOptions.Parse(args.Select(a => a.Replace("{dir}", dir)).ToArray(), out var said);
        Assert.Null(options);
        Assert.Equal(problem, said);
    }

    [Fact]
    public void A_directory_and_a_port_are_taken()
    {
        var options = CdnOptions.Parse([Path.GetTempPath(), "--port", "8123"], out var problem);
        Assert.Null(problem);
        Assert.Equal(new CdnOptions(Path.GetFullPath(Path.GetTempPath()), 8123), options);
    }
}
